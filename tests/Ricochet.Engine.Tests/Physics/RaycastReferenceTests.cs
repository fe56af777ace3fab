/*
 * Checks the fast ray cast by asking the same question of the reference query and comparing the
 * two answers. The theories build a scene, step its host once and then send rays through Compare,
 * which fails on any disagreement and returns the reference hit. Scenes, rays and filters are
 * drawn from one seeded generator passed through the helpers, so a failure can be replayed from
 * the seed in its message. The order of draws is therefore part of the test data: an added or
 * moved draw changes everything after it for that seed.
 */
using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Physics;

namespace Ricochet.Engine.Tests.Physics;

/// <summary>
/// The engine's analytic ray cast against Jitter2's tree query (the reference) over random scenes: rotated and
/// scaled boxes, spheres, capsules on every axis, centre offsets, compound bodies, layers and triggers.
/// </summary>
public class RaycastReferenceTests
{
    private const int RaysPerScene = 150;

    public static TheoryData<int> Seeds => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Random_rays_match_the_reference(int seed)
    {
        var random = new Random(seed);
        using var scene = new PhysicsScene();
        var colliders = BuildScene(random, 10);
        // The scene is stepped before the rays and not between them, so all rays of a seed query
        // the same state, including the bodies that are not kinematic.
        scene.Host.Step();
        for (var i = 0; i < RaysPerScene; i++)
        {
            var (origin, direction) = RandomRay(random, colliders);
            var (mask, triggers) = RandomFilter(random);
            // One ray in four is unbounded, which exercises infinity in the distance arithmetic;
            // the others reach between 2 and 32, so some stop short of their target.
            var reach = random.Next(4) == 0 ? float.PositiveInfinity : 2f + (float)random.NextDouble() * 30f;
            Compare(scene.World, origin, direction, reach, mask, triggers, $"seed {seed} ray {i}");
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Reflected_paths_match_the_reference(int seed)
    {
        var random = new Random(seed);
        using var scene = new PhysicsScene();
        // A closed room keeps every path bouncing; the random pieces inside make it rich.
        scene.Box("left", new Vector3(-8, 0, 0), new Vector3(1, 17, 17));
        // Walls one unit thick centred at 8 leave inner faces at 7.5, and their 17-unit sides
        // reach 8.5, so neighbours overlap at the corners and leave no gap for a path to slip
        // through.
        scene.Box("right", new Vector3(8, 0, 0), new Vector3(1, 17, 17));
        scene.Box("floor", new Vector3(0, -8, 0), new Vector3(17, 1, 17));
        scene.Box("ceiling", new Vector3(0, 8, 0), new Vector3(17, 1, 17));
        scene.Box("back", new Vector3(0, 0, 8), new Vector3(17, 17, 1));
        scene.Box("front", new Vector3(0, 0, -8), new Vector3(17, 17, 1));
        // The returned list is not needed here, because paths start near the middle of the room
        // and are not aimed at a piece.
        BuildScene(random, 6);
        scene.Host.Step();
        for (var path = 0; path < 10; path++)
        {
            var p = RandomVector(random, 1.5f);
            // The small offset keeps a draw of exactly zero from being normalized into NaN.
            var d = Vector3.Normalize(RandomVector(random, 1f) + new Vector3(0.01f));
            for (var bounce = 0; bounce < 20; bounce++)
            {
                var where = $"seed {seed} path {path} bounce {bounce}";
                var reference = Compare(scene.World, p, d, 50f, -1, QueryTriggerInteraction.Ignore, where);
                // Null means that both queries missed, so there is no surface to reflect from and
                // the path ends.
                if (reference == null) break;
                var n = reference.Value.Normal;
                // Mirrors the direction about the surface: d = (1, 0, 0) on n = (-1, 0, 0) has a
                // dot product of -1 and becomes (-1, 0, 0). The length is kept as long as n has
                // unit length.
                d -= 2f * Vector3.Dot(d, n) * n;
                // The next ray starts exactly on the surface just left, so every bounce also tests
                // that both queries treat that surface alike. Taking point and normal from the
                // reference keeps errors of the fast query from steering the path.
                p = reference.Value.Point;
            }
        }
    }

    [Theory]
    [InlineData(0.01f, true)]
    [InlineData(-0.01f, false)]
    public void Grazing_rays_past_rotated_faces_and_capsule_sides_match_the_reference(float inset, bool hits)
    {
        using var scene = new PhysicsScene();
        var box = scene.Box("box", new Vector3(2, 1, 0), new Vector3(2, 1, 3));
        box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f);
        box.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1f);
        var capsuleObject = new SceneObject("capsule");
        capsuleObject.Transform.Position = new Vector3(-7, 0, 0);
        var capsule = capsuleObject.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 3f;
        scene.Host.Step();

        var t = box.Transform;
        // The box is 1 high and scaled by 0.5, so its top face lies 0.25 above its centre. An
        // inset of 0.01 puts the ray at 0.24, just inside, and -0.01 puts it at 0.26, just clear.
        var top = t.Position + t.Up * (0.25f - inset);
        var alongBox = t.Right;
        Check(scene.World, top - alongBox * 5f, alongBox, box, hits);
        // The capsule's side is at x = -7.5. A height of 0.3 is on the straight part, which runs
        // from -1 to 1 once the two caps of 0.5 are taken off the height of 3.
        var side = new Vector3(-7.5f + inset, 0.3f, -5f);
        Check(scene.World, side, Vector3.UnitZ, capsule, hits);
        // The same graze over the rounded end, whose tip is at y = 1.5.
        var cap = new Vector3(-7f, 1.5f - inset, -5f);
        Check(scene.World, cap, Vector3.UnitZ, capsule, hits);
    }

