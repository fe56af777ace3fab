/*
 * Starts property animations by handing the target engine's TweenRunner a getter, a setter, an end
 * value and a duration. The runner lists the tween at once but first advances it in a later
 * late-frame pass, so settings chained onto the returned tween still apply from its start. The
 * getter runs once, when the delay has passed, and the setter then runs on each advance. The
 * object passed in becomes the target, which KillTweens matches by reference.
 */
using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.UI;

namespace Ricochet.Engine.Tweening;

/// <summary>Tweens of transforms, widget layout and widget colours, bound to their target's scene object.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// Writes the whole vector each frame, overriding other changes to any axis. A zero or negative
    /// duration lands on the end value at the first advance.
    /// </summary>
    public static Tweener<Vector3> MoveTo(this Transform t, Vector3 end, float duration) =>
        Runner(t).To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    /// <summary>
    /// The setter rereads the position and replaces X alone, so a MoveYTo on the same transform can
    /// run alongside.
    /// </summary>
    public static Tweener<float> MoveXTo(this Transform t, float x, float duration) =>
        Runner(t).To(() => t.Position.X, v => t.Position = t.Position with { X = v }, x, duration).SetTarget(t);

    public static Tweener<float> MoveYTo(this Transform t, float y, float duration) =>
        Runner(t).To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, y, duration).SetTarget(t);

    public static Tweener<Vector3> LocalMoveTo(this Transform t, Vector3 end, float duration) =>
        Runner(t).To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    public static Tweener<Vector3> ScaleTo(this Transform t, Vector3 end, float duration) =>
        Runner(t).To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    public static Tweener<Vector3> ScaleTo(this Transform t, float end, float duration) => t.ScaleTo(new Vector3(end), duration);

    /// <summary>
    /// Interpolates with Quaternion.Slerp, which takes the shorter arc: a 270° turn plays as 90°
    /// the other way.
    /// </summary>
    public static Tweener<Quaternion> LocalRotateTo(this Transform t, Quaternion end, float duration) =>
        Runner(t).To(() => t.LocalRotation, v => t.LocalRotation = v, end, duration).SetTarget(t);

    /// <summary>
    /// Z strength 0 keeps the jolts in the XY plane. SetTarget is not needed, since Shake binds the
    /// transform itself. A duration of 0.5 with vibrato 10 gives 5 jolts; the minimum is 2.
    /// </summary>
    public static ShakeTween ShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Runner(t).Shake(t, duration, new Vector3(strength, strength, 0f), vibrato, randomness, fadeOut);

    public static ShakeTween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Runner(t).Shake(t, duration, strength, vibrato, randomness, fadeOut);

    public static Tweener<Vector2> AnchorPosTo(this RectTransform r, Vector2 end, float duration) =>
        Runner(r).To(() => r.AnchoredPosition, v => r.AnchoredPosition = v, end, duration).SetTarget(r);

    public static Tweener<float> AnchorPosXTo(this RectTransform r, float x, float duration) =>
        Runner(r).To(() => r.AnchoredPosition.X, v => r.AnchoredPosition = r.AnchoredPosition with { X = v }, x, duration).SetTarget(r);

    public static Tweener<float> AnchorPosYTo(this RectTransform r, float y, float duration) =>
        Runner(r).To(() => r.AnchoredPosition.Y, v => r.AnchoredPosition = r.AnchoredPosition with { Y = v }, y, duration).SetTarget(r);

    public static Tweener<Vector2> SizeTo(this RectTransform r, Vector2 end, float duration) =>
        Runner(r).To(() => r.SizeDelta, v => r.SizeDelta = v, end, duration).SetTarget(r);

    /// <summary>
    /// Drives alpha too, so with a FadeTo on the same graphic, whichever was added later wins each
    /// frame.
    /// </summary>
    public static Tweener<Rgba> ColorTo(this Graphic g, Rgba end, float duration) =>
        Runner(g).To(() => g.Color, v => g.Color = v, end, duration).SetTarget(g);

    /// <summary>Tweens only the alpha of the colour.</summary>
    public static Tweener<float> FadeTo(this Graphic g, float alpha, float duration) =>
        Runner(g).To(() => g.Color.A, v => g.Color = g.Color.WithAlpha(v), alpha, duration).SetTarget(g);

    public static Tweener<float> FillTo(this Image image, float fill, float duration) =>
        Runner(image).To(() => image.FillAmount, v => image.FillAmount = v, fill, duration).SetTarget(image);

    /// <summary>
    /// Uses the transform's own engine rather than the ambient one, so the tween advances with the
    /// engine that owns its target.
    /// </summary>
    private static TweenRunner Runner(Transform t) => TweenRunner.Of(t.SceneObject.Engine);

    private static TweenRunner Runner(Component c) => TweenRunner.Of(c.Engine);

    /// <summary>Kills the tweens targeting this transform.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => TweenRunner.Of(t.SceneObject.Engine).Kill(t, complete);

    /// <summary>Kills the tweens targeting this component.</summary>
    public static int KillTweens(this Component c, bool complete = false) => TweenRunner.Of(c.Engine).Kill(c, complete);
}
