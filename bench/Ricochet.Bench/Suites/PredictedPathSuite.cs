using System.Numerics;
using App.Game.Service;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Ricochet.Engine.Core;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Physics;

namespace Ricochet.Bench.Suites;

/// <summary>
/// The guide path in a stage-sized scene: a shot bouncing 51 times between two walls, with the stage's floor,
/// ceiling, blocks and characters around it; then the same with the 52 bodies of the physics-step suite on the stage,
/// and with 400 resting bodies away from the path.
/// Each is timed in alternating batches with the same rays cast straight into Jitter2's tree.
/// </summary>
public static class PredictedPathSuite
{
    public const string Name = "predicted-path";

    // Full mode times each figure's batches over this long a window (see QuickMeasure.Interleaved).
    private const double TimedSeconds = 4;

    public static IEnumerable<(string Figure, double Value, string Unit)> RunQuick(bool quick)
    {
        var figures = new List<(string, double, string)>();
        using (var host = new HeadlessHost(new EngineOptions()))
        {
            PhysicsWorld.Of(host.Engine);
            BuildStage();
            host.Step();
            var points = Measure(host, "", quick, figures, null);
            // 50 reflections kept, the 51st hit ends the path.
            if (points != 51) throw new InvalidOperationException($"expected the origin and 50 hit points, got {points} points");
        }

        // The same stage with the 52 bodies of the physics-step suite fallen onto it. Before each path every body's
        // shapes are posed again, as after a step in which all of them moved, so that cost is counted too; then the
        // same with the bodies at rest (a step that moved none of them), and with the set of shapes on bodies built
        // anew, as when a body or a collider on one comes or goes.
        using (var host = new HeadlessHost(new EngineOptions()))
        {
            var world = PhysicsWorld.Of(host.Engine);
            var (bodies, _) = PhysicsStepSuite.BuildLiveScene();
            for (var i = 0; i < 60; i++) world.FixedStep(host.Engine.Time.FixedDeltaTime);
            figures.Add(("bodies", bodies.Count, ""));
            Measure(host, "-bodies", quick, figures, world.InvalidateBodyPoses);
            Measure(host, "-bodies-resting", quick, figures, world.InvalidateBodyShapes);
            Measure(host, "-bodies-rebuilt", quick, figures, world.InvalidateBodyShapeSet);
            // The posing alone: every body's shapes posed again (a query far from everything brings them up to date),
            // against the same query after a step that moved none of them.
            var far = new Vector3(0f, -1000f, 0f);
            var (repose, check) = QuickMeasure.Interleaved(() =>
            {
                world.InvalidateBodyPoses();
                world.AnyColliderNear(in far, 0f, null, -1);
            }, () =>
            {
                world.InvalidateBodyShapes();
                world.AnyColliderNear(in far, 0f, null, -1);
            }, batches: 31, callsPerBatch: 200, minWarmupSeconds: quick ? 1 : 3,
                minSeconds: quick ? 0 : TimedSeconds);
            figures.Add(("repose-bodies", repose, "us"));
            figures.Add(("repose-check-bodies", check, "us"));
        }

        // The bare stage again with a crowd of resting bodies away from the path (behind the stage), no step between
        // paths, so that only the casts are timed: a broad phase keeps their cost near that of the bare stage, where a
        // scan of every collider would grow with the crowd.
        var bare = figures.Find(f => f.Item1 == "median").Item2;
        using (var host = new HeadlessHost(new EngineOptions()))
        {
            var world = PhysicsWorld.Of(host.Engine);
            BuildStage();
            var crowd = Crowd();
            for (var i = 0; i < 3; i++) world.FixedStep(host.Engine.Time.FixedDeltaTime);
            figures.Add(("crowd", crowd, ""));
            Measure(host, "-crowd", quick, figures, null);
            var crowded = figures.Find(f => f.Item1 == "median-crowd").Item2;
            figures.Add(("ratio-crowd-bare", crowded / bare, ""));
        }
        return figures;
    }