    /// <summary>
    /// Compare has already made both queries agree on whether there is a hit, so testing the
    /// reference's collider is enough. A hit on some other collider counts as a miss of the
    /// expected one.
    /// </summary>
    private static void Check(PhysicsWorld world, Vector3 origin, Vector3 direction, Collider expected, bool hits)
    {
        var reference = Compare(world, origin, direction, 50f, -1, QueryTriggerInteraction.Ignore, $"grazing {expected.SceneObject.Name}");
        Assert.True(hits == (reference?.Collider == expected),
            $"{expected.SceneObject.Name} from {origin}: expected {(hits ? "a hit" : "a miss")}, got {reference?.Collider.SceneObject.Name ?? "nothing"}");
    }

    /// <summary>Asserts the fast query agrees with the reference; returns the reference hit.</summary>
    private static RaycastHit? Compare(PhysicsWorld world, Vector3 origin, Vector3 direction, float reach, int mask,
        QueryTriggerInteraction triggers, string where)
    {
        var expected = world.RaycastReference(origin, direction, reach, mask, out var r, triggers);
        var actual = world.Raycast(origin, direction, reach, mask, out var a, triggers);
        Assert.True(expected == actual,
            $"{where}: reference {(expected ? $"hit {r.Collider.SceneObject.Name} at {r.Distance}" : "missed")}, fast {(actual ? $"hit {a.Collider.SceneObject.Name} at {a.Distance}" : "missed")} (origin {origin}, direction {direction}, reach {reach})");
        if (!expected) return null;
        // The tolerance grows with distance because float error does: 0.001 at the origin, 0.01 at
        // a distance of 9.
        var tolerance = 1e-3f * (1f + r.Distance);
        Assert.True(MathF.Abs(r.Distance - a.Distance) <= tolerance, $"{where}: distance {a.Distance} against {r.Distance}");
        Assert.True(Vector3.Distance(r.Point, a.Point) <= tolerance, $"{where}: point {a.Point} against {r.Point}");
        // The normal is the shape's own, of unit length and against the ray, whatever the reference gives.
        Assert.True(MathF.Abs(a.Normal.Length() - 1f) < 1e-5f && Vector3.Dot(a.Normal, direction) < 0f, $"{where}: normal {a.Normal} (length {a.Normal.Length()}, dot {Vector3.Dot(a.Normal, direction)}) for a ray along {direction}");
        // Equal distances to two colliders (a shared face) may be reported either way.
        if (r.Collider != a.Collider) return r;
        // A dot product of 0.999 allows about 2.6 degrees between the normals. On a box edge two
        // faces meet and either normal is a fair answer, so NearEdge lifts the check there.
        Assert.True(Vector3.Dot(r.Normal, a.Normal) > 0.999f || NearEdge(a), $"{where}: normal {a.Normal} against {r.Normal} on {r.Collider.SceneObject.Name}");
        return r;
    }

    /// <summary>
    /// Counts the box faces the point lies on; two or more mean an edge or a corner. With half
    /// extents of 1, a local point (1, 1, 0.3) is on two faces and passes, (1, 0.2, 0.3) is on one
    /// and does not. Spheres and capsules have no edges, so their normals get no such allowance.
    /// </summary>
    private static bool NearEdge(RaycastHit hit)
    {
        if (hit.Collider is not BoxCollider box) return false;
        // The conjugate undoes the rotation but not the scale, so the half extents below are
        // scaled to match. Their absolute value keeps a negative scale from giving a negative
        // extent.
        var local = Vector3.Transform(hit.Point - hit.Transform.TransformPoint(box.Center), Quaternion.Conjugate(hit.Transform.Rotation));
        var half = Vector3.Abs(box.Size * hit.Transform.LossyScale) * 0.5f;
        var onFaces = 0;
        if (MathF.Abs(MathF.Abs(local.X) - half.X) < 1e-3f) onFaces++;
        if (MathF.Abs(MathF.Abs(local.Y) - half.Y) < 1e-3f) onFaces++;
        if (MathF.Abs(MathF.Abs(local.Z) - half.Z) < 1e-3f) onFaces++;
        return onFaces > 1;
    }

