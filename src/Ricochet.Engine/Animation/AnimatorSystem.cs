using Ricochet.Engine.Core;

namespace Ricochet.Engine.Animation;

/// <summary>Advances every enabled animator once per frame in the late-frame phase.</summary>
public sealed class AnimatorSystem : ILateFrameSystem
{
    private readonly EngineContext _engine;
    private readonly List<Animator> _snapshot = new();

    internal AnimatorSystem(EngineContext engine) => _engine = engine;

    /// <summary>The animator module of <paramref name="engine"/> (registered when the engine starts).</summary>
    public static AnimatorSystem Of(EngineContext engine) => engine.RequireService<AnimatorSystem>();

    internal List<Animator> Animators { get; } = new();

    public void LateFrame(float deltaTime)
    {
        _snapshot.Clear();
        _snapshot.AddRange(Animators);
        foreach (var a in _snapshot)
        {
            if (!a.IsActiveAndEnabled) continue;
            try
            {
                a.Advance(deltaTime);
            }
            catch (Exception e)
            {
                _engine.Log.Error($"[Animator] {a.Name}: {e}");
                if (_engine.RethrowComponentExceptions) throw;
            }
        }
    }
}
