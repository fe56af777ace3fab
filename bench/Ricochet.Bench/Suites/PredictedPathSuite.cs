using System.Numerics;
using App.Game.Service;
using Ricochet.Engine.Core;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Physics;

namespace Ricochet.Bench.Suites;

/// <summary>
/// The guide path in a stage-sized scene: a shot bouncing 51 times between two walls, with the stage's floor,
/// ceiling, blocks and characters around it.
/// </summary>
public static class PredictedPathSuite
{
    public const string Name = "predicted-path";

    public static IEnumerable<(string Figure, double Value, string Unit)> RunQuick()
    {
        using var host = new HeadlessHost(new EngineOptions());
        PhysicsWorld.Of(host.Engine);
        BuildStage();
        host.Step();
        var service = new CalcPredictedPathService(host.Engine);
        var origin = new Vector3(0, 1, 0);
        var direction = Vector3.Normalize(new Vector3(1f, 0.002f, 0f));
        var points = service.Execute(origin, direction, 50, -1, Array.Empty<string>()).Length;
        // 51 casts: 50 reflections kept, the 51st hit ends the path.
        if (points != 51) throw new InvalidOperationException($"expected the origin and 50 hit points, got {points} points");

        var (median, bytes) = QuickMeasure.Run(() => service.Execute(origin, direction, 50, -1, Array.Empty<string>()));
        var arrayBytes = ArrayBytes(points);
        yield return ("median", median, "us");
        yield return ("alloc", Math.Max(0, bytes - arrayBytes), "B/call");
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

    private static void Wall(Vector3 at, Vector3 size)
    {
        var obj = new SceneObject("wall") { Tag = "Wall" };
        obj.Transform.Position = at;
        obj.AddComponent<BoxCollider>().Size = size;
    }
}
