using System.Diagnostics;
using System.Globalization;
using System.Text;
using App.Core.Service;
using System.Numerics;
using App.Game.Const;
using App.Game.View;
using Ricochet.Engine.Core;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Scenes;
using Ricochet.Engine.Services;
using Ricochet.Game.Content;
using Ricochet.Game.Content.Scenes;
using Ricochet.Game.Content.Stages;

namespace Ricochet.Bench.Suites;

/// <summary>
/// Builds generated stages with rising counts of one kind of piece, up to its limit in <see cref="StageLimits"/>,
/// through the real in-game scene and stage assembly, and reports for each: the time from the scene load to the
/// prepared stage, the managed memory the built stage holds, the median cost of a quiet headless frame afterwards, and
/// the median and the worst frame once every object and character in it has been hit at once (bombs going off,
/// ragdolls falling). The limits are chosen so that the last row of each kind stays within the frame budget.
/// </summary>
public static class StageScaleSuite
{
    public const string Name = "stage-scale";

    private const string Floor = """{ "x": 0, "y": -7.5, "w": 11, "h": 1 }""";

    /// <summary>Kinds measured, each with the JSON of one piece at a grid cell and the counts to try.</summary>
    private static IEnumerable<(string Kind, string Member, Func<float, float, string> Piece, int Limit)> Kinds() =>
    [
        ("enemies", "enemies", (x, y) => Point(x, y, ", \"yaw\": 90"), StageLimits.MaxCharacters),
        ("rescuers", "rescuers", (x, y) => Point(x, y, ", \"yaw\": 270"), StageLimits.MaxCharacters),
        ("walls", "walls", (x, y) => Point(x, y, ", \"w\": 0.6, \"h\": 0.3"), StageLimits.MaxWalls),
        ("block", "objects", (x, y) => Object("block", x, y, ", \"w\": 0.5, \"h\": 0.5"), StageLimits.MaxObjects["block"]),
        ("bomb", "objects", (x, y) => Object("bomb", x, y, ", \"w\": 0.5, \"radius\": 1.5"), StageLimits.MaxObjects["bomb"]),
        ("box", "objects", (x, y) => Object("box", x, y, ", \"w\": 0.6, \"h\": 0.5"), StageLimits.MaxObjects["box"]),
        ("moveBlock", "objects", (x, y) => Object("moveBlock", x, y, Route(x, y)), StageLimits.MaxObjects["moveBlock"]),
        ("moveBox", "objects", (x, y) => Object("moveBox", x, y, Route(x, y)), StageLimits.MaxObjects["moveBox"]),
        ("mover", "objects", (x, y) => Object("mover", x, y, Route(x, y)), StageLimits.MaxObjects["mover"]),
    ];

    public static IEnumerable<(string Figure, double Value, string Unit)> RunQuick(bool quick)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        // One throw-away build first, so the first measured row does not carry the JIT and first-use costs.
        Measure(content, Stage("walls", "walls", (x, y) => Point(x, y, ", \"w\": 0.6, \"h\": 0.3"), 1), 10);

