/*
 * Checks when trigger entries and collisions are reported, to whom and how often. KinematicTrigger
 * makes a movable sensor sphere whose ContactRecorder lists what it is told; the tests move,
 * disable, rebuild or drop colliders, run the host, and count the entries. No test clears the
 * lists, so each expected count covers everything since the recorder was added.
 */
using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Physics;

namespace Ricochet.Engine.Tests.Physics;

public class EventTests
{
    /// <summary>
    /// The sphere is a trigger before its body and recorder are added, and nothing is stepped here,
    /// so a first entry can only come from the caller's own steps.
    /// </summary>
    private static (SphereCollider Trigger, Rigidbody Body, ContactRecorder Recorder) KinematicTrigger(PhysicsScene scene, Vector3 at)
    {
        var sphere = scene.Sphere("bullet", at, 0.25f);
        sphere.IsTrigger = true;
        var body = sphere.SceneObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        return (sphere, body, sphere.SceneObject.AddComponent<ContactRecorder>());
    }

    [Fact]
    public void Trigger_reports_each_entering_collider_once_on_both_objects()
    {
        using var scene = new PhysicsScene();
        var wall = scene.Box("wall", new Vector3(3, 0, 0), new Vector3(1, 4, 4));
        var wallRecorder = wall.SceneObject.AddComponent<ContactRecorder>();
        var (trigger, body, recorder) = KinematicTrigger(scene, Vector3.Zero);

        // The last move ends at x = 3, the wall's centre. The near face is at 2.5 and the radius
        // 0.25, so the sphere enters past x = 2.25, around step 45, and the remaining steps inside
        // must add nothing.
        for (var i = 1; i <= 60; i++)
        {
            body.MovePosition(new Vector3(0.05f * i, 0, 0));
            scene.Host.Step();
        }

        Assert.Equal(new Collider[] { wall }, recorder.Triggers);
        Assert.Equal(new Collider[] { trigger }, wallRecorder.Triggers);
        Assert.Empty(recorder.Collisions);
        Assert.Empty(wallRecorder.Collisions);
    }

    [Fact]
    public void Leaving_and_coming_back_or_re_enabling_the_trigger_is_a_new_entry()
    {
        using var scene = new PhysicsScene();
        var wall = scene.Box("wall", new Vector3(0, 0, 0), new Vector3(1, 1, 1));
        var (trigger, body, recorder) = KinematicTrigger(scene, Vector3.Zero);
        scene.Host.Step();
        Assert.Single(recorder.Triggers);

        // Off for one step and on for the next, without moving: the step in between is what ends
        // the old touch, so the overlap found afterwards counts as new.
        trigger.Enabled = false;
        scene.Host.Step();
        trigger.Enabled = true;
        scene.Host.Step();
        Assert.Equal(2, recorder.Triggers.Count);

        // Setting Position away and back makes a third entry; the three frames spent inside
        // afterwards still add only one.
        body.Position = new Vector3(5, 0, 0);
        scene.Host.Step();
        body.Position = Vector3.Zero;
        scene.Host.Run(3);
        Assert.Equal(3, recorder.Triggers.Count);
        Assert.All(recorder.Triggers, c => Assert.Same(wall, c));
    }

    [Fact]
    public void Static_trigger_ignores_static_colliders_but_sees_bodies()
    {
        using var scene = new PhysicsScene();
        var zone = scene.Box("zone", Vector3.Zero, new Vector3(2, 2, 2));
        zone.IsTrigger = true;
        var recorder = zone.SceneObject.AddComponent<ContactRecorder>();
        scene.Box("static", Vector3.Zero, Vector3.One);
        var falling = scene.DynamicBox("falling", new Vector3(0, 3, 0), new Vector3(0.5f, 0.5f, 0.5f));

        scene.Host.RunSeconds(1.5);

        // The static cube lies inside the zone from the start, so a single entry, the falling box,
        // shows that static pairs are left out.
        var entered = Assert.Single(recorder.Triggers);
        Assert.Same(falling.GetComponent<BoxCollider>(), entered);
    }

    [Fact]
    public void Trigger_never_pushes_and_turning_it_solid_makes_it_collide()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = scene.Sphere("ball", new Vector3(0, 2, 0), 0.25f);
        ball.IsTrigger = true;
        var body = ball.SceneObject.AddComponent<Rigidbody>();
        var recorder = ball.SceneObject.AddComponent<ContactRecorder>();

        scene.Host.RunSeconds(1);
        Assert.True(body.Transform.Position.Y < -0.5f, "a trigger falls through the floor");
        Assert.Equal(new Collider[] { floor }, recorder.Triggers);

        body.Position = new Vector3(0, 2, 0);
        body.Velocity = Vector3.Zero;
        ball.IsTrigger = false;
        scene.Host.RunSeconds(2);
        Assert.Equal(0.25f, body.Transform.Position.Y, 1);
        // The list covers the first fall too, so one entry also shows that passing through as a
        // trigger raised no collision.
        Assert.Single(recorder.Collisions);
    }

    [Fact]
    public void A_contact_goes_on_through_a_collider_built_anew_and_starts_again_after_parting()
    {
        using var scene = new PhysicsScene();
        var floorRecorder = scene.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)).SceneObject.AddComponent<ContactRecorder>();
        var crate = scene.DynamicBox("crate", new Vector3(0, 0.55f, 0), Vector3.One);
        var recorder = crate.SceneObject.AddComponent<ContactRecorder>();
        scene.Host.Run(30);
        Assert.Single(recorder.Collisions);
        Assert.Single(floorRecorder.Collisions);

        // Grown a little while it rests: its shape is built anew (a new shape in Jitter2), the touch goes on.
        var collider = crate.SceneObject.GetComponent<BoxCollider>()!;
        var shape = collider.Shape;
        // Width and depth grow but the height stays, so the bottom face keeps resting on the floor
        // while the shape is replaced.
        collider.Size = new Vector3(1.1f, 1f, 1.1f);
        scene.Host.Run(30);
        Assert.NotSame(shape, collider.Shape);
        Assert.Single(recorder.Collisions);
        Assert.Single(floorRecorder.Collisions);

        // Lifted off and dropped: a new touch on both sides.
        crate.Position = new Vector3(0, 2f, 0);
        scene.Host.Run(90);
        Assert.Equal(2, recorder.Collisions.Count);
        Assert.Equal(2, floorRecorder.Collisions.Count);
    }

    [Fact]
    public void A_handler_that_destroys_its_object_stops_later_events_for_it()
    {
        using var scene = new PhysicsScene();
        scene.Box("a", new Vector3(0.3f, 0, 0), Vector3.One);
        scene.Box("b", new Vector3(-0.3f, 0, 0), Vector3.One);
        var (_, _, recorder) = KinematicTrigger(scene, Vector3.Zero);
        recorder.SceneObject.AddComponent<DestroyOnTrigger>();

        scene.Host.Run(3);
        // Both boxes cover the origin, so there are two entries to report. Both reach the recorder
        // although the handler calls Destroy on entering, and the later frames add none.
        Assert.Equal(2, recorder.Triggers.Count);
        Assert.True(recorder.SceneObject.IsDestroyed);
    }

    private sealed class DestroyOnTrigger : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => SceneObject.Destroy(SceneObject);
    }
}
