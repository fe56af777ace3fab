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
        var r = Measure.Run(suite.Frame, quick ? 2000 : 10000, quick ? 20000 : 100000);
        suite.Cleanup();
        yield return ("median", r.MedianMicroseconds, "us");
        yield return ("alloc", r.BytesPerCall, "B/frame");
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
