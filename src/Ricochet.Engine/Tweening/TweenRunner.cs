using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;

namespace Ricochet.Engine.Tweening;

/// <summary>
/// Advances every tween once per frame in the late-frame phase (after late updates), by game time or, for
/// tweens set to unscaled update, by wall-clock time. Tweens created while it runs start on the next frame.
/// Tweens are made on the runner of the engine they play on: <c>TweenRunner.Of(engine).To(...)</c>, or the
/// extensions of <see cref="TweenExtensions"/> on the target's own engine.
/// </summary>
public sealed class TweenRunner : ILateFrameSystem
{
    /// <summary>The easing of a tween that sets none.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private readonly EngineContext _engine;
    private readonly List<Tween> _tweens = new();
    private bool _running;

    internal TweenRunner(EngineContext engine) => _engine = engine;

    /// <summary>The tween module of <paramref name="engine"/> (registered when the engine starts).</summary>
    public static TweenRunner Of(EngineContext engine) => engine.RequireService<TweenRunner>();

    public EngineContext Engine => _engine;

    private static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector2, Vector2, float, Vector2> LerpVector2 = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector3, Vector3, float, Vector3> LerpVector3 = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Rgba, Rgba, float, Rgba> LerpColour = Rgba.Lerp;
    private static readonly Func<Quaternion, Quaternion, float, Quaternion> LerpRotation = Quaternion.Slerp;

    public Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new Tweener<float>(getter, setter, end, duration, LerpFloat));

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new Tweener<Vector2>(getter, setter, end, duration, LerpVector2));

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new Tweener<Vector3>(getter, setter, end, duration, LerpVector3));

    public Tweener<Rgba> To(Func<Rgba> getter, Action<Rgba> setter, Rgba end, float duration) =>
        Add(new Tweener<Rgba>(getter, setter, end, duration, LerpColour));

    public Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Add(new Tweener<Quaternion>(getter, setter, end, duration, LerpRotation));

    /// <summary>An empty sequence, playing from the next frame.</summary>
    public Sequence Sequence() => Add(new Sequence());

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> game seconds.</summary>
    public Sequence DelayedCall(float delay, Action callback) => Sequence().AppendInterval(delay).AppendCallback(callback);

    /// <summary>Shakes a transform's local position; see <see cref="ShakeTween"/>.</summary>
    public ShakeTween Shake(Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var tween = new ShakeTween(transform, duration, strength, vibrato, randomness, fadeOut, _engine.Random);
        tween.SetTargetCore(transform);
        return Add(tween);
    }

    /// <summary>Tweens playing at top level (not inside a sequence).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens) if (t.IsActive && t.Parent == null) n++;
            return n;
        }
    }

    internal T Add<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        return tween;
    }

    public void LateFrame(float deltaTime)
    {
        if (_running) return;
        _running = true;
        try
        {
            var unscaled = _engine.Time.UnscaledDeltaTime;
            var count = _tweens.Count;
            for (var i = 0; i < count; i++)
            {
                var t = _tweens[i];
                if (t.Parent != null || !t.IsActive) continue;
                try
                {
                    t.Advance(t.IsUnscaled ? unscaled : deltaTime);
                }
                catch (Exception e)
                {
                    _engine.Log.Error($"[Tween] a tween callback threw: {e}");
                    t.Kill();
                    if (_engine.RethrowComponentExceptions) throw;
                }
            }
        }
        finally
        {
            _tweens.RemoveAll(static t => t.Parent != null || !t.IsActive);
            _running = false;
        }
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; answers how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        var n = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.Parent == null && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    public void KillAll()
    {
        for (var i = 0; i < _tweens.Count; i++) _tweens[i].Kill();
    }
}
