using System.Numerics;
using Jitter2.Collision.Shapes;
using Ricochet.Engine.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Ricochet.Engine.Physics;

/// <summary>
/// Base of the collision shapes attached to scene objects. A collider belongs to the nearest enabled
/// <see cref="Rigidbody"/> on its object or an ancestor; without one it is static. It exists in the physics world
/// while its component is enabled and its object active. Its size follows the transform's lossy scale.
/// Tag and layer are those of its scene object.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>A trigger reports overlaps (<see cref="Component.OnTriggerEnter"/>) and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.OnTriggerFlagChanged(this);
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; GeometryChanged(); }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Attached;

    /// <summary>The world-space box around the shape (empty at the object's position while not in the world).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Shape == null) return new Bounds(Transform.Position, Transform.Position);
            var box = Shape.WorldBoundingBox;
            return new Bounds(box.Min, box.Max);
        }
    }

    public int Layer => SceneObject.Layer;

    internal PhysicsWorld? World;
    internal RigidBodyShape? Shape;
    // The id of the shape last taken off the world, until the collider is built again (its touches carry over).
    internal ulong DetachedShapeId;
    internal Rigidbody? Attached;
    internal JRigidBody? StaticBody;
    internal long Id;
    internal long SyncedVersion;
    internal Vector3 BuiltScale;
    internal Vector3 BuiltPosition;
    internal Quaternion BuiltRotation;
    internal int TriggerIndex = -1;

    /// <summary>Builds the shape sized by the absolute world scale, with the extra rotation of the shape inside the object (a capsule's axis).</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 absScale, out Quaternion localRotation);

    /// <summary>The extra rotation of the shape inside the object, as <see cref="CreateShape"/> gives it.</summary>
    internal virtual void CreateLocalRotation(out Quaternion localRotation) => localRotation = Quaternion.Identity;

    /// <summary>Subclasses call this when a size changes.</summary>
    protected void GeometryChanged() => World?.RebuildCollider(this);

    protected internal override void OnEnable() => PhysicsWorld.Of(Engine).AddCollider(this);

    protected internal override void OnDisable() => World?.RemoveCollider(this);

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
