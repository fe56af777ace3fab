using Jitter2.Collision;
using Ricochet.Engine.Physics.Shapes;

namespace Ricochet.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Keeps triggers and jointed bodies out of contact solving.</summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not IColliderShape a || proxyB is not IColliderShape b || owner.AllowsContact(a, b);
    }
}
