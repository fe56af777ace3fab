using System.Diagnostics;
using App.Core.Manager;
using App.Core.Service;
using App.Game.Presenter;
using Ricochet.Engine.Core;
using Ricochet.Engine.Hosting;
using Ricochet.Game.Content;
using Ricochet.Game.Content.Scenes;

namespace Ricochet.Bench.Suites;

/// <summary>
/// The work between stages, from the move to the next stage to the new stage ready to be uncovered: unloading the old
/// stage scene, loading the new one, composing it and preparing the stage. The half-second cover tweens on either side
/// are fixed waits and are left out. Every stage of the list is the shipped stage with the most pieces.
/// </summary>
public static class StageTransitionSuite
{
    public const string Name = "stage-transition";

    public static IEnumerable<(string Figure, double Value, string Unit)> RunQuick(bool quick)
    {
        var data = Path.Combine(Path.GetTempPath(), "ricochet-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            return Measure(quick, data);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static List<(string, double, string)> Measure(bool quick, string data)
    {
        GameServiceLocator.Reset();
        using var host = new HeadlessHost(new EngineOptions
        {
            ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"),
            PersistentDataPath = data,
            Log = new Ricochet.Engine.Diagnostics.MemoryLog { Enabled = false },
        });
        var engine = host.Engine;
        var (frameNo, pieces) = InGameFrameSuite.RichestStage(engine);
        engine.Resources.SetText("stage", "{ \"StageList\": [ { \"GameType\": \"InGame\", \"StageFrameNo\": " + frameNo + ", \"PlayerType\": 2, \"EnemyType\": 0 } ] }");
        GameSetup.Configure(engine);
        PlayingDataManager.I.SetStage(1);
        engine.Scenes.LoadSceneAsync(MainScene.Name);
        host.Step();
        var controller = MainScene.Controller(engine) ?? throw new InvalidOperationException("the main scene has no game controller");
        if (!host.RunUntil(() => controller.IsRevealed, 600)) throw new InvalidOperationException("the first stage was not revealed");

        var frames = 0;
        double Transition()
        {
            var before = controller.InGameController;
            var start = Stopwatch.GetTimestamp();
            controller.StartStage(PlayingDataManager.I.StageNo + 1);
            var n = 0;
            while (!(controller.InGameController is GamePresenter p && !ReferenceEquals(p, before)))
            {
                host.Step();
                if (++n > 30) throw new InvalidOperationException("the next stage did not come up");
            }
            var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            frames = n;
            // The reveal's tween and the title follow; they are not part of the measured work.
            if (!host.RunUntil(() => controller.IsRevealed, 120)) throw new InvalidOperationException("the stage was not revealed");
            return elapsed;
        }

        const int warmup = 40;
        for (var i = 0; i < warmup; i++) Transition();
        var count = quick ? 100 : 300;
        var samples = new double[count];
        var heaps = new List<long> { GC.GetTotalMemory(true) };
        for (var i = 0; i < count; i++)
        {
            samples[i] = Transition();
            if ((i + 1) % 100 == 0) heaps.Add(GC.GetTotalMemory(true));
        }
        Array.Sort(samples);
        return new List<(string, double, string)>
        {
            ("stage", frameNo, ""),
            ("pieces", pieces, ""),
            ("frames", frames, ""),
            ("median", samples[count / 2], "ms"),
            ("p90", samples[count * 9 / 10], "ms"),
            ("transitions", count, ""),
            ("heap-growth", (heaps[1] - heaps[0]) / 1024.0, "KB"),
            ("heap-growth-last-100", (heaps[^1] - heaps[^2]) / 1024.0, "KB"),
        };
    }
}
