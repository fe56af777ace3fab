/*
 * Turns edge lengths and world scale into a Jitter2 box; a new size asks the physics world, if
 * there is one, to rebuild the collider.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Ricochet.Engine.Physics.Shapes;

namespace Ricochet.Engine.Physics;

/// <summary>A box collider: <see cref="Size"/> is the full edge length along each local axis.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; GeometryChanged(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 absScale, out Quaternion localRotation)
    {
        localRotation = Quaternion.Identity;
        var s = Vector3.Abs(_size * absScale);
        // A zero size or scale on an axis gives a 0.0001 edge instead of a flat box.
        const float minimum = 1e-4f;
        return new ColliderBoxShape(this, new(MathF.Max(s.X, minimum), MathF.Max(s.Y, minimum), MathF.Max(s.Z, minimum)));
    }
}
