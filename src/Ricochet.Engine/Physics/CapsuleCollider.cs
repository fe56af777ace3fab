/*
 * Builds a Jitter2 capsule from a radius, a full height and an axis index. Each setter stores its
 * value, then asks the physics world, if there is one, to rebuild the collider. CreateShape and
 * CreateLocalRotation share AxisRotation, so the rotation given without building a shape matches
 * the built one.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Ricochet.Engine.Physics.Shapes;

namespace Ricochet.Engine.Physics;

/// <summary>
/// A capsule collider: <see cref="Height"/> is the full length including both caps, along the local axis
/// <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z). The radius scales with the larger of the two other axes.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { _radius = value; GeometryChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; GeometryChanged(); }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "Capsule direction is 0 (X), 1 (Y) or 2 (Z).");
            _direction = value;
            GeometryChanged();
        }
    }

    internal override void CreateLocalRotation(out Quaternion localRotation) => localRotation = AxisRotation(_direction);

    /// <summary>
    /// The unrotated shape stands along Y: -90 degrees about Z turns +Y to +X, and 90 degrees about
    /// X turns +Y to +Z.
    /// </summary>
    private static Quaternion AxisRotation(int direction) => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreateShape(Vector3 absScale, out Quaternion localRotation)
    {
        float axisScale, radiusScale;
        switch (_direction)
        {
            case 0:
                axisScale = MathF.Abs(absScale.X);
                radiusScale = MaxAbs(absScale.Y, absScale.Z);
                break;
            case 2:
                axisScale = MathF.Abs(absScale.Z);
                radiusScale = MaxAbs(absScale.X, absScale.Y);
                break;
            default:
                axisScale = MathF.Abs(absScale.Y);
                radiusScale = MaxAbs(absScale.X, absScale.Z);
                break;
        }
        localRotation = AxisRotation(_direction);
        var radius = MathF.Max(MathF.Abs(_radius) * radiusScale, 1e-4f);
        // Both caps come off the scaled height, using the scaled radius. The defaults at scale 1
        // leave 2 - 2 * 0.5 = 1; at scale (3, 1, 1) the radius is 1.5 and 2 - 3 is negative, so
        // the minimum leaves almost a sphere, 3 high.
        var straight = MathF.Max(MathF.Abs(_height) * axisScale - 2f * radius, 1e-4f);
        return new ColliderCapsuleShape(this, radius, straight);
    }
}
