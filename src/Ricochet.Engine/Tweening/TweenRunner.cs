using Ricochet.Engine.Core;

namespace Ricochet.Engine.Tweening;

/// <summary>
/// Advances every tween once per frame in the late-frame phase (after late updates), by game time or, for
/// tweens set to unscaled update, by wall-clock time. Tweens created while it runs start on the next frame.
/// </summary>
public sealed class TweenRunner : ILateFrameSystem
{
    /// <summary>The easing of a tween that sets none.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private readonly EngineContext _engine;
    private readonly List<Tween> _tweens = new();
    private bool _running;

    internal TweenRunner(EngineContext engine) => _engine = engine;

    /// <summary>The runner of <paramref name="engine"/>, created and registered on first use.</summary>
    /// <summary>The tween module of <paramref name="engine"/> (registered when the engine starts).</summary>
    public static TweenRunner Of(EngineContext engine) => engine.RequireService<TweenRunner>();

    public EngineContext Engine => _engine;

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