        foreach (var (kind, member, piece, limit) in Kinds())
        {
            foreach (var count in Counts(limit, quick))
            {
                var (build, memory, frame, action, peak) = Measure(content, Stage(kind, member, piece, count), quick ? 30 : 120);
                var label = string.Create(CultureInfo.InvariantCulture, $"{kind}-{count}");
                yield return (label + "-build", build, "ms");
                yield return (label + "-memory", memory, "MB");
                yield return (label + "-frame", frame, "us");
                yield return (label + "-hit-frame", action, "us");
                yield return (label + "-hit-peak", peak, "us");
            }
        }
    }

    /// <summary>1, then doubling, ending on the limit.</summary>
    private static IEnumerable<int> Counts(int limit, bool quick)
    {
        var step = quick ? 4 : 2;
        for (var n = 1; n < limit; n *= step) yield return n;
        yield return limit;
    }

    private static (double BuildMs, double MemoryMb, double FrameUs, double HitFrameUs, double HitPeakUs) Measure(string content, string json, int frames)
    {
        GameServiceLocator.Reset();
        using var host = new HeadlessHost(new EngineOptions { ContentDirectory = content });
        var engine = host.Engine;
        engine.Resources.SetText(App.Game.Dispatcher.StageDispatcher.ResourceName(1), json);
        PlatformServices.RegisterStandIns(engine);
        GameSetup.Configure(engine, new InGameScene.PlacedStage(1, kPlayerType.Hunter, kEnemyType.Soldier));
        if (!StageTemplates.Register(engine).TryReadStage(1, out _, out var errors))
            throw new InvalidOperationException("generated stage is invalid: " + string.Join("; ", errors));

        var prepared = false;
        GameServiceLocator.OnLocatedGameController += () => GameServiceLocator.GetGameController()!.Prepare(1, false, () => prepared = true);
        engine.Scenes.Register("Main", _ => { });
        engine.Scenes.LoadSceneAsync("Main");
        host.Step();

        var watch = Stopwatch.StartNew();
        engine.Scenes.LoadSceneAsync(InGameScene.Name, LoadSceneMode.Additive);
        if (!host.RunUntil(() => prepared, 120)) throw new InvalidOperationException("the stage did not load");
        var buildMs = watch.Elapsed.TotalMilliseconds;

        var samples = new double[frames];
        for (var i = 0; i < 10; i++) host.Step();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.Step();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(samples);
        var quiet = samples[frames / 2];

        // The worst a shot can cause: every stage object hit at once (bombs go off, boxes break, blocks are shoved)
        // and every character struck down, so every ragdoll falls together.
        var stageScene = engine.Scenes.GetSceneByName(InGameScene.Name)!;
        foreach (var root in stageScene.GetRootObjects())
        {
            foreach (var target in root.GetComponentsInChildren<IStageObjectView>()) target.OnHitBullet(Vector3.UnitX);
            foreach (var body in root.GetComponentsInChildren<IPlayerHitAnythingView>()) body.OnHit(new HitData(kDead.Blood, Vector3.UnitX));
        }
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.Step();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(samples);

        // The memory the stage holds: what is freed when its scene is unloaded again.
        var loaded = HeldBytes();
        engine.Scenes.UnloadSceneAsync(InGameScene.Name);
        host.Run(3);
        var memoryMb = (loaded - HeldBytes()) / (1024.0 * 1024.0);
        return (buildMs, memoryMb, quiet, samples[frames / 2], samples[^1]);
    }

    private static long HeldBytes()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>
    /// A stage with the shooter, a floor and <paramref name="count"/> pieces on a grid inside the camera's view (for
    /// walls the floor is one of them).
    /// </summary>
    private static string Stage(string kind, string member, Func<float, float, string> piece, int count)
    {
        var total = count;
        if (member == "walls") count--;
        var columns = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(count * 0.7)));
        var rows = Math.Max(1, (int)Math.Ceiling(count / (double)columns));
        var pieces = new List<string>(count);
        for (var i = 0; i < count; i++)
        {
            var x = -4f + 8f * ((i % columns) + 0.5f) / columns;
            var y = -4.5f + 11f * ((i / columns) + 0.5f) / rows;
            pieces.Add(piece(x, y));
        }
        var json = new StringBuilder("{ \"title\": \"").Append(kind).Append(" x ").Append(total).Append("\", \"player\": { \"x\": 0, \"y\": -6.5 }");
        var walls = member == "walls" ? pieces.Prepend(Floor) : [Floor];
        json.Append(", \"walls\": [").Append(string.Join(", ", walls)).Append(']');
        if (member != "walls") json.Append(", \"").Append(member).Append("\": [").Append(string.Join(", ", pieces)).Append(']');
        return json.Append(" }").ToString();
    }

    private static string Point(float x, float y, string rest) => string.Create(CultureInfo.InvariantCulture, $"{{ \"x\": {x:0.###}, \"y\": {y:0.###}{rest} }}");

    private static string Object(string kind, float x, float y, string rest) => Point(x, y, $", \"kind\": \"{kind}\"{rest}");

    private static string Route(float x, float y) =>
        string.Create(CultureInfo.InvariantCulture, $", \"w\": 0.4, \"h\": 0.4, \"speed\": 1, \"mode\": \"Reverse\", \"path\": [[{x:0.###}, {y:0.###}], [{x + 0.5f:0.###}, {y:0.###}]]");
}
