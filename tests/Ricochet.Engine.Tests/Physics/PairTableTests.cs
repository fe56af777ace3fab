using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ricochet.Engine.Physics;

namespace Ricochet.Engine.Tests.Physics;

public class PairTableTests
{
    private const float Dt = 1f / 60f;
    private const int JitterMinimumSlots = 16384;

    [Fact]
    public void Fitted_table_steps_bit_for_bit_like_jitter2s_own_and_follows_the_pairs_as_they_grow()
    {
        Assert.True(PairTable.Supported, "Jitter2's pair table is no longer found: the broad phase walks 16,384 slots each step again");
        using var plain = Pit();
        using var fitted = Pit();
        var table = new PairTable(fitted.DynamicTree);
        var plainBodies = Pile(plain, 8, 1f);
        var fittedBodies = Pile(fitted, 8, 1f);

        for (var i = 0; i < 60; i++) StepBoth(plain, fitted, table);
        Assert.Equal(PairTable.MinimumSlots, fitted.DynamicTree.HashSetInfo.TotalSize);
        AssertSameState(plain, fitted, plainBodies, fittedBodies, "after the first pile settled");

        // Fifteen times the bodies dropped in: the pairs outgrow the small table, Jitter2 grows it, it is fitted again.
        plainBodies.AddRange(Pile(plain, 120, 3f));
        fittedBodies.AddRange(Pile(fitted, 120, 3f));
        for (var i = 0; i < 240; i++) StepBoth(plain, fitted, table);
        var (slots, count) = fitted.DynamicTree.HashSetInfo;
        Assert.InRange(count, PairTable.MinimumSlots / 2 + 1, int.MaxValue);
        Assert.InRange(slots, 2 * count, JitterMinimumSlots / 2);
        AssertSameState(plain, fitted, plainBodies, fittedBodies, "after the second pile fell onto the first");
    }

    [Fact]
    public void A_tree_left_unoptimised_steps_bit_for_bit_like_one_jitter2_keeps_reshaping()
    {
        using var reshaped = Pit();
        using var kept = Pit();
        kept.DynamicTree.EnableAutomaticOptimization = false;
        var reshapedTable = new PairTable(reshaped.DynamicTree);
        var keptTable = new PairTable(kept.DynamicTree);
        var reshapedBodies = Pile(reshaped, 120, 1f);
        var keptBodies = Pile(kept, 120, 1f);

        for (var i = 0; i < 300; i++)
        {
            reshapedTable.Fit();
            reshaped.Step(Dt, multiThread: false);
            keptTable.Fit();
            kept.Step(Dt, multiThread: false);
        }
        // Trees of one shape would prove nothing.
        Assert.NotEqual(reshaped.DynamicTree.CalculateCost(), kept.DynamicTree.CalculateCost());
        AssertSameState(reshaped, kept, reshapedBodies, keptBodies, "after the pile fell and spread");
    }

    [Fact]
    public void The_engines_world_walks_a_fitted_table()
    {
        using var scene = new PhysicsScene();
        scene.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        for (var i = 0; i < 10; i++) scene.DynamicBox($"box{i}", new Vector3(i * 1.2f - 6, 0.5f, 0), Vector3.One);
        var tree = scene.World.JitterWorld.DynamicTree;
        Assert.Equal(JitterMinimumSlots, tree.HashSetInfo.TotalSize);
        scene.Host.Run(3);
        Assert.Equal(PairTable.MinimumSlots, tree.HashSetInfo.TotalSize);
        Assert.True(tree.HashSetInfo.Count > 0);
    }

