using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Ricochet.Engine.Physics.Shapes;

namespace Ricochet.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Which shape pairs the broad phase keeps in its table: Jitter2's own rule (never two shapes of one body), and
    /// never two static colliders. Static colliders never move and never touch each other, yet two that overlap (a
    /// wall standing on a floor) would hold their pair for good, walked and tested every step. Only static colliders
    /// sit on static bodies (a rigid body's is dynamic or kinematic, never static), so no pair that can ever
    /// touch is left out.
    /// </summary>
    /// <remarks>Jitter2 asks it of every pair in the table at every step, so it is Jitter2's own test with one
    /// more field read, not a call to it.</remarks>
    internal static bool TreePairFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        return bodyA != bodyB && (bodyA.MotionType != MotionType.Static || bodyB.MotionType != MotionType.Static);
    }

    /// <summary>Keeps triggers and jointed bodies out of contact solving.</summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not IColliderShape a || proxyB is not IColliderShape b || owner.AllowsContact(a, b);
    }
}
