/*
 * Checks the physics world's ray casts, sphere casts, overlaps and nearness query against plain
 * scans, both at rest and around changes to the scene. A test fills a PhysicsScene and a parallel
 * list of its colliders, steps the host once, then hands both to CompareAroundChanges, which
 * queries, applies one change and queries again. Compare takes its expected ray hits from
 * RaycastBruteForce and its other expected results from SphereCastScan and OverlapScan, which walk
 * the collider list, so whatever is added to the scene must be added to that list too. Two further
 * tests cover equal-distance ties and reflected ray paths.
 */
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
    /// <summary>
    /// Each value picks one branch of Apply, and its number feeds the random seed, so inserting a
    /// value in the middle gives the later ones different scenes.
    /// </summary>
    public enum Change
    {
        Stepping,
        TeleportedThroughRigidbody,
        TurnedThroughRigidbody,
        MovedKinematically,
        CollidersDisabled,
        ObjectsDestroyed,
        LayersChanged,
        StaticLayersChanged,
        TriggersToggled,
        ObjectMovedByTransform,
        CollidersResized,
        BodiesAdded,
    }

    /// <summary>
    /// Hands the theory each value of the enum, so a new value runs without being listed here.
    /// Apply has no default branch: a value without a case there would compare an unchanged world.
    /// </summary>
    public static TheoryData<Change> Changes => new(Enum.GetValues<Change>());

    [Theory]
    [MemberData(nameof(Changes))]
    public void Queries_among_many_bodies_match_a_scan_of_every_collider(Change change)
    {
        // A fixed seed per change makes a failure repeatable: Stepping uses 17,
        // TeleportedThroughRigidbody 18.
        var random = new Random(17 + (int)change);
        using var scene = new PhysicsScene();
        // The three static boxes must stay first in the list, because the StaticLayersChanged
        // branch reaches them as entries 0 to 2.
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
        // Six rounds fit the 64 bodies: branches that take ten bodies a round use up 60 and leave
        // four still live for the last comparison.
        CompareAroundChanges(change, scene, all, random, bodies, rounds: 6, $"{change}");
    }

    [Theory]
    // One leaf of bodies; two and three leaves tested without the box of the node above them; four and five leaves under it.
    [InlineData(6, Change.Stepping)]
    [InlineData(14, Change.TeleportedThroughRigidbody)]
    [InlineData(20, Change.Stepping)]
    [InlineData(30, Change.TurnedThroughRigidbody)]
    [InlineData(36, Change.TeleportedThroughRigidbody)]
    public void Queries_among_a_few_bodies_and_statics_match_a_scan_of_every_collider(int count, Change change)
    {
        var random = new Random(29 + count);
        using var scene = new PhysicsScene();
        var all = new List<Collider>();
        // As many static pieces as bodies, so that both trees take the same shape.
        for (var i = 0; i < count; i++)
        {
            // Edges run from 0.3 to 1.3 and centres lie within 6 on each axis, so pieces may
            // overlap. Layers 0 to 3 are the ones the masks in Compare tell apart.
            all.Add(scene.Box($"static{i}", RandomVector(random, 6f), new Vector3(0.3f + (float)random.NextDouble(), 0.3f + (float)random.NextDouble(), 0.3f + (float)random.NextDouble()),
                layer: random.Next(4)));
        }
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < count; i++) bodies.Add(Body(random, i, kinematic: i % 4 == 0));
        all.AddRange(bodies.Select(b => b.GetComponent<Collider>()!));
        scene.Host.Step();
        CompareAroundChanges(change, scene, all, random, bodies, rounds: 4, $"{count} bodies, {change}");
    }

    [Theory]
    // Leaves holding one kind of shape only, with and without offsets from their bodies, posed again as the bodies move.
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Queries_among_bodies_of_one_kind_match_a_scan_of_every_collider(int kind, bool offsets)
    {
        var random = new Random(41 + kind);
        using var scene = new PhysicsScene();
        var all = new List<Collider> { scene.Box("floor", new Vector3(0, -6, 0), new Vector3(14, 1, 6)) };
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 21; i++)
        {
            // The index still decides the offset and trigger flag inside Body, so both are
            // overwritten below: no collider here is a trigger, and either all of them have a
            // random offset or none has.
            var rb = Body(random, i, kinematic: i % 4 == 0, kind);
            var collider = rb.GetComponent<Collider>()!;
            collider.IsTrigger = false;
            collider.Center = offsets ? RandomVector(random, 0.4f) : Vector3.Zero;
            bodies.Add(rb);
        }
        all.AddRange(bodies.Select(b => b.GetComponent<Collider>()!));
        scene.Host.Step();
        CompareAroundChanges(Change.Stepping, scene, all, random, bodies, rounds: 3, $"kind {kind}, offsets {offsets}, stepping");
        // The second run carries on from the poses the first left behind, after 3 rounds of 5
        // fixed steps, rather than from a fresh scene.
        CompareAroundChanges(Change.TurnedThroughRigidbody, scene, all, random, bodies, rounds: 3, $"kind {kind}, offsets {offsets}, turned");
    }

    private static void CompareAroundChanges(Change change, PhysicsScene scene, List<Collider> all, Random random, List<Rigidbody> bodies,
        int rounds, string what)
    {
        for (var round = 0; round < rounds; round++)
        {
            // Query first so that anything cached from the last round is there to go stale.
            Compare(scene.World, all, random, $"{what} round {round} before");
            Apply(change, scene, all, random, bodies, round);
            Compare(scene.World, all, random, $"{what} round {round} after");
        }
    }

    /// <summary>
    /// Makes one round's change. The round number chooses which bodies it touches, so successive
    /// rounds reach different ones. Branches that add bodies extend the caller's lists in place,
    /// which is how later comparisons come to include them.
    /// </summary>
    private static void Apply(Change change, PhysicsScene scene, List<Collider> all, Random random, List<Rigidbody> bodies, int round)
    {
        switch (change)
        {
            case Change.Stepping:
                for (var i = 0; i < 5; i++) scene.World.FixedStep(scene.World.FixedDeltaTime);
                break;
            case Change.TeleportedThroughRigidbody:
                // Round 0 moves bodies 0, 3, 6 and so on, round 1 moves 1, 4, 7, so three rounds
                // reach them all. No step follows, so the next comparison queries straight after
                // the teleport.
                foreach (var rb in bodies.Where((_, i) => i % 3 == round % 3)) rb.Position = RandomVector(random, 5f);
                break;
            case Change.TurnedThroughRigidbody:
                foreach (var rb in bodies.Where((_, i) => i % 2 == round % 2)) rb.Rotation = RandomRotation(random);
                break;
            case Change.MovedKinematically:
                // Only the kinematic bodies are given a target, and one fixed step runs before the
                // next comparison, unlike the branch that sets Position directly.
                foreach (var rb in bodies.Where(b => b.IsKinematic)) rb.MovePosition(rb.Position + RandomVector(random, 2f));
                scene.World.FixedStep(scene.World.FixedDeltaTime);
                break;
            case Change.CollidersDisabled:
                // Round 0 disables bodies 0 to 9, round 1 bodies 10 to 19. Skip and Take simply
                // yield fewer, or none, once the list runs out.
                foreach (var rb in bodies.Skip(round * 10).Take(10)) rb.GetComponent<Collider>()!.Enabled = false;
                break;
            case Change.ObjectsDestroyed:
                // Destroyed bodies stay in both lists. The ranges of different rounds do not
                // overlap, so this branch never touches a body twice, and Live drops their
                // colliders from the scans by IsDestroyed.
                foreach (var rb in bodies.Skip(round * 10).Take(10)) SceneObject.Destroy(rb.SceneObject);
                scene.Host.Step();
                break;
            case Change.LayersChanged:
                // The draw may return the layer a body already has, so some of these assignments
                // change nothing.
                foreach (var rb in bodies.Where((_, i) => i % 4 == round % 4)) rb.SceneObject.Layer = random.Next(4);
                break;
            // Round 0 gives the three walls layers 0, 1 and 2, round 1 gives 1, 2 and 3, and round
            // 2 gives 2, 3 and 0, so a mask that accepted a wall in one round can refuse it in the
            // next.
            case Change.StaticLayersChanged:
                // The walls, on no body: a layer change alone, with no other reason to rebuild anything.
                for (var i = 0; i < 3; i++) all[i].SceneObject.Layer = (round + i) % 4;
                break;
            case Change.TriggersToggled:
                // Rounds three apart flip the same bodies, so over six rounds each flag is turned
                // and then turned back.
                foreach (var rb in bodies.Where((_, i) => i % 3 == round % 3))
                {
                    var c = rb.GetComponent<Collider>()!;
                    c.IsTrigger = !c.IsTrigger;
                }
                break;
            case Change.CollidersResized:
                foreach (var rb in bodies.Where((_, i) => i % 3 == round % 3))
                {
                    // Body makes only these three collider types, so each body matches a case.
                    // With six rounds a collider grows twice, to 1.69 times its first size.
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
                    // Indices start at 100 to keep names unique: round 0 adds body100 to body107,
                    // round 1 body108 to body115. The scans are compared by name, so a repeated
                    // name could hide a wrong collider. No step runs before the next comparison.
                    var rb = Body(random, 100 + round * 8 + i, kinematic: false);
                    bodies.Add(rb);
                    all.Add(rb.GetComponent<Collider>()!);
                }
                break;
            // The overlap and sphere cast scans read the pose from the rigid body behind the
            // shape, not from the transform, so they too see the old places in the comparison made
            // before the step.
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
        // Half the draws accept all layers. The others accept layer 0 alone, or layers 1 and 2, so
        // layer 3 is met only under -1.
        int[] masks = { -1, -1, 1 << 0, (1 << 1) | (1 << 2) };
        for (var i = 0; i < 60; i++)
        {
            var origin = RandomVector(random, 6f);
            // The small offset keeps an all-zero draw from giving a zero direction, which
            // SphereCastScan would normalise to NaN. The direction is deliberately not of unit
            // length.
            var direction = RandomVector(random, 1f) + new Vector3(0.001f);
            var mask = masks[random.Next(masks.Length)];
            var triggers = (QueryTriggerInteraction)random.Next(3);
            // Reach runs from 4 to 44, so some rays stop short of the far walls. The sphere casts
            // below use a quarter of it, 1 to 11.
            var reach = 4f + (float)random.NextDouble() * 40f;

            var expected = world.RaycastBruteForce(origin, direction, reach, mask, out var e, triggers);
            var actual = world.Raycast(origin, direction, reach, mask, out var a, triggers);
            Assert.True(expected == actual, $"{where} ray {i}: scan {Describe(expected, e)}, query {Describe(actual, a)}");
            if (expected)
            {
                // Distance, point and normal are compared with no tolerance: the query must arrive
                // at the very same floats as the scan, not merely close ones.
                Assert.Same(e.Collider, a.Collider);
                Assert.Equal(e.Distance, a.Distance);
                Assert.Equal(e.Point, a.Point);
                Assert.Equal(e.Normal, a.Normal);
            }

            var radius = 0.1f + (float)random.NextDouble();
            var swept = world.SphereCastAll(origin, radius, direction, reach * 0.25f, mask, triggers);
            var sweptExpected = SphereCastScan(all, origin, radius, direction, reach * 0.25f, mask, triggers);
            // Both sides are sorted by name, so the order of results is free, but a collider
            // missing or reported twice fails.
            Assert.Equal(Names(sweptExpected), Names(swept.Select(h => h.Collider)));

            var overlap = world.OverlapSphere(origin, radius * 2f, mask, triggers);
            var overlapExpected = OverlapScan(all, origin, radius * 2f, mask, triggers);
            Assert.Equal(Names(overlapExpected), Names(overlap));

            CompareNear(world, all, random, origin, radius, mask, triggers, $"{where} point {i}");
            // The collider just hit touches this point, so it is left out. With a radius of 0.005
            // the question becomes whether anything else lies right beside the hit.
            if (expected) CompareNear(world, all, random, e.Point, 5e-3f, mask, triggers, $"{where} hit {i}", e.Collider);
        }
    }

    /// <summary>
    /// The near query never says no while an accepted collider other than the one left out lies within the radius,
    /// and never says yes while none comes within a generous distance more (it tests bounds, not shapes).
    /// </summary>
    private static void CompareNear(PhysicsWorld world, List<Collider> all, Random random, Vector3 point, float radius, int mask,
        QueryTriggerInteraction triggers, string where, Collider? except = null)
    {
        var live = Live(all).ToList();
        // When the caller names no collider to leave out, about one call in three picks a random
        // live one and the others leave out nothing.
        except ??= random.Next(3) == 0 && live.Count > 0 ? live[random.Next(live.Count)] : null;
        var near = world.AnyColliderNear(point, radius, except, mask, triggers);
        var within = OverlapScan(all, point, radius, mask, triggers).Where(c => c != except).ToList();
        // Between the two radii either answer passes. With radius 0.5, a collider 0.4 away demands
        // yes, one 2 away allows both, and if the nearest is 4 away the answer must be no.
        var roughly = OverlapScan(all, point, radius + 3f, mask, triggers).Where(c => c != except).ToList();
        if (within.Count > 0) Assert.True(near, $"{where}: {Names(within)[0]} lies within {radius} of {point} but the query found nothing near");
        if (roughly.Count == 0) Assert.False(near, $"{where}: nothing within {radius + 3f} of {point}, yet the query found something near");
    }

    [Fact]
    public void Queries_in_a_field_of_hundreds_of_colliders_match_a_scan()
    {
        // Enough pieces for several levels of boxes over the static ones, with bodies tumbling through them.
        var random = new Random(5);
        using var scene = new PhysicsScene();
        var all = new List<Collider>();
        // Makes 16 by 6 by 6, or 576, static boxes. Centres are at least 1.5 apart and edges stay
        // below 0.8, so the boxes of the grid never overlap one another.
        for (var x = 0; x < 16; x++)
        {
            for (var y = 0; y < 6; y++)
            {
                for (var z = 0; z < 6; z++)
                {
                    var size = new Vector3(0.2f + (float)random.NextDouble() * 0.6f, 0.2f + (float)random.NextDouble() * 0.6f, 0.2f + (float)random.NextDouble() * 0.6f);
                    all.Add(scene.Box($"static{x}.{y}.{z}", new Vector3(x * 1.5f - 12f, y * 2f - 6f, z * 2f - 6f), size, layer: random.Next(4)));
                }
            }
        }
        all.Add(scene.Box("floor", new Vector3(0, -8, 0), new Vector3(30, 1, 14)));
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 80; i++) bodies.Add(Body(random, i, kinematic: i % 10 == 0));
        all.AddRange(bodies.Select(b => b.GetComponent<Collider>()!));
        scene.Host.Step();
        for (var round = 0; round < 4; round++)
        {
            // Comparing before stepping covers the poses after 0, 10, 20 and 30 fixed steps.
            Compare(scene.World, all, random, $"field round {round}");
            for (var i = 0; i < 10; i++) scene.World.FixedStep(scene.World.FixedDeltaTime);
        }
    }

    /// <summary>
    /// Says which box of each coincident pair sits on a rigid body; the first one made is on a body
    /// only in BothOnBodies.
    /// </summary>
    public enum Twin
    {
        BothStatic,
        BothOnBodies,
        StaticThenBody,
    }

    [Theory]
    [InlineData(Twin.BothStatic)]
    [InlineData(Twin.BothOnBodies)]
    [InlineData(Twin.StaticThenBody)]
    public void Of_two_colliders_hit_at_the_same_distance_the_query_reports_the_one_a_scan_does(Twin twin)
    {
        // Pairs of identical boxes in the same place among enough others that the query keeps them in its own order.
        using var scene = new PhysicsScene();
        var firsts = new List<Collider>();
        var seconds = new List<Collider>();
        for (var i = 0; i < 12; i++)
        {
            // Pairs stand 2 apart along x with boxes 1 wide, so a ray aimed at one pair meets no
            // box of another.
            var at = new Vector3(i * 2f - 11f, (i % 3) * 2f, 0f);
            Collider Make(string name, bool body)
            {
                var box = scene.Box(name, at, new Vector3(1f, 1f, 1f));
                // Kinematic bodies are not moved by gravity or contacts, so the coincident boxes
                // stay exactly in place through the host step.
                if (body) box.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
                return box;
            }
            firsts.Add(Make($"first{i}", twin == Twin.BothOnBodies));
            // The second box is on a body in two of the three cases. For StaticThenBody this gives
            // a static first box and a second on a body.
            seconds.Add(Make($"second{i}", twin != Twin.BothStatic));
        }
        for (var i = 0; i < 20; i++) scene.Box($"filler{i}", new Vector3(i - 10f, -6f, (i % 4) - 2f), new Vector3(0.5f, 0.5f, 0.5f));
        scene.Host.Step();
        for (var i = 0; i < 12; i++)
        {
            var target = firsts[i].Transform.Position;
            // The ray runs slightly askew to the pair's centre and enters the front face nine
            // tenths of the way, at offset (0.01, 0.02, -0.5), clear of edges and corners.
            var origin = target + new Vector3(0.1f, 0.2f, -5f);
            Assert.True(scene.World.RaycastBruteForce(origin, target - origin, 20f, -1, out var expected));
            Assert.True(scene.World.Raycast(origin, target - origin, 20f, -1, out var actual));
            // Pins the rule for ties as well as the agreement: of two equal hits, the scan reports
            // the collider made later.
            Assert.Same(seconds[i], expected.Collider);
            Assert.Same(expected.Collider, actual.Collider);
            Assert.Equal(expected.Point, actual.Point);
        }
    }

    /// <summary>
    /// Picks the shape of the starting direction that Direction builds; its number also feeds the
    /// seed.
    /// </summary>
    public enum AxisRay
    {
        AlongAnAxis,
        InAnAxisPlane,
        WithAVanishingComponent,
        Oblique,
    }

    [Theory]
    [InlineData(AxisRay.AlongAnAxis)]
    [InlineData(AxisRay.InAnAxisPlane)]
    [InlineData(AxisRay.WithAVanishingComponent)]
    [InlineData(AxisRay.Oblique)]
    public void Reflected_paths_among_boxes_on_the_world_axes_match_a_scan_bit_for_bit(AxisRay kind)
    {
        // Static boxes on the world's axes take their own ray test; turned ones and those on bodies the general one,
        // as the scan does for all. Each path starts on the face it left, as a guide path does, and may run along faces.
        var random = new Random(61 + (int)kind);
        using var scene = new PhysicsScene();
        // Six slabs close a room whose inner faces lie at -5.5 and 5.5 on each axis, so a path has
        // a wall to meet whichever way it turns.
        scene.Box("left", new Vector3(-6, 0, 0), new Vector3(1, 12, 12));
        scene.Box("right", new Vector3(6, 0, 0), new Vector3(1, 12, 12));
        scene.Box("floor", new Vector3(0, -6, 0), new Vector3(12, 1, 12));
        scene.Box("ceiling", new Vector3(0, 6, 0), new Vector3(12, 1, 12));
        scene.Box("back", new Vector3(0, 0, 6), new Vector3(12, 12, 1));
        scene.Box("front", new Vector3(0, 0, -6), new Vector3(12, 12, 1));
        // A sheet 0.0001 thick puts two opposite faces almost at the same distance along a ray.
        scene.Box("sheet", new Vector3(0, -2, 0), new Vector3(4, 1e-4f, 4));
        for (var i = 0; i < 14; i++)
        {
            // Only the position is scaled by 1.5, giving x from -3 to 3. Of the 14 blocks, numbers
            // 3, 7 and 11 are then turned off the axes.
            var piece = scene.Box($"block{i}", new Vector3(i % 5 - 2f, i / 5 * 2f - 2f, i % 3 - 1f) * 1.5f, new Vector3(0.5f + i % 3 * 0.25f, 0.5f, 0.75f));
            if (i % 4 == 3) piece.Transform.Rotation = RandomRotation(random);
        }
        // Body makes index 0 a trigger, so the flag is cleared to leave six solid boxes on bodies.
        for (var i = 0; i < 6; i++) Body(random, i, kinematic: true, kind: 0).GetComponent<Collider>()!.IsTrigger = false;
        scene.Host.Step();
        for (var path = 0; path < 12; path++)
        {
            var p = RandomVector(random, 3f);
            var d = Direction(random, kind);
            for (var bounce = 0; bounce < 24; bounce++)
            {
                var where = $"{kind} path {path} bounce {bounce} from {p} along {d}";
                var expected = scene.World.RaycastBruteForce(p, d, 40f, -1, out var e);
                var actual = scene.World.Raycast(p, d, 40f, -1, out var a);
                Assert.True(expected == actual, $"{where}: scan {Describe(expected, e)}, query {Describe(actual, a)}");
                if (!expected) break;
                Assert.Same(e.Collider, a.Collider);
                Assert.Equal(e.Distance, a.Distance);
                Assert.Equal(e.Point, a.Point);
                Assert.Equal(e.Normal, a.Normal);
                // The sign of a zero normal component must match too: the reflection below carries it on.
                Assert.Equal(BitConverter.SingleToInt32Bits(e.Normal.X), BitConverter.SingleToInt32Bits(a.Normal.X));
                Assert.Equal(BitConverter.SingleToInt32Bits(e.Normal.Y), BitConverter.SingleToInt32Bits(a.Normal.Y));
                Assert.Equal(BitConverter.SingleToInt32Bits(e.Normal.Z), BitConverter.SingleToInt32Bits(a.Normal.Z));
                // Mirrors the direction in the face that was hit: (1, -1, 0) on a floor with
                // normal (0, 1, 0) has dot product -1 and becomes (1, 1, 0). Length is kept apart
                // from rounding, so unnormalised directions stay so.
                d -= 2f * Vector3.Dot(d, a.Normal) * a.Normal;
                p = a.Point;
            }
        }
    }

    private static Vector3 Direction(Random random, AxisRay kind)
    {
        float Sign() => random.Next(2) == 0 ? -1f : 1f;
        var axis = random.Next(3);
        // Turns the three components round cyclically so that the first lands on the chosen axis:
        // Put(1, 0, 0) gives (0, 1, 0) for axis 1 and (0, 0, 1) for axis 2.
        Vector3 Put(float a, float b, float c) => axis switch { 0 => new(a, b, c), 1 => new(c, a, b), _ => new(b, c, a) };
        // The value 1e-36 is a tiny but nonzero float: its reciprocal is still finite, while its
        // square underflows to zero. A test for exact zero therefore does not catch it.
        return kind switch
        {
            AxisRay.AlongAnAxis => Put(Sign(), 0f, 0f),
            AxisRay.InAnAxisPlane => Put(Sign() * (0.2f + (float)random.NextDouble()), Sign() * (0.2f + (float)random.NextDouble()), 0f),
            AxisRay.WithAVanishingComponent => Put(Sign() * (0.2f + (float)random.NextDouble()), Sign() * (0.2f + (float)random.NextDouble()), Sign() * 1e-36f),
            _ => Vector3.Normalize(RandomVector(random, 1f) + new Vector3(0.001f)),
        };
    }

    /// <summary>
    /// The hit's collider is read only when there was a hit, so the result of a miss can be passed
    /// in.
    /// </summary>
    private static string Describe(bool hit, RaycastHit h) => hit ? $"hit {h.Collider.SceneObject.Name} at {h.Distance}" : "missed";

    private static List<string> Names(IEnumerable<Collider> colliders) => colliders.Select(c => c.SceneObject.Name).Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// Yields the colliders a query may find: not destroyed, in a world, and with a shape attached
    /// to a rigid body, which static ones need as well. The scans rely on this when they use Shape
    /// without a null check. It is evaluated lazily, so callers turn it into a list before the
    /// scene changes.
    /// </summary>
    private static IEnumerable<Collider> Live(List<Collider> all) =>
        all.Where(c => !c.IsDestroyed && c.World != null && c.Shape?.RigidBody != null);

    /// <summary>
    /// A collider on layer 2 has bit 4, which mask 6 accepts and mask 1 refuses. Triggers count
    /// only under Collide; the other trigger settings leave them out.
    /// </summary>
    private static bool Accepts(Collider c, int mask, QueryTriggerInteraction triggers) =>
        ((1 << c.SceneObject.Layer) & mask) != 0 && (triggers == QueryTriggerInteraction.Collide || !c.IsTrigger);

    private static List<Collider> SphereCastScan(List<Collider> all, Vector3 origin, float radius, Vector3 direction, float reach, int mask,
        QueryTriggerInteraction triggers)
    {
        var sphere = SupportPrimitives.CreateSphere(radius);
        var orientation = JQuaternion.Identity;
        JVector position = origin;
        // The sweep vector spans the whole reach, so lambda is a fraction of it: with reach 8, a
        // lambda of 0.5 is a hit after 4 units, and anything above 1 lies beyond the end.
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
            // The shape is copied to a local because an argument passed with an explicit in must
            // be a variable, not a property.
            RigidBodyShape shape = c.Shape!;
            var body = shape.RigidBody!;
            return NarrowPhase.Overlap(in sphere, in shape, in identity, in body.Data.Orientation, in position, in body.Data.Position);
        }).ToList();
    }

    /// <summary>
    /// The index fixes the name, shape, offset and trigger flag, while random supplies layer, pose
    /// and sizes. Index 0 is a box with an offset and a trigger; index 1 is a plain solid sphere.
    /// Passing kind overrides the shape alone.
    /// </summary>
    private static Rigidbody Body(Random random, int index, bool kinematic, int? kind = null)
    {
        var obj = new SceneObject($"body{index}") { Layer = random.Next(4) };
        obj.Transform.Position = RandomVector(random, 5f);
        obj.Transform.Rotation = RandomRotation(random);
        Collider collider = (kind ?? index % 3) switch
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

    /// <summary>
    /// Sets the size through the concrete type and returns the collider, so each arm of the switch
    /// in Body stays a single expression.
    /// </summary>
    private static T Sized<T>(T collider, Action<T> size) where T : Collider
    {
        size(collider);
        return collider;
    }

    /// <summary>
    /// Each component is drawn separately from -extent up to extent, so points fill a cube and may
    /// lie farther from the centre than extent.
    /// </summary>
    private static Vector3 RandomVector(Random random, float extent) =>
        new(((float)random.NextDouble() * 2f - 1f) * extent, ((float)random.NextDouble() * 2f - 1f) * extent, ((float)random.NextDouble() * 2f - 1f) * extent);

    /// <summary>
    /// Each angle runs to 6.3, just over a full turn in radians, so no heading is left out.
    /// </summary>
    private static Quaternion RandomRotation(Random random) =>
        Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6.3f, (float)random.NextDouble() * 6.3f, (float)random.NextDouble() * 6.3f);
}