    [Fact]
    public void Overlapping_static_colliders_hold_no_pair_yet_everything_that_moves_still_meets_them()
    {
        using var scene = new PhysicsScene();
        scene.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        scene.Box("wall", new Vector3(6, 1.5f, 0), new Vector3(1, 4, 20));
        scene.Box("buttress", new Vector3(5, 0.5f, 0), new Vector3(2, 2, 2));
        // A crate sunk a little into the floor: a static collider first, given a rigid body later.
        var crate = scene.Box("crate", new Vector3(-5, 0.45f, 0), Vector3.One);
        var box = scene.DynamicBox("box", new Vector3(0, 3, 0), Vector3.One);
        var tree = scene.World.JitterWorld.DynamicTree;

        scene.Host.Run(90);
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
        // Floor, wall, buttress and crate overlap each other four ways; Jitter2's own rule would keep those pairs.
        Assert.Equal(4, PairsLeftOut(tree));

        // Made dynamic, the crate takes part in pairs with the statics it overlaps: the floor lifts it out and holds it.
        crate.SceneObject.AddComponent<Rigidbody>();
        scene.Host.Run(90);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        Assert.Equal(3, PairsLeftOut(tree));

        // A block thrown at the buttress stops at it.
        var block = scene.DynamicBox("block", new Vector3(2, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        block.AddForce(new Vector3(8, 0, 0), ForceMode.VelocityChange);
        scene.Host.Run(120);
        Assert.InRange(block.Transform.Position.X, 2f, 3.8f);
    }

    /// <summary>How many more pairs the table holds under Jitter2's own rule than under the engine's (each rebuilds it).</summary>
    private static int PairsLeftOut(Jitter2.Collision.DynamicTree tree)
    {
        var engines = tree.Filter;
        tree.Filter = World.DefaultDynamicTreeFilter;
        var jitters = tree.HashSetInfo.Count;
        tree.Filter = engines;
        return jitters - tree.HashSetInfo.Count;
    }

    private static void StepBoth(World plain, World fitted, PairTable table)
    {
        plain.Step(Dt, multiThread: false);
        table.Fit();
        fitted.Step(Dt, multiThread: false);
    }

    private static void AssertSameState(World plain, World fitted, List<RigidBody> a, List<RigidBody> b, string when)
    {
        // A pile that never touched would prove nothing.
        var contacts = plain.RawData.ActiveContacts.Length + plain.RawData.InactiveContacts.Length;
        Assert.True(contacts >= a.Count, $"{when}: {contacts} contacts, too few to compare");
        Assert.Equal(contacts, fitted.RawData.ActiveContacts.Length + fitted.RawData.InactiveContacts.Length);
        for (var i = 0; i < a.Count; i++)
        {
            Vector3 pa = a[i].Position, pb = b[i].Position;
            Quaternion qa = a[i].Orientation, qb = b[i].Orientation;
            if (pa != pb || qa != qb) Assert.Fail($"{when}: body {i} at {pa} {qa} without fitting, {pb} {qb} fitted");
        }
    }

    /// <summary>A closed pit of four high walls on a floor, in the deterministic solve mode the engine steps in.</summary>
    private static World Pit()
    {
        var world = new World { SolveMode = SolveMode.Deterministic };
        Static(world, new Vector3(0, -0.5f, 0), new Vector3(12, 1, 12));
        Static(world, new Vector3(-6, 10, 0), new Vector3(1, 20, 12));
        Static(world, new Vector3(6, 10, 0), new Vector3(1, 20, 12));
        Static(world, new Vector3(0, 10, -6), new Vector3(12, 20, 1));
        Static(world, new Vector3(0, 10, 6), new Vector3(12, 20, 1));
        return world;
    }

    private static void Static(World world, Vector3 at, Vector3 size)
    {
        var body = world.CreateRigidBody();
        body.Position = at;
        body.AddShape(new BoxShape(size));
        body.MotionType = MotionType.Static;
    }

    /// <summary><paramref name="count"/> boxes and spheres in layers of 36 from <paramref name="height"/> up, each turned and moving its own way.</summary>
    private static List<RigidBody> Pile(World world, int count, float height)
    {
        var bodies = new List<RigidBody>();
        for (var i = 0; i < count; i++)
        {
            var body = world.CreateRigidBody();
            body.Position = new JVector(-4.6f + (i % 6) * 1.75f + (i / 36) * 0.3f, height + (i / 36) * 1.3f, -4.6f + (i / 6 % 6) * 1.75f);
            body.Orientation = JQuaternion.CreateFromMatrix(JMatrix.CreateRotationY(0.3f * i));
            body.AddShape(i % 3 == 0 ? new SphereShape(0.5f) : new BoxShape(0.9f));
            body.Velocity = new JVector((i % 5 - 2) * 0.7f, 0, (i % 7 - 3) * 0.5f);
            bodies.Add(body);
        }
        return bodies;
    }
}
