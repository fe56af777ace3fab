using Jitter2.Dynamics.Constraints;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Ricochet.Engine.Physics;

/// <summary>
/// A hinge about <see cref="Joint.Axis"/> through <see cref="Joint.Anchor"/>; with <see cref="UseLimits"/> the angle
/// stays between <see cref="MinAngle"/> and <see cref="MaxAngle"/> degrees from the pose at which it was built.
/// </summary>
public sealed class HingeJoint : Joint
{
    private bool _useLimits;
    private float _minAngle = -90f;
    private float _maxAngle = 90f;
    private JHinge? _hinge;

    public bool UseLimits
    {
        get => _useLimits;
        set { _useLimits = value; LimitsChanged(); }
    }

    public float MinAngle
    {
        get => _minAngle;
        set { _minAngle = Math.Clamp(value, -180f, 180f); LimitsChanged(); }
    }

    public float MaxAngle
    {
        get => _maxAngle;
        set { _maxAngle = Math.Clamp(value, -180f, 180f); LimitsChanged(); }
    }

    /// <summary>The current hinge angle in degrees (0 while the joint is not built).</summary>
    public float Angle => _hinge != null && _hinge.HingeAngle.IsValid ? _hinge.HingeAngle.Angle.Degree : 0f;

    internal override void Build(JWorld world, JRigidBody own, JRigidBody connected)
    {
        var limit = _useLimits
            ? AngularLimit.FromDegree(MathF.Min(_minAngle, _maxAngle), MathF.Max(_minAngle, _maxAngle))
            : AngularLimit.Full;
        _hinge = new JHinge(world, own, connected, WorldAnchor, WorldAxis, limit);
    }

    internal override void Teardown(JWorld world)
    {
        if (_hinge != null && _hinge.HingeAngle.IsValid) _hinge.Remove();
        _hinge = null;
    }
}
