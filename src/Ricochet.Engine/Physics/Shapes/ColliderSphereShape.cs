/*
 * Carries the collider passed in as Owner alongside Jitter2's sphere geometry.
 */
using Jitter2.Collision.Shapes;

namespace Ricochet.Engine.Physics.Shapes;

internal sealed class ColliderSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}
