using System.Numerics;
using App.Game.Const;
using App.Game.Service;
using App.Game.View;
using Ricochet.Engine.Core;
using Ricochet.Engine.Physics;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Flows;

/// <summary>
/// Shot paths of every shipped stage, from the shooter's gun, in a full turn of aims and in the aims that meet each
/// wall's corners exactly (where a shot meets two faces at once): no segment of any path passes through a wall.
/// </summary>
public sealed class ShotPathTests
{
    /// <summary>How far inside a wall a segment may run before it counts as passing through (rounding of the casts).</summary>
    private const float Skin = 2e-3f;

    public static TheoryData<int> ShippedStages()
    {
        var data = new TheoryData<int>();
        foreach (var file in Directory.GetFiles(Path.Combine(RepoContent.Directory, "Stage"), "Stage*.json"))
        {
            data.Add(int.Parse(Path.GetFileNameWithoutExtension(file)["Stage".Length..], System.Globalization.CultureInfo.InvariantCulture));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void No_shot_path_passes_through_a_wall(int frameNo)
    {
        using var flow = new StageFlow(frameNo);
        var engine = flow.Host.Engine;
        var origin = engine.FindFirst<BulletLauncherView>()!.GetLauncherPosition();
        var walls = new List<BoxCollider>();
        for (var i = 0; i < engine.Scenes.SceneCount; i++)
        {
            foreach (var root in engine.Scenes.GetSceneAt(i).RootObjects)
            {
                walls.AddRange(root.GetComponentsInChildren<BoxCollider>().Where(b =>
                    b.AttachedRigidbody == null && !b.IsTrigger && (b.SceneObject.Layer & 31) == Layer(engine, "Hittable")));
            }
        }
        Assert.NotEmpty(walls);

        // A gun placed inside a wall is a fault of the stage's placement, not of the path: such a wall is left out.
        walls.RemoveAll(w => Enters(w, origin, origin));
        var aims = Enumerable.Range(0, 360).Select(i => i * MathF.PI * 2f / 360f).ToList();
        foreach (var wall in walls)
        {
            foreach (var corner in Corners(wall))
            {
                var to = corner - origin;
                aims.Add(MathF.Atan2(to.Y, to.X));
            }
        }

        var service = new CalcPredictedPathService(engine);
        var mask = InspectorData.Layer.BitHittable;
        var faults = new List<string>();
        foreach (var aim in aims)
        {
            var path = service.Execute(origin, new Vector3(MathF.Cos(aim), MathF.Sin(aim), 0f), 50, mask, Array.Empty<string>());
            for (var s = 1; s < path.Length && faults.Count < 5; s++)
            {
                foreach (var wall in walls)
                {
                    if (Enters(wall, path[s - 1], path[s])) faults.Add($"aim {aim * 180f / MathF.PI:0.######}°: segment {s} {path[s - 1]} to {path[s]} crosses {wall.SceneObject.Name}");
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    private static int Layer(EngineContext engine, string name) => engine.Layers.NameToLayer(name);

    /// <summary>The four corners of a wall in the stage plane (z = 0), in world space.</summary>
    private static IEnumerable<Vector3> Corners(BoxCollider wall)
    {
        var half = wall.Size * 0.5f;
        foreach (var (x, y) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
        {
            var p = wall.Transform.TransformPoint(wall.Center + new Vector3(half.X * x, half.Y * y, 0f));
            yield return p with { Z = 0f };
        }
    }

    /// <summary>Whether the segment runs deeper than <see cref="Skin"/> into the wall's box.</summary>
    private static bool Enters(BoxCollider wall, Vector3 a, Vector3 b)
    {
        var la = wall.Transform.InverseTransformPoint(a) - wall.Center;
        var lb = wall.Transform.InverseTransformPoint(b) - wall.Center;
        var scale = wall.Transform.LossyScale;
        var half = wall.Size * 0.5f - new Vector3(Skin) / Vector3.Max(scale, new Vector3(1e-6f));
        if (half.X <= 0f || half.Y <= 0f || half.Z <= 0f) return false;
        // Slab test of the segment against the shrunken box.
        float t0 = 0f, t1 = 1f;
        var d = lb - la;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = axis == 0 ? la.X : axis == 1 ? la.Y : la.Z;
            var v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var h = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            if (MathF.Abs(v) < 1e-12f)
            {
                if (o < -h || o > h) return false;
                continue;
            }
            var ta = (-h - o) / v;
            var tb = (h - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}
