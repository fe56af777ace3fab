using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ricochet.Engine.Core;
using Ricochet.Engine.Physics;

namespace Ricochet.Engine.Tests.Physics;

/// <summary>
/// Ray casts, sphere casts and overlaps among many rigid bodies, checked against scans of every collider with no
/// culling at all, while the bodies fall, tumble, are teleported, turned, moved, disabled and destroyed between queries.
/// </summary>
public class QueryBroadPhaseTests
{
    public enum Change
    {
        Stepping,
        TeleportedThroughRigidbody,
        TurnedThroughRigidbody,
        MovedKinematically,
        CollidersDisabled,
        ObjectsDestroyed,
        LayersChanged,
        ObjectMovedByTransform,
        CollidersResized,
        BodiesAdded,
    }

    public static TheoryData<Change> Changes => new(Enum.GetValues<Change>());

    [Theory]
    [MemberData(nameof(Changes))]
    public void Queries_among_many_bodies_match_a_scan_of_every_collider(Change change)
    {
        var random = new Random(17 + (int)change);
        using var scene = new PhysicsScene();
        var all = new List<Collider>
        {
            scene.Box("floor", new Vector3(0, -6, 0), new Vector3(14, 1, 6)),
            scene.Box("left", new Vector3(-7, 0, 0), new Vector3(1, 12, 6)),
            scene.Box("right", new Vector3(7, 0, 0), new Vector3(1, 12, 6)),
        };
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 64; i++) bodies.Add(Body(random, i, kinematic: i % 8 == 0));
        all.AddRange(bodies.Select(b => b.GetComponent<Collider>()!));
        scene.Host.Step();

