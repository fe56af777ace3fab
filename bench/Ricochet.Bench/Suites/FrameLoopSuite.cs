/*
 * Measures what the engine's frame costs when 1,000 components each turn an angle, and sets it
 * against a plain array of objects doing the same sum. BenchmarkDotNet drives Setup, Frame and
 * Cleanup through their attributes, while RunQuick calls them itself in that order. Spinner and
 * PlainSpinner must keep the same arithmetic, or the ratio compares different work.
 */
using BenchmarkDotNet.Attributes;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;

namespace Ricochet.Bench.Suites;

/// <summary>The frame loop with 1,000 objects, each carrying a component that updates every frame.</summary>
[MemoryDiagnoser]
public class FrameLoopSuite
{
    private const int ObjectCount = 1000;
    private EngineContext _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new EngineContext(new EngineOptions { Log = new MemoryLog() });
        var parent = new SceneObject("root");
        for (var i = 0; i < ObjectCount; i++)
        {
            var o = new SceneObject("o" + i);
            o.Transform.SetParent(parent.Transform, false);
            o.AddComponent<Spinner>();
        }
        // Runs the first frames here, so one-time work in them stays out of the measurements.
        for (var i = 0; i < 10; i++) _engine.Tick(1.0 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void Frame() => _engine.Tick(1.0 / 60.0);

    public static IEnumerable<(string Figure, double Value, string Unit)> RunQuick(bool quick)
    {
        var suite = new FrameLoopSuite();
        suite.Setup();
        // Comes first, while the frame has run only the ten ticks of Setup; the longer runs below
        // would hide the start.
        var start = QuickMeasure.Start(suite.Frame, 30);
        var plain = new PlainLoop(ObjectCount);
        var (median, raw) = QuickMeasure.Interleaved(suite.Frame, plain.Frame, batches: quick ? 31 : 101, callsPerBatch: 100,
            minWarmupSeconds: quick ? 1 : 3);
        // Only the bytes are used from this run. It needs no warm-up, as the frame has already
        // been run by the measurements above.
        var r = Measure.Run(suite.Frame, 0, quick ? 20000 : 100000);
        suite.Cleanup();
        yield return ("median", median, "us");
        yield return ("plain", raw, "us");
        // Above 1 the engine is slower: 12 us against 4 us gives 3.
        yield return ("ratio-plain", median / raw, "");
        yield return ("start", start, "us");
        yield return ("alloc", r.BytesPerCall, "B/frame");
    }

    /// <summary>The baseline: the same objects' updates as virtual calls over a plain array, the frame time read from a clock object.</summary>
    private sealed class PlainLoop
    {
        private readonly PlainBehaviour[] _behaviours;
        private readonly PlainClock _clock = new();

        public PlainLoop(int count)
        {
            _behaviours = new PlainBehaviour[count];
            for (var i = 0; i < count; i++) _behaviours[i] = new PlainSpinner(_clock);
        }

        public void Frame()
        {
            // Every spinner holds this one clock, so a single write reaches them all.
            _clock.DeltaTime = 1f / 60f;
            var behaviours = _behaviours;
            for (var i = 0; i < behaviours.Length; i++) behaviours[i].Update();
        }
    }

    private sealed class PlainClock
    {
        public float DeltaTime;
    }

    private abstract class PlainBehaviour
    {
        public abstract void Update();
    }

    private sealed class PlainSpinner(PlainClock clock) : PlainBehaviour
    {
        private float _angle;

        public override void Update()
        {
            _angle += clock.DeltaTime * 90f;
            // One subtraction is enough: a frame adds 90 / 60 = 1.5 degrees, far less than a turn.
            if (_angle > 360f) _angle -= 360f;
        }
    }

    private sealed class Spinner : Component
    {
        private float _angle;
        protected internal override void Update()
        {
            _angle += Engine.Time.DeltaTime * 90f;
            if (_angle > 360f) _angle -= 360f;
        }
    }
}
