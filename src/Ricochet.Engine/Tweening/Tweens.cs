using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;

namespace Ricochet.Engine.Tweening;

/// <summary>
/// Creates tweens on the current (ambient) engine's <see cref="TweenRunner"/>; they play from the next frame. Code with
/// an engine at hand makes them on that engine's runner instead.
/// </summary>
public static class Tweens
{
    private static TweenRunner Runner => TweenRunner.Of(EngineContext.Current);

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) => Runner.To(getter, setter, end, duration);
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => Runner.To(getter, setter, end, duration);
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => Runner.To(getter, setter, end, duration);
    public static Tweener<Rgba> To(Func<Rgba> getter, Action<Rgba> setter, Rgba end, float duration) => Runner.To(getter, setter, end, duration);
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) => Runner.To(getter, setter, end, duration);

    /// <summary>An empty sequence, playing from the next frame.</summary>
    public static Sequence Sequence() => Runner.Sequence();

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> game seconds.</summary>
    public static Sequence DelayedCall(float delay, Action callback) => Runner.DelayedCall(delay, callback);

    /// <summary>Shakes a transform's local position, on the transform's own engine; see <see cref="ShakeTween"/>.</summary>
    public static ShakeTween Shake(Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        TweenRunner.Of(transform.SceneObject.Engine).Shake(transform, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Kills the tweens whose target is <paramref name="target"/>.</summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);
}