    /// <summary>
    /// Times the path against the same rays (every cast of the path, recorded from one call) cast straight into
    /// Jitter2's tree of the same world (no engine query, a filter that only drops shapes holding the origin), in
    /// alternating batches.
    /// </summary>
    private static int Measure(HeadlessHost host, string suffix, bool quick, List<(string, double, string)> figures, Action? afterStep)
    {
        var world = PhysicsWorld.Of(host.Engine);
        var service = new CalcPredictedPathService(host.Engine);
        var origin = new Vector3(0, 1, 0);
        var direction = Vector3.Normalize(new Vector3(1f, 0.002f, 0f));
        var path = service.Execute(origin, direction, 50, -1, Array.Empty<string>());
        var rays = Rays(world, service, origin, direction);
        var tree = world.JitterWorld.DynamicTree;

        void Ours()
        {
            afterStep?.Invoke();
            service.Execute(origin, direction, 50, -1, Array.Empty<string>());
        }
        void Raw()
        {
            for (var i = 0; i < rays.Length; i++) tree.RayCast(rays[i].Origin, rays[i].Direction, rays[i].Reach, null, OutsideOrigin, out _, out _, out _);
        }

        if (suffix.Length == 0) figures.Add(("start", QuickMeasure.Start(Ours, 30), "us"));
        var (median, raw) = QuickMeasure.Interleaved(Ours, Raw, batches: 31, callsPerBatch: 200, minWarmupSeconds: quick ? 1 : 3,
            minSeconds: quick ? 0 : TimedSeconds);
        var (_, bytes) = QuickMeasure.Run(Ours, warmup: 0, batches: 5, callsPerBatch: 200);
        figures.Add(("casts" + suffix, rays.Length, ""));
        figures.Add(("median" + suffix, median, "us"));
        figures.Add(("raw" + suffix, raw, "us"));
        figures.Add(("ratio-raw" + suffix, median / raw, ""));
        figures.Add(("alloc" + suffix, Math.Max(0, bytes - ArrayBytes(path.Length)), "B/call"));
        return path.Length;
    }

    private static readonly DynamicTree.RayCastFilterPost OutsideOrigin = result => result.Normal != JVector.Zero;

    /// <summary>Every ray one path casts (reflections and the probes after them), as the engine's query was asked.</summary>
    private static (JVector Origin, JVector Direction, float Reach)[] Rays(PhysicsWorld world, CalcPredictedPathService service, Vector3 origin, Vector3 direction)
    {
        var rays = new List<(JVector, JVector, float)>();
        world.RayObserver = (o, d, reach) => rays.Add((o, Vector3.Normalize(d), reach));
        try
        {
            service.Execute(origin, direction, 50, -1, Array.Empty<string>());
        }
        finally
        {
            world.RayObserver = null;
        }
        return rays.ToArray();
    }

    private static long ArrayBytes(int points)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        _ = new Vector3[points];
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    internal static void BuildStage()
    {
        Wall(new Vector3(-4, 5, 0), new Vector3(1, 12, 4));
        Wall(new Vector3(4, 5, 0), new Vector3(1, 12, 4));
        Wall(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 4));
        Wall(new Vector3(0, 11.5f, 0), new Vector3(10, 1, 4));
        for (var i = 0; i < 12; i++) Wall(new Vector3(-2.5f + (i % 6), 4 + (i / 6) * 3, 0), new Vector3(0.5f, 0.5f, 1));
        for (var i = 0; i < 8; i++)
        {
            var obj = new SceneObject("character");
            obj.Transform.Position = new Vector3(-3 + i * 0.8f, 9, 0);
            var capsule = obj.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.25f;
            capsule.Height = 1.6f;
        }
    }

    /// <summary>Kinematic boxes in rows behind the stage, clear of every path it casts; returns how many.</summary>
    private static int Crowd()
    {
        var count = 0;
        for (var x = 0; x < 20; x++)
        {
            for (var y = 0; y < 10; y++)
            {
                for (var z = 0; z < 2; z++)
                {
                    var obj = new SceneObject("crowd");
                    obj.Transform.Position = new Vector3(-10 + x, y * 1.2f, 6 + z * 1.5f);
                    obj.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
                    obj.AddComponent<Rigidbody>().IsKinematic = true;
                    count++;
                }
            }
        }
        return count;
    }

    private static void Wall(Vector3 at, Vector3 size)
    {
        var obj = new SceneObject("wall") { Tag = "Wall" };
        obj.Transform.Position = at;
        obj.AddComponent<BoxCollider>().Size = size;
    }
}
