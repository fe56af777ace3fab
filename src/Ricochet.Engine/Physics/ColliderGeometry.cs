using System.Numerics;

namespace Ricochet.Engine.Physics;

/// <summary>Geometric questions about a collider's shape that need no physics step.</summary>
public static class ColliderGeometry
{
    /// <summary>
    /// The point of <paramref name="collider"/>'s shape closest to <paramref name="point"/>, in world space;
    /// <paramref name="point"/> itself when it lies inside. Boxes are measured in the object's local space, so they follow
    /// its rotation and scale; spheres and capsules use the sizes their shapes are built with.
    /// </summary>
    public static Vector3 ClosestPoint(this Collider collider, Vector3 point)
    {
        var t = collider.Transform;
        switch (collider)
        {
            case BoxCollider box:
            {
                var local = t.InverseTransformPoint(point) - box.Center;
                var half = Vector3.Abs(box.Size) * 0.5f;
                return t.TransformPoint(Vector3.Clamp(local, -half, half) + box.Center);
            }
            case SphereCollider sphere:
            {
                var s = Vector3.Abs(t.LossyScale);
                var radius = MathF.Abs(sphere.Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                return OnSphere(t.TransformPoint(sphere.Center), radius, point);
            }
            case CapsuleCollider capsule:
            {
                var s = Vector3.Abs(t.LossyScale);
                var (axisScale, radiusScale, axis) = capsule.Direction switch
                {
                    0 => (s.X, MathF.Max(s.Y, s.Z), Vector3.UnitX),
                    2 => (s.Z, MathF.Max(s.X, s.Y), Vector3.UnitZ),
                    _ => (s.Y, MathF.Max(s.X, s.Z), Vector3.UnitY),
                };
                var radius = MathF.Abs(capsule.Radius) * radiusScale;
                var halfStraight = MathF.Max(MathF.Abs(capsule.Height) * axisScale * 0.5f - radius, 0f);
                var centre = t.TransformPoint(capsule.Center);
                var worldAxis = Vector3.Normalize(Vector3.Transform(axis, t.Rotation));
                var along = Math.Clamp(Vector3.Dot(point - centre, worldAxis), -halfStraight, halfStraight);
                return OnSphere(centre + worldAxis * along, radius, point);
            }
            default:
                var bounds = collider.Bounds;
                return Vector3.Clamp(point, bounds.Min, bounds.Max);
        }
    }

    private static Vector3 OnSphere(Vector3 centre, float radius, Vector3 point)
    {
        var offset = point - centre;
        var distance = offset.Length();
        return distance <= radius ? point : centre + offset * (radius / distance);
    }
}
