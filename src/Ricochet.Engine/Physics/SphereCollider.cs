/*
 * Builds a Jitter2 sphere from the radius and scale; setting the radius calls GeometryChanged,
 * even for an equal value.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Ricochet.Engine.Physics.Shapes;

namespace Ricochet.Engine.Physics;

/// <summary>A sphere collider; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; GeometryChanged(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 absScale, out Quaternion localRotation)
    {
        localRotation = Quaternion.Identity;
        var scale = MathF.Max(MaxAbs(absScale.X, absScale.Y), MathF.Abs(absScale.Z));
        // A negative radius counts as positive, and zero becomes 0.0001: radius -0.5 at scale (1,
        // 3, 2) gives 1.5.
        return new ColliderSphereShape(this, MathF.Max(MathF.Abs(_radius) * scale, 1e-4f));
    }
}
