using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ricochet.Engine.Physics.Shapes;

/// <summary>
/// A collider shape placed off its body's origin (a child collider of a compound body, or a centre offset).
/// The transformation is a pure rotation (scale is baked into the inner shape), so rays are cast against the
/// inner shape's exact local test instead of the generic support-map search.
/// </summary>
internal sealed class ColliderOffsetShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var rotation = Transformation;
        var o = JVector.TransposedTransform(origin - Translation, rotation);
        var d = JVector.TransposedTransform(direction, rotation);
        if (!OriginalShape.LocalRayCast(o, d, out var n, out lambda))
        {
            normal = JVector.Zero;
            return false;
        }
        normal = JVector.Transform(n, rotation);
        return true;
    }
}
