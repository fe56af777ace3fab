using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;

namespace Ricochet.Engine.Tweening;

/// <summary>Creates tweens on the current engine's <see cref="TweenRunner"/>; they play from the next frame.</summary>
public static class Tweens
{
    private static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector2, Vector2, float, Vector2> LerpVector2 = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector3, Vector3, float, Vector3> LerpVector3 = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Rgba, Rgba, float, Rgba> LerpColour = Rgba.Lerp;
    private static readonly Func<Quaternion, Quaternion, float, Quaternion> LerpRotation = Quaternion.Slerp;

    private static TweenRunner Runner => TweenRunner.Of(EngineContext.Current);

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Runner.Add(new Tweener<float>(getter, setter, end, duration, LerpFloat));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Runner.Add(new Tweener<Vector2>(getter, setter, end, duration, LerpVector2));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Runner.Add(new Tweener<Vector3>(getter, setter, end, duration, LerpVector3));

    public static Tweener<Rgba> To(Func<Rgba> getter, Action<Rgba> setter, Rgba end, float duration) =>
        Runner.Add(new Tweener<Rgba>(getter, setter, end, duration, LerpColour));

    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Runner.Add(new Tweener<Quaternion>(getter, setter, end, duration, LerpRotation));

    /// <summary>An empty sequence, playing from the next frame.</summary>
    public static Sequence Sequence() => Runner.Add(new Sequence());

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> game seconds.</summary>
    public static Sequence DelayedCall(float delay, Action callback) => Sequence().AppendInterval(delay).AppendCallback(callback);

    /// <summary>Shakes a transform's local position; see <see cref="ShakeTween"/>.</summary>
    public static ShakeTween Shake(Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var engine = transform.SceneObject.Engine;
        var tween = new ShakeTween(transform, duration, strength, vibrato, randomness, fadeOut, engine.Random);
        tween.SetTargetCore(transform);
        return TweenRunner.Of(engine).Add(tween);
    }

    /// <summary>Kills the tweens whose target is <paramref name="target"/>.</summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);
}