    private static List<Collider> BuildScene(Random random, int count)
    {
        var colliders = new List<Collider>();
        for (var i = 0; i < count; i++)
        {
            // Layers 0 to 3 are the ones the masks in RandomFilter choose between; widen both
            // together.
            var obj = new SceneObject($"piece{i}") { Layer = random.Next(4) };
            obj.Transform.Position = RandomVector(random, 5f);
            obj.Transform.Rotation = RandomRotation(random);
            if (random.Next(3) == 0) obj.Transform.LocalScale = new Vector3(0.5f + (float)random.NextDouble() * 1.5f, 0.5f + (float)random.NextDouble() * 1.5f, 0.5f + (float)random.NextDouble() * 1.5f);
            var host = obj;
            var kind = random.Next(4);
            if (kind == 3)
            {
                // A compound body: the collider sits on a child, off the body's origin.
                var rb = obj.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                host = new SceneObject($"piece{i}/part") { Layer = obj.Layer };
                host.Transform.SetParent(obj.Transform, false);
                host.Transform.LocalPosition = RandomVector(random, 1f);
                host.Transform.LocalRotation = RandomRotation(random);
                // Kind 3 selects the compound layout and not a shape, so the shape is drawn again.
                // Without this, every compound part would fall through to the capsule case.
                kind = random.Next(3);
            }
            Collider collider = kind switch
            {
                0 => AddBox(random, host),
                1 => AddSphere(random, host),
                _ => AddCapsule(random, host),
            };
            if (random.Next(3) == 0) collider.Center = RandomVector(random, 0.5f);
            collider.IsTrigger = random.Next(5) == 0;
            // Compound pieces already have a body on obj, and host differs from obj there, so this
            // adds none to them. The other pieces get a body one time in four, kinematic or not
            // with even odds.
            if (host == obj && random.Next(4) == 0) obj.AddComponent<Rigidbody>().IsKinematic = random.Next(2) == 0;
            colliders.Add(collider);
        }
        return colliders;
    }

    private static BoxCollider AddBox(Random random, SceneObject obj)
    {
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.2f + (float)random.NextDouble() * 3f, 0.2f + (float)random.NextDouble() * 3f, 0.2f + (float)random.NextDouble() * 3f);
        return box;
    }

    private static SphereCollider AddSphere(Random random, SceneObject obj)
    {
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = 0.2f + (float)random.NextDouble() * 1.5f;
        return sphere;
    }

    private static CapsuleCollider AddCapsule(Random random, SceneObject obj)
    {
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Direction = random.Next(3);
        capsule.Radius = 0.2f + (float)random.NextDouble() * 0.8f;
        // Heights start at 0.5 while radii go up to 1, so the draws include capsules shorter than
        // their own diameter, such as radius 0.9 with height 0.6.
        capsule.Height = 0.5f + (float)random.NextDouble() * 4f;
        return capsule;
    }

    private static (Vector3 Origin, Vector3 Direction) RandomRay(Random random, List<Collider> colliders)
    {
        // Drawn before the switch, and so also for rays that do not use it. The offset makes aimed
        // rays pass off centre, and some miss.
        var target = colliders[random.Next(colliders.Count)].Bounds.Center + RandomVector(random, 0.8f);
        switch (random.Next(4))
        {
            case 0:
                // From inside a shape: that shape must not be reported.
                var inside = colliders[random.Next(colliders.Count)].Bounds.Center;
                return (inside, RandomDirection(random));
            case 1:
                return (RandomVector(random, 9f), RandomDirection(random));
            default:
                var origin = RandomVector(random, 9f);
                // Half of the rays come this way. The direction is left unnormalized on purpose of
                // coverage: its length is the distance to the target, so both queries must treat
                // long directions alike.
                return (origin, target - origin);
        }
    }

    private static (int Mask, QueryTriggerInteraction Triggers) RandomFilter(Random random)
    {
        // The repeated -1 lets a third of the rays see all layers, and 0 selects none, so both
        // queries must report a miss.
        int[] masks = { -1, -1, 1 << 0, (1 << 1) | (1 << 2), 1 << 3, 0 };
        // The cast relies on the enum's values running from 0 to 2.
        var triggers = (QueryTriggerInteraction)random.Next(3);
        return (masks[random.Next(masks.Length)], triggers);
    }

    private static Vector3 RandomVector(Random random, float extent) =>
        new(((float)random.NextDouble() * 2f - 1f) * extent, ((float)random.NextDouble() * 2f - 1f) * extent, ((float)random.NextDouble() * 2f - 1f) * extent);

    private static Vector3 RandomDirection(Random random)
    {
        // Vectors shorter than 0.1 are drawn again, since normalizing one near zero would be
        // inaccurate or give NaN.
        while (true)
        {
            var v = RandomVector(random, 1f);
            if (v.LengthSquared() > 0.01f) return Vector3.Normalize(v);
        }
    }

    /// <summary>
    /// 6.3 is just over a full turn in radians, so each angle covers the whole circle.
    /// </summary>
    private static Quaternion RandomRotation(Random random) =>
        Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6.3f, (float)random.NextDouble() * 6.3f, (float)random.NextDouble() * 6.3f);
}
