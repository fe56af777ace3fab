using Ricochet.Engine.Core;
using Ricochet.Engine.Input;
using Ricochet.Engine.Time;

namespace Ricochet.Engine.Hosting;

/// <summary>
/// Runs the frame loop without a window, with a fixed time step and a simulated wall clock, so that
/// the same inputs give the same frames on every run. Tests, tools and <c>--headless</c> use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly SimulatedClock _clock;

    public HeadlessHost(EngineOptions? options = null, float frameStep = 1f / 60f)
    {
        options ??= new EngineOptions();
        _clock = options.Clock as SimulatedClock ?? new SimulatedClock();
        options.Clock = _clock;
        FrameStep = frameStep;
        Engine = new EngineContext(options);
        Script = new ScriptedInput(() => Engine.Time.FrameCount);
        Engine.Input.Source = Script;
    }

    public EngineContext Engine { get; }
    public float FrameStep { get; }
    public SimulatedClock Clock => _clock;

    /// <summary>The input script; frame numbers are the engine's frame count at sampling (the first frame is 1).</summary>
    public ScriptedInput Script { get; }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        _clock.Advance(FrameStep);
        Engine.Tick(FrameStep);
    }

    /// <summary>Runs <paramref name="frames"/> frames, or fewer when the application asks to quit.</summary>
    public int Run(int frames)
    {
        var i = 0;
        for (; i < frames && !Engine.Application.IsQuitRequested; i++) Step();
        return i;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="maxFrames"/> passed first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs for the given game seconds.</summary>
    public void RunSeconds(double seconds) => Run((int)Math.Ceiling(seconds / FrameStep - 1e-6));

    public void Dispose() => Engine.Dispose();
}