        for (var round = 0; round < 6; round++)
        {
            // Query first so that anything cached from the last round is there to go stale.
            Compare(scene.World, all, random, $"{change} round {round} before");
            Apply(change, scene, all, random, bodies, round);
            Compare(scene.World, all, random, $"{change} round {round} after");
        }
    }

    private static void Apply(Change change, PhysicsScene scene, List<Collider> all, Random random, List<Rigidbody> bodies, int round)
    {
        switch (change)
        {
            case Change.Stepping:
                for (var i = 0; i < 5; i++) scene.World.FixedStep(scene.World.FixedDeltaTime);
                break;
            case Change.TeleportedThroughRigidbody:
                foreach (var rb in bodies.Where((_, i) => i % 3 == round % 3)) rb.Position = RandomVector(random, 5f);
                break;
            case Change.TurnedThroughRigidbody:
                foreach (var rb in bodies.Where((_, i) => i % 2 == round % 2)) rb.Rotation = RandomRotation(random);
                break;
            case Change.MovedKinematically:
                foreach (var rb in bodies.Where(b => b.IsKinematic)) rb.MovePosition(rb.Position + RandomVector(random, 2f));
                scene.World.FixedStep(scene.World.FixedDeltaTime);
                break;
            case Change.CollidersDisabled:
                foreach (var rb in bodies.Skip(round * 10).Take(10)) rb.GetComponent<Collider>()!.Enabled = false;
                break;
            case Change.ObjectsDestroyed:
                foreach (var rb in bodies.Skip(round * 10).Take(10)) SceneObject.Destroy(rb.SceneObject);
                scene.Host.Step();
                break;
            case Change.LayersChanged:
                foreach (var rb in bodies.Where((_, i) => i % 4 == round % 4)) rb.SceneObject.Layer = random.Next(4);
                break;
            case Change.CollidersResized:
                foreach (var rb in bodies.Where((_, i) => i % 3 == round % 3))
                {
                    switch (rb.GetComponent<Collider>())
                    {
                        case BoxCollider b: b.Size *= 1.3f; break;
                        case SphereCollider s: s.Radius *= 1.3f; break;
                        case CapsuleCollider c: c.Height *= 1.3f; break;
                    }
                }
                break;
            case Change.BodiesAdded:
                for (var i = 0; i < 8; i++)
                {
                    var rb = Body(random, 100 + round * 8 + i, kinematic: false);
                    bodies.Add(rb);
                    all.Add(rb.GetComponent<Collider>()!);
                }
                break;
            case Change.ObjectMovedByTransform:
                // The physics world takes transform moves at its next step; until then queries see the old poses.
                foreach (var rb in bodies.Where((_, i) => i % 3 == round % 3)) rb.Transform.Position = RandomVector(random, 5f);
                Compare(scene.World, all, random, $"{change} round {round} unsynced");
                scene.World.FixedStep(scene.World.FixedDeltaTime);
                break;
        }
    }

    private static void Compare(PhysicsWorld world, List<Collider> all, Random random, string where)
    {
        int[] masks = { -1, -1, 1 << 0, (1 << 1) | (1 << 2) };
        for (var i = 0; i < 60; i++)
        {
            var origin = RandomVector(random, 6f);
            var direction = RandomVector(random, 1f) + new Vector3(0.001f);
            var mask = masks[random.Next(masks.Length)];
            var triggers = (QueryTriggerInteraction)random.Next(3);
            var reach = 4f + (float)random.NextDouble() * 40f;

            var expected = world.RaycastBruteForce(origin, direction, reach, mask, out var e, triggers);
            var actual = world.Raycast(origin, direction, reach, mask, out var a, triggers);
            Assert.True(expected == actual, $"{where} ray {i}: scan {Describe(expected, e)}, query {Describe(actual, a)}");
            if (expected)
            {
                Assert.Same(e.Collider, a.Collider);
                Assert.Equal(e.Distance, a.Distance);
                Assert.Equal(e.Point, a.Point);
                Assert.Equal(e.Normal, a.Normal);
            }

            var radius = 0.1f + (float)random.NextDouble();
            var swept = world.SphereCastAll(origin, radius, direction, reach * 0.25f, mask, triggers);
            var sweptExpected = SphereCastScan(all, origin, radius, direction, reach * 0.25f, mask, triggers);
            Assert.Equal(Names(sweptExpected), Names(swept.Select(h => h.Collider)));

            var overlap = world.OverlapSphere(origin, radius * 2f, mask, triggers);
            var overlapExpected = OverlapScan(all, origin, radius * 2f, mask, triggers);
            Assert.Equal(Names(overlapExpected), Names(overlap));
        }
    }

    private static string Describe(bool hit, RaycastHit h) => hit ? $"hit {h.Collider.SceneObject.Name} at {h.Distance}" : "missed";

    private static List<string> Names(IEnumerable<Collider> colliders) => colliders.Select(c => c.SceneObject.Name).Order(StringComparer.Ordinal).ToList();

    private static IEnumerable<Collider> Live(List<Collider> all) =>
        all.Where(c => !c.IsDestroyed && c.World != null && c.Shape?.RigidBody != null);

    private static bool Accepts(Collider c, int mask, QueryTriggerInteraction triggers) =>
        ((1 << c.SceneObject.Layer) & mask) != 0 && (triggers == QueryTriggerInteraction.Collide || !c.IsTrigger);

    private static List<Collider> SphereCastScan(List<Collider> all, Vector3 origin, float radius, Vector3 direction, float reach, int mask,
        QueryTriggerInteraction triggers)
    {
        var sphere = SupportPrimitives.CreateSphere(radius);
        var orientation = JQuaternion.Identity;
        JVector position = origin;
        JVector sweep = Vector3.Normalize(direction) * reach;
        return Live(all).Where(c => Accepts(c, mask, triggers)
                && c.Shape!.Sweep(in sphere, in orientation, in position, in sweep, out _, out _, out _, out var lambda) && lambda <= 1f)
            .ToList();
    }

    private static List<Collider> OverlapScan(List<Collider> all, Vector3 center, float radius, int mask, QueryTriggerInteraction triggers)
    {
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        JVector position = center;
        return Live(all).Where(c =>
        {
            if (!Accepts(c, mask, triggers)) return false;
            RigidBodyShape shape = c.Shape!;
            var body = shape.RigidBody!;
            return NarrowPhase.Overlap(in sphere, in shape, in identity, in body.Data.Orientation, in position, in body.Data.Position);
        }).ToList();
    }

    private static Rigidbody Body(Random random, int index, bool kinematic)
    {
        var obj = new SceneObject($"body{index}") { Layer = random.Next(4) };
        obj.Transform.Position = RandomVector(random, 5f);
        obj.Transform.Rotation = RandomRotation(random);
        Collider collider = (index % 3) switch
        {
            0 => Sized(obj.AddComponent<BoxCollider>(), b => b.Size = new Vector3(0.3f + (float)random.NextDouble(), 0.3f + (float)random.NextDouble(), 0.3f + (float)random.NextDouble())),
            1 => Sized(obj.AddComponent<SphereCollider>(), s => s.Radius = 0.2f + (float)random.NextDouble() * 0.5f),
            _ => Sized(obj.AddComponent<CapsuleCollider>(), c => { c.Radius = 0.15f + (float)random.NextDouble() * 0.3f; c.Height = 0.8f + (float)random.NextDouble(); }),
        };
        if (index % 5 == 0) collider.Center = RandomVector(random, 0.4f);
        collider.IsTrigger = index % 7 == 0;
        var rb = obj.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        return rb;
    }

    private static T Sized<T>(T collider, Action<T> size) where T : Collider
    {
        size(collider);
        return collider;
    }

    private static Vector3 RandomVector(Random random, float extent) =>
        new(((float)random.NextDouble() * 2f - 1f) * extent, ((float)random.NextDouble() * 2f - 1f) * extent, ((float)random.NextDouble() * 2f - 1f) * extent);

    private static Quaternion RandomRotation(Random random) =>
        Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6.3f, (float)random.NextDouble() * 6.3f, (float)random.NextDouble() * 6.3f);
}
