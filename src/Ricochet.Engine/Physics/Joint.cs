using System.Numerics;
using Ricochet.Engine.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Ricochet.Engine.Physics;

/// <summary>
/// Base of the joints that tie the rigid body on this object to <see cref="ConnectedBody"/> (or to the world when
/// that is null). The joint is built at the first fixed step at which both bodies are in the world, from their
/// poses at that moment; bodies joined together do not collide with each other.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;

    internal PhysicsWorld? World;
    internal Rigidbody? BuiltOwn;
    internal Rigidbody? BuiltConnected;
    internal bool IsBuilt;

    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; World?.InvalidateJoint(this); }
    }

    /// <summary>The joint's pivot in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { _anchor = value; World?.InvalidateJoint(this); }
    }

    /// <summary>The main axis in this object's local space: the twist axis of a character joint, the hinge axis of a hinge.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { _axis = value; World?.InvalidateJoint(this); }
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(Engine).AddJoint(this);

    protected internal override void OnDisable() => World?.RemoveJoint(this);

    /// <summary>Subclasses call this when a limit changes.</summary>
    protected void LimitsChanged() => World?.InvalidateJoint(this);

    internal Vector3 WorldAnchor => Transform.TransformPoint(_anchor);

    internal Vector3 WorldAxis
    {
        get
        {
            var a = Transform.TransformDirection(_axis);
            return a.LengthSquared() > 1e-12f ? Vector3.Normalize(a) : Transform.Right;
        }
    }

    internal abstract void Build(JWorld world, JRigidBody own, JRigidBody connected);

    internal abstract void Teardown(JWorld world);
}
