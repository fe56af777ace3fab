/*
 * Tests which shape pairs the broad phase keeps, in three ways: one pair followed through joining
 * and parting, each pair of a busy scene checked after every step, and a whole run compared bit
 * for bit with one whose filters ask the rule each time. Refusal states the rule from collider,
 * body and joint state; the table test uses it as its judge, and TriggersAndJoints puts it into
 * Jitter2's filter for the reference run. Run plays the same script with either set of filters and
 * returns the poses and a contact total.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Physics;
using Ricochet.Engine.Physics.Shapes;

namespace Ricochet.Engine.Tests.Physics;

/// <summary>
/// The broad phase keeps no pair that could never touch (two shapes of one body, two static colliders, a trigger, two
/// joined bodies), and lets its step's pass over the table through unasked.
/// </summary>
public class PairRuleTests
{
    [Fact]
    public void Joined_bodies_hold_no_pair_collide_once_parted_and_drop_it_again_when_joined_anew()
    {
        using var scene = new PhysicsScene();
        scene.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // Two boxes sunk a fifth into each other: joined, nothing pushes them apart.
        var left = scene.DynamicBox("left", new Vector3(0, 0.5f, 0), Vector3.One);
        var right = scene.DynamicBox("right", new Vector3(0.8f, 0.5f, 0), Vector3.One);
        var recorder = right.SceneObject.AddComponent<ContactRecorder>();
        var joint = right.SceneObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = left;
        var pairs = scene.World.BroadPhasePairs;
        // Fetched once and used to the end, so nothing in this test may rebuild either collider's
        // shape, or the queries would ask about a shape no longer in use.
        var a = left.SceneObject.GetComponent<Collider>()!.Shape!;
        var b = right.SceneObject.GetComponent<Collider>()!.Shape!;
        Assert.True(pairs.Holds(a, b), "two overlapping bodies not yet joined hold their pair");

        scene.Host.Run(30);
        Assert.False(pairs.Holds(a, b));
        Assert.DoesNotContain(recorder.Collisions, c => c.Collider.Attached == left);
        // Joined, the boxes keep their distance of 0.8 and so still overlap by 0.2; once parted
        // they are pushed out towards 1, the width of a cube, which is why the later limit is
        // 0.97.
        Assert.InRange(Distance(left, right), 0.75f, 0.85f);

        joint.Enabled = false;
        Assert.True(pairs.Holds(a, b), "parted, the pair is back before the next step");
        scene.Host.Run(30);
        Assert.Contains(recorder.Collisions, c => c.Collider.Attached == left);
        Assert.True(Distance(left, right) > 0.97f, $"parted boxes still {Distance(left, right)} apart");

        // Joined again where they now stand (a second joint between the same two bodies is counted, not doubled).
        joint.Enabled = true;
        // This joint sits on left and connects to right, the reverse of the first, so the count
        // has to treat both directions as one pair of bodies.
        var second = left.SceneObject.AddComponent<HingeJoint>();
        second.ConnectedBody = right;
        scene.Host.Step();
        Assert.False(pairs.Holds(a, b));
        second.Enabled = false;
        Assert.False(pairs.Holds(a, b), "one of two joints gone, the bodies are still joined");
        joint.Enabled = false;
        Assert.True(pairs.Holds(a, b));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_table_never_holds_a_pair_the_rule_refuses_while_bodies_sweep_or_not(bool sweeping)
    {
        using var scene = new PhysicsScene();
        scene.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        scene.Box("wall", new Vector3(5, 2, 0), new Vector3(0.2f, 4, 4));
        // Overlaps the wall, x from 4 to 5 against 4.9 to 5.1, and stands on the floor, so the
        // scene has static pairs the table must leave out.
        scene.Box("buttress", new Vector3(4.5f, 0.5f, 0), new Vector3(1, 1, 1));
        // A compound body of two overlapping boxes: its own shapes must never meet.
        var compound = scene.DynamicBox("compound", new Vector3(-3, 1, 0), Vector3.One);
        var wing = new SceneObject("wing");
        wing.Transform.SetParent(compound.Transform, false);
        wing.Transform.LocalPosition = new Vector3(0.6f, 0, 0);
        wing.AddComponent<BoxCollider>().Size = Vector3.One;
        var sensor = scene.Sphere("sensor", new Vector3(1, 0.5f, 0), 0.6f);
        sensor.IsTrigger = true;
        sensor.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        var ragdoll = RagdollBuilder.Build(new Vector3(1, 2.5f, 0));
        var shot = scene.Sphere("shot", new Vector3(-1, 1.2f, 1.5f), 0.05f).SceneObject.AddComponent<Rigidbody>();
        shot.UseGravity = false;
        shot.Mass = 0.5f;
        shot.ContinuousCollision = sweeping;
        // Taken once, after the last collider is added; a shape made later would go unchecked.
        var shapes = scene.World.JitterWorld.DynamicTree.Proxies.OfType<RigidBodyShape>().ToList();
        var pairs = scene.World.BroadPhasePairs;

        var kept = 0;
        for (var step = 0; step < 120; step++)
        {
            // 130 m/s is about 2.2 m per step at 60 steps a second. From x = -1 the shot stands
            // near 1.2, 3.3 and 5.5, so without sweeping no step finds it at the wall, between
            // 4.85 and 5.15.
            if (step == 30) shot.Velocity = new Vector3(130, 0, 0);
            if (step == 60) ragdoll[3].GetComponent<Joint>()!.Enabled = false;
            scene.Host.Step();
            for (var i = 0; i < shapes.Count; i++)
            {
                for (var k = i + 1; k < shapes.Count; k++)
                {
                    if (!pairs.Holds(shapes[i], shapes[k])) continue;
                    kept++;
                    var why = Refusal(shapes[i], shapes[k]);
                    if (why != null) Assert.Fail($"step {step}: the table holds {Name(shapes[i])}–{Name(shapes[k])}, {why}");
                }
            }
        }
        Assert.True(kept > 200, $"only {kept} pairs seen: the scene proves nothing");
        // The compound body lies still on the floor, neither pushed apart by its own shapes nor spinning.
        Assert.Equal(0.5f, compound.Transform.Position.Y, 1);
        Assert.True(compound.AngularVelocity.Length() < 0.05f);
        // The shot stops at the wall when it sweeps, and passes it when it does not.
        if (sweeping) Assert.InRange(shot.Transform.Position.X, 3f, 4.9f);
        else Assert.True(shot.Transform.Position.X > 5.2f, $"shot at {shot.Transform.Position.X}");
    }

    [Fact]
    public void Steps_bit_for_bit_like_a_rule_asked_of_every_pair_at_every_step_with_a_contact_filter()
    {
        var engines = Run(reference: false);
        var asked = Run(reference: true);
        Assert.True(engines.Contacts > 40, $"{engines.Contacts} contacts: the scene proves nothing");
        Assert.Equal(asked.Contacts, engines.Contacts);
        Assert.Equal(asked.Poses.Length, engines.Poses.Length);
        for (var i = 0; i < asked.Poses.Length; i++)
        {
            if (BitConverter.SingleToInt32Bits(asked.Poses[i]) != BitConverter.SingleToInt32Bits(engines.Poses[i]))
                Assert.Fail($"pose value {i} (body {i / 7}): {asked.Poses[i]} asked every step, {engines.Poses[i]} with the engine's table");
        }
    }

    private static (float[] Poses, int Contacts) Run(bool reference)
    {
        using var scene = new PhysicsScene();
        var world = scene.World.JitterWorld;
        if (reference)
        {
            // Jitter2's own way: the tree asks the rule of every pair at every step (static pairs aside, as before),
            // and triggers and joined bodies are refused just before their shapes would be tested.
            world.DynamicTree.Filter = (pa, pb) => pa is not RigidBodyShape a || pb is not RigidBodyShape b
                || (a.RigidBody != b.RigidBody && (a.RigidBody.MotionType != MotionType.Static || b.RigidBody.MotionType != MotionType.Static));
            world.BroadPhaseFilter = new TriggersAndJoints();
        }
        scene.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        scene.Box("wall", new Vector3(4, 2, 0), new Vector3(0.2f, 4, 4));
        var bodies = new List<Rigidbody>();
        // Four columns 1.1 apart, three layers 1.05 apart, and a sideways shift that repeats every
        // three boxes. Box 5, pushed at step 20, has i % 4 = 1, i / 4 = 1 and i % 3 = 2, so it
        // starts at (-0.9, 1.55, 0.4).
        for (var i = 0; i < 12; i++) bodies.Add(scene.DynamicBox($"box{i}", new Vector3(-2 + (i % 4) * 1.1f, 0.5f + (i / 4) * 1.05f, (i % 3) * 0.2f), Vector3.One));
        var sensor = scene.Sphere("sensor", new Vector3(-1, 0.6f, 0.5f), 0.7f);
        sensor.IsTrigger = true;
        bodies.Add(sensor.SceneObject.AddComponent<Rigidbody>());
        var ragdoll = RagdollBuilder.Build(new Vector3(1, 5, 0));
        // The order of this list is the order of the poses: boxes 0 to 11, the sensor 12, then the
        // limbs and last the shot, so a failing index divided by 7 names the body.
        bodies.AddRange(ragdoll.Select(l => l.GetComponent<Rigidbody>()!));
        var shot = scene.DynamicBox("shot", new Vector3(-4, 1.5f, 0), new Vector3(0.1f, 0.1f, 0.1f));
        bodies.Add(shot);

        var contacts = 0;
        for (var step = 0; step < 200; step++)
        {
            // Both runs go through the same changes at the same steps. The joint goes at 60 and
            // returns at 100, and the sensor turns solid at 120; each changes what the rule
            // answers for pairs that may already overlap.
            if (step == 20)
            {
                bodies[5].AddForce(new Vector3(6, 3, 1), ForceMode.Impulse);
                // A shot sweeping for a while: the table is asked as usual meanwhile, trusted before and after.
                shot.ContinuousCollision = true;
                shot.Velocity = new Vector3(90, 0, 0);
            }
            if (step == 80) shot.ContinuousCollision = false;
            if (step == 60) ragdoll[4].GetComponent<Joint>()!.Enabled = false;
            if (step == 100) ragdoll[4].GetComponent<Joint>()!.Enabled = true;
            if (step == 120) sensor.IsTrigger = false;
            scene.Host.Step();
            contacts += world.RawData.ActiveContacts.Length;
        }

        var poses = new List<float>();
        foreach (var t in bodies.Select(b => b.Transform))
        {
            poses.AddRange(new[] { t.Position.X, t.Position.Y, t.Position.Z, t.Rotation.X, t.Rotation.Y, t.Rotation.Z, t.Rotation.W });
        }
        return (poses.ToArray(), contacts);
    }

    private sealed class TriggersAndJoints : IBroadPhaseFilter
    {
        /// <summary>
        /// True lets the pair through. Proxies that aren't collider shapes pass unasked; the others
        /// must be RigidBodyShapes too, or the cast throws.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not IColliderShape a || proxyB is not IColliderShape b || Refusal((RigidBodyShape)a, (RigidBodyShape)b) == null;
    }

    /// <summary>Why two shapes can never touch, or null: the rule, written out from the engine's components.</summary>
    private static string? Refusal(RigidBodyShape a, RigidBodyShape b)
    {
        // The first matching reason is returned. Null means that the table may hold the pair, not
        // that it must: two shapes far apart aren't refused either.
        if (a.RigidBody == b.RigidBody) return "two shapes of one body";
        if (a.RigidBody.MotionType == MotionType.Static && b.RigidBody.MotionType == MotionType.Static) return "two static colliders";
        var ca = ((IColliderShape)a).Owner;
        var cb = ((IColliderShape)b).Owner;
        if (ca.IsTrigger || cb.IsTrigger) return "a trigger";
        // Only ra's joints are searched, but in both directions, so a joint has to be listed on
        // either body it joins for the answer not to depend on the order of a and b. A collider
        // without a body is never joined.
        if (ca.Attached is { } ra && cb.Attached is { } rb
            && ra.BuiltJoints.Any(j => (j.BuiltOwn == ra && j.BuiltConnected == rb) || (j.BuiltOwn == rb && j.BuiltConnected == ra)))
            return "two joined bodies";
        return null;
    }

    private static string Name(RigidBodyShape shape) => ((IColliderShape)shape).Owner.SceneObject.Name;

    private static float Distance(Rigidbody a, Rigidbody b) => Vector3.Distance(a.Transform.Position, b.Transform.Position);
}
