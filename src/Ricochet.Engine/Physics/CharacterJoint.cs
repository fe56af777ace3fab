using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Ricochet.Engine.Physics;

/// <summary>
/// A ball-and-socket joint for ragdoll limbs: the limb swings inside a cone of <see cref="SwingLimit"/> degrees
/// around <see cref="Joint.Axis"/> and twists about that axis between <see cref="LowTwistLimit"/> and
/// <see cref="HighTwistLimit"/> degrees, measured from the pose at which the joint was built.
/// </summary>
public sealed class CharacterJoint : Joint
{
    private float _swingLimit = 40f;
    private float _lowTwistLimit = -20f;
    private float _highTwistLimit = 70f;
    private BallSocket? _socket;
    private ConeLimit? _cone;
    private TwistAngle? _twist;

    public float SwingLimit
    {
        get => _swingLimit;
        set { _swingLimit = Math.Clamp(value, 0f, 180f); LimitsChanged(); }
    }

    public float LowTwistLimit
    {
        get => _lowTwistLimit;
        set { _lowTwistLimit = Math.Clamp(value, -180f, 180f); LimitsChanged(); }
    }

    public float HighTwistLimit
    {
        get => _highTwistLimit;
        set { _highTwistLimit = Math.Clamp(value, -180f, 180f); LimitsChanged(); }
    }

    internal override void Build(JWorld world, JRigidBody own, JRigidBody connected)
    {
        var anchor = WorldAnchor;
        var axis = WorldAxis;
        _socket = world.CreateConstraint<BallSocket>(own, connected);
        _socket.Initialize(anchor);
        _cone = world.CreateConstraint<ConeLimit>(own, connected);
        _cone.Initialize(axis, AngularLimit.FromDegree(0f, _swingLimit));
        _twist = world.CreateConstraint<TwistAngle>(own, connected);
        var low = MathF.Min(_lowTwistLimit, _highTwistLimit);
        var high = MathF.Max(_lowTwistLimit, _highTwistLimit);
        _twist.Initialize(axis, axis, AngularLimit.FromDegree(low, high));
    }

    internal override void Teardown(JWorld world)
    {
        Remove(world, _twist);
        Remove(world, _cone);
        Remove(world, _socket);
        _twist = null;
        _cone = null;
        _socket = null;
    }

    private static void Remove(JWorld world, Constraint? c)
    {
        if (c != null && c.IsValid) world.Remove(c);
    }
}
