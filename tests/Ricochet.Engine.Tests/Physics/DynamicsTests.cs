/*
 * Drives bodies through falls, forces, kinematic moves, parenting, sleep and ragdolls, and checks
 * the poses, velocities and contacts that result. Each test builds a PhysicsScene of its own,
 * changes components, advances scene.Host where a step is needed, and then reads the components
 * back; disposal ends the scene with the test. ContactRecorder collects the contacts reported to
 * its object, while ConstantMover hands a kinematic body one new target in each FixedUpdate.
 */
using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Physics;

namespace Ricochet.Engine.Tests.Physics;

public class DynamicsTests
{
    [Fact]
    public void Box_falling_on_a_static_floor_reports_one_contact_start_and_comes_to_rest()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var floorRecorder = floor.SceneObject.AddComponent<ContactRecorder>();
        var box = scene.DynamicBox("box", new Vector3(0, 3, 0), Vector3.One);
        var recorder = box.SceneObject.AddComponent<ContactRecorder>();

        scene.Host.RunSeconds(3);

        var hit = Assert.Single(recorder.Collisions);
        Assert.Same(floor, hit.Collider);
        // Each side gets the contact from its own view: the normal points towards the receiver, up
        // for the box and down for the floor, and the velocity is the other's minus its own, so a
        // falling box reads a positive Y.
        Assert.True(hit.Normal.Y > 0.9f, $"normal {hit.Normal}");
        Assert.True(hit.RelativeVelocity.Y > 3f, $"relative velocity {hit.RelativeVelocity}");
        Assert.Equal(0f, hit.Point.Y, 1);
        var floorHit = Assert.Single(floorRecorder.Collisions);
        Assert.Same(box.GetComponent<BoxCollider>(), floorHit.Collider);
        Assert.True(floorHit.Normal.Y < -0.9f);
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
    }

    [Theory]
    // speed (m/s), continuous collision, stopped by the wall
    [InlineData(20f, false, true)]
    [InlineData(100f, false, false)]
    [InlineData(400f, false, false)]
    [InlineData(100f, true, true)]
    [InlineData(400f, true, true)]
    public void A_small_fast_body_passes_a_thin_wall_unless_it_collides_continuously(float speed, bool continuous, bool stopped)
    {
        using var scene = new PhysicsScene();
        scene.Box("wall", new Vector3(2f, 0f, 0f), new Vector3(0.2f, 4f, 4f));
        var ball = scene.Sphere("ball", Vector3.Zero, 0.05f).SceneObject.AddComponent<Rigidbody>();
        ball.UseGravity = false;
        ball.Mass = 0.5f;
        ball.ContinuousCollision = continuous;
        ball.Velocity = new Vector3(speed, 0f, 0f);

        // At 60 steps a second a ball at 100 m/s moves about 1.67 m per step, so its centre stands
        // near 1.67 and then 3.33. It touches the wall only between 1.85 and 2.15, its radius of
        // 0.05 added on both sides, and no step lands there. At 20 m/s the sixth step lands near
        // 2.0, which is why that case stops without sweeping.
        scene.Host.RunSeconds(0.5);

        // The wall's near face stands at x = 1.9.
        Assert.True(stopped == ball.Transform.Position.X < 1.9f, $"at {ball.Transform.Position}");
    }

    // A still kinematic body's island goes to sleep after about a second; switching around that moment must wake it too.
    [Theory]
    [InlineData(30)]
    [InlineData(59)]
    [InlineData(60)]
    [InlineData(61)]
    [InlineData(62)]
    [InlineData(120)]
    public void Kinematic_body_holds_still_until_switched_to_dynamic_then_falls(int heldFrames)
    {
        using var scene = new PhysicsScene();
        var body = scene.DynamicBox("box", new Vector3(0, 5, 0), Vector3.One);
        body.IsKinematic = true;
        scene.Host.Run(heldFrames);
        Assert.Equal(5f, body.Transform.Position.Y);

        body.IsKinematic = false;
        scene.Host.RunSeconds(1);
        // Starting from 5, this takes over 4 m of fall within one second, so a body that woke late
        // or kept sleeping would fail here.
        Assert.True(body.Transform.Position.Y < 1f, $"y = {body.Transform.Position.Y}");
        Assert.True(body.Velocity.Y < -5f);
    }

    [Fact]
    public void Kinematic_move_position_reaches_target_reports_velocity_and_pushes_dynamic_bodies()
    {
        using var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        var pusher = scene.DynamicBox("pusher", Vector3.Zero, Vector3.One);
        pusher.IsKinematic = true;
        var target = scene.DynamicBox("target", new Vector3(2, 0, 0), Vector3.One);
        var mover = pusher.SceneObject.AddComponent<ConstantMover>();
        mover.Step = new Vector3(0.05f, 0, 0);

        scene.Host.Run(60);

        // The mover's own count is used, so the expected position doesn't depend on how many fixed
        // steps 60 frames give.
        Assert.Equal(mover.Steps * 0.05f, pusher.Transform.Position.X, 3);
        // 0.05 m per step at 60 steps a second is 3 m/s; no line here sets this velocity, it has
        // to follow from the moves.
        Assert.Equal(3f, pusher.Velocity.X, 1);
        // The pusher ends near x = 3 with its front face at 3.5, so a target pushed ahead of it
        // has its centre near 4; 3.4 leaves slack, yet is far from the start at 2.
        Assert.True(target.Transform.Position.X > 3.4f, $"target x = {target.Transform.Position.X}");
    }

    // The world beneath is made when first needed: a gravity set on an empty world, before any body, must hold.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_gravity_set_before_or_after_the_first_body_is_the_one_it_falls_with(bool setFirst)
    {
        using var scene = new PhysicsScene();
        var gravity = new Vector3(0f, -2f, 1f);
        if (setFirst) scene.World.Gravity = gravity;
        var box = scene.DynamicBox("box", Vector3.Zero, Vector3.One);
        if (!setFirst) scene.World.Gravity = gravity;
        Assert.Equal(gravity, scene.World.Gravity);

        scene.Host.RunSeconds(1);

        // After one second from rest the velocity equals the gravity vector; the Z part shows that
        // more than the vertical component is taken over.
        Assert.Equal(gravity.Y, box.Velocity.Y, 1);
        Assert.Equal(gravity.Z, box.Velocity.Z, 1);
    }

    [Fact]
    public void Forces_follow_their_mode()
    {
        using var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        var a = scene.DynamicBox("a", new Vector3(0, 0, 0), Vector3.One);
        var b = scene.DynamicBox("b", new Vector3(0, 10, 0), Vector3.One);
        a.Mass = 2f;
        b.Mass = 2f;
        a.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        b.AddForce(new Vector3(4, 0, 0), ForceMode.VelocityChange);
        // An impulse is divided by the mass, 4 / 2 = 2, while a velocity change ignores it and
        // gives 4. Both can be read at once, without a step.
        Assert.Equal(2f, a.Velocity.X, 4);
        Assert.Equal(4f, b.Velocity.X, 4);

        a.Constraints = RigidbodyConstraints.FreezeRotation;
        a.AddTorque(new Vector3(0, 0, 5), ForceMode.VelocityChange);
        Assert.Equal(0f, a.AngularVelocity.Z);
    }

    [Fact]
    public void Compound_body_carries_child_colliders_and_gives_them_back_when_removed()
    {
        using var scene = new PhysicsScene();
        var root = new SceneObject("root");
        root.Transform.Position = new Vector3(0, 5, 0);
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        var childBox = child.AddComponent<BoxCollider>();
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        Assert.Same(body, childBox.AttachedRigidbody);
        Assert.Equal(0, scene.World.StaticColliderCount);

        body.MovePosition(new Vector3(0, 6, 0));
        scene.Host.Step();
        // The child sits 2 m to the side of the root, at y = 6 after the move. Its box reaches
        // from 5.5 to 6.5, so a ray going up from 0 meets it at 5.5 only if the child's shape
        // moved with the body.
        Assert.True(scene.World.Raycast(new Vector3(2, 0, 0), Vector3.UnitY, 50f, -1, out var hit));
        Assert.Same(childBox, hit.Collider);
        Assert.Equal(5.5f, hit.Distance, 2);

        // Only the body goes, not its object: after the next step the child's collider counts as
        // static again.
        SceneObject.Destroy(body);
        scene.Host.Step();
        Assert.Null(childBox.AttachedRigidbody);
        Assert.Equal(1, scene.World.StaticColliderCount);
    }

    [Fact]
    public void Sleeping_body_wakes_on_request()
    {
        using var scene = new PhysicsScene();
        scene.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var box = scene.DynamicBox("box", new Vector3(0, 0.5f, 0), Vector3.One);
        box.Sleep();
        scene.Host.Run(2);
        Assert.True(box.IsSleeping, "asked to sleep");
        box.WakeUp();
        // Waking comes first, then an upward 5 m/s: one step lifts the box by about 0.08 m, enough
        // to show that it is simulated again.
        box.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        scene.Host.Step();
        Assert.False(box.IsSleeping);
        Assert.True(box.Transform.Position.Y > 0.5f);
    }

    [Fact]
    public void A_body_given_a_parent_added_after_it_is_drawn_where_its_body_is_after_every_step()
    {
        using var scene = new PhysicsScene();
        scene.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // The limb is added first and only then put under the torso: the torso's pose must be written back before
        // the limb's, or the limb's local pose is worked out from where the torso was.
        var limb = scene.DynamicBox("limb", new Vector3(0.6f, 3f, 0), new Vector3(0.3f, 0.3f, 0.3f));
        var torso = scene.DynamicBox("torso", new Vector3(-0.6f, 2f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        limb.Transform.SetParent(torso.Transform, true);

        for (var step = 0; step < 60; step++)
        {
            scene.Host.Step();
            var drawn = limb.Transform.Position;
            // Checked after every step, because a pose composed from the parent's previous place
            // is off only while the parent moves.
            Assert.True(Vector3.Distance(limb.Position, drawn) < 1e-4f, $"step {step}: limb body at {limb.Position}, drawn at {drawn}");
        }
        Assert.True(torso.Position.Y < 1f, "the torso never fell: the scene proves nothing");
    }

    [Fact]
    public void Ragdoll_limbs_stay_joined_and_settle_on_the_floor()
    {
        using var scene = new PhysicsScene();
        scene.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ragdoll = RagdollBuilder.Build(new Vector3(0, 2, 0));

        scene.Host.RunSeconds(4);

        var hips = ragdoll[0];
        for (var i = 1; i < ragdoll.Length; i++)
        {
            var joint = ragdoll[i].GetComponent<Joint>()!;
            var pivot = joint.Transform.TransformPoint(joint.Anchor);
            var parentBody = joint.ConnectedBody!;
            // The pivot is measured against the parent's centre, not against an anchor on it, so 1
            // m allows for the size of a limb and catches only limbs that came loose.
            Assert.True(Vector3.Distance(pivot, parentBody.Transform.Position) < 1.0f, $"{ragdoll[i].Name} separated");
        }
        Assert.InRange(hips.Transform.Position.Y, 0.0f, 0.6f);
        foreach (var limb in ragdoll) Assert.False(float.IsNaN(limb.Transform.Position.X));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Animated_limbs_without_shapes_are_where_their_transforms_are_once_read_given_shapes_or_made_dynamic(bool readFirst)
    {
        using var scene = new PhysicsScene();
        scene.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var limbs = RagdollBuilder.Build(new Vector3(0, 2, 0));
        var root = limbs[0].Transform.Parent!;
        var bodies = limbs.Select(l => l.GetComponent<Rigidbody>()!).ToArray();
        var shapes = limbs.Select(l => l.GetComponent<Collider>()!).ToArray();
        foreach (var b in bodies) b.IsKinematic = true;
        foreach (var c in shapes) c.Enabled = false;
        scene.Host.Run(3);

        // Animation carries the limbs away: the character walks 6 m and bends at the chest.
        var chest = limbs[1].Transform;
        for (var i = 1; i <= 30; i++)
        {
            // Moving the common parent carries the limbs without touching a body: 30 × 0.2 = 6 m,
            // with the chest bent by up to 0.3 rad.
            root.Position = new Vector3(0.2f * i, 2f, 0f);
            chest.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.01f * i);
            scene.Host.Step();
        }
        // Compares each body with its limb's transform. Reading a body's pose may itself bring it
        // up to date, so the readFirst = false case leaves out the early call and makes enabling
        // the shapes the first thing to need the pose.
        void BodiesFollow()
        {
            for (var i = 0; i < limbs.Length; i++)
            {
                Assert.True(Vector3.Distance(limbs[i].Transform.Position, bodies[i].Position) < 1e-4f, $"{limbs[i].Name} body left behind");
                Assert.True(Quaternion.Dot(limbs[i].Transform.Rotation, bodies[i].Rotation) > 1f - 1e-5f);
            }
        }
        if (readFirst) BodiesFollow();

        // Shapes on: they stand where the limbs are now.
        foreach (var c in shapes) c.Enabled = true;
        var head = limbs[2];
        // The ray starts 3 m above the head as it stands now, so a shape left at the old place
        // would not be hit.
        Assert.True(scene.World.Raycast(head.Transform.Position + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(head, hit.SceneObject);
        BodiesFollow();

        // Ragdoll on: it falls from there and stays joined.
        foreach (var b in bodies) b.IsKinematic = false;
        scene.Host.RunSeconds(3);
        // The walk ended at x = 6; bodies that fell from their old place would land near 0,
        // outside this range.
        Assert.InRange(limbs[0].Transform.Position.X, 4f, 8f);
        Assert.InRange(limbs[0].Transform.Position.Y, 0f, 0.6f);
        for (var i = 1; i < limbs.Length; i++)
        {
            var joint = limbs[i].GetComponent<Joint>()!;
            var pivot = joint.Transform.TransformPoint(joint.Anchor);
            Assert.True(Vector3.Distance(pivot, joint.ConnectedBody!.Transform.Position) < 1.0f, $"{limbs[i].Name} separated");
        }
    }

    private sealed class ConstantMover : Component
    {
        public Vector3 Step;
        public int Steps;
        private Rigidbody? _body;
        private Vector3 _target;

        protected internal override void Start()
        {
            _body = GetComponent<Rigidbody>();
            _target = Transform.Position;
        }

        protected internal override void FixedUpdate()
        {
            // The target is summed here and not read from the transform, so it stays start + Steps
            // × Step even if the body lags behind.
            _target += Step;
            Steps++;
            _body!.MovePosition(_target);
        }
    }
}
