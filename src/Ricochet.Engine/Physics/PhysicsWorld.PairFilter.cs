using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ricochet.Engine.Physics.Shapes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Ricochet.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Set from the start of a step to the end of its solving, while no body sweeps for continuous collision: the
    // narrow phase then walks a table whose every pair the rule has already kept (see KeepsPair).
    private bool _tableTrusted;
    private bool _sweepsFree;

    /// <summary>
    /// Which shape pairs the broad phase keeps in its table: never two shapes of one body (Jitter2's own rule), never
    /// two static colliders, never a trigger, never two bodies joined together. Static colliders never move and never
    /// touch each other, yet two that overlap (a wall standing on a floor) would hold their pair for good; triggers
    /// never take part in contact solving (their overlaps are tested after each step) and joined bodies never collide,
    /// so their pairs would be walked and tested every step only to be refused. Only static colliders sit on static
    /// bodies (a rigid body's is dynamic or kinematic, never static), so no pair that can ever touch is left out.
    /// </summary>
    /// <remarks>
    /// <para>Jitter2 asks the rule when a shape enters the tree or moves out of its box, and again of every pair in the
    /// table at every step. Nothing the rule reads changes while a pair is in the table: a shape never changes body, a
    /// body never becomes static or stops being so, a collider made a trigger or not is built anew (a new shape), and
    /// joining or parting two bodies takes their pairs out of the table or puts them back; a shape that leaves the tree
    /// takes all its pairs with it (<see cref="PairTable"/>). So the step's own pass over the table is let through
    /// without asking. Continuous collision sweeps ask the rule of their own candidates in the same phase: while a body
    /// sweeps, the rule is asked as usual.</para>
    /// </remarks>
    internal bool KeepsPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => _tableTrusted || Keeps(proxyA, proxyB);

    /// <summary>The rule itself, asked whatever the step is doing.</summary>
    internal bool Keeps(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        if (bodyA == bodyB || (bodyA.MotionType == MotionType.Static && bodyB.MotionType == MotionType.Static)) return false;
        if (a is IColliderShape { Owner.IsTrigger: true } || b is IColliderShape { Owner.IsTrigger: true }) return false;
        return !AreJointed(bodyA, bodyB);
    }

    // Only a rigid body with a joint built can be jointed (a joint to the world pairs with a body without shapes).
    private bool AreJointed(JRigidBody a, JRigidBody b) =>
        _jointedBodies.Count > 0 && HasJoints(a) && HasJoints(b)
        && _jointedBodies.ContainsKey(PairKey.Of((long)a.RigidBodyId, (long)b.RigidBodyId));

    private static bool HasJoints(JRigidBody body) => body.Tag is Rigidbody { BuiltJoints.Count: > 0 };

    /// <summary>
    /// Two shapes lying apart, refused before Jitter2 tests them by their support points: two boxes (see
    /// <see cref="BoxSeparation"/>), or a capsule or sphere against a box, a capsule or a sphere (see
    /// <see cref="RoundSeparation"/>); a shape placed off its body's origin is left to Jitter2.
    /// </summary>
    /// <remarks>
    /// Only in the narrow phase's pass over the table, which tests the pair where the bodies stand: continuous collision
    /// sweeps ask the same filter of their candidates, and a shape apart now may be hit within the step. No body sweeps
    /// while the table is trusted.
    /// </remarks>
    private sealed class ApartShapes(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => !owner._tableTrusted || !Apart(proxyA, proxyB);
    }

    private static bool Apart(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is ColliderBoxShape boxA)
        {
            if (b is ColliderBoxShape boxB) return Apart(boxA, boxB);
            return Round(b, out var roundB) && Apart(boxA, in roundB);
        }
        if (!Round(a, out var roundA)) return false;
        if (b is ColliderBoxShape box) return Apart(box, in roundA);
        return Round(b, out var other) && RoundSeparation.Apart(in roundA, in other);
    }

    private static bool Round(IDynamicTreeProxy proxy, out RoundShape round)
    {
        if (proxy is ColliderCapsuleShape capsule)
        {
            round = Round(capsule);
            return true;
        }
        if (proxy is ColliderSphereShape sphere)
        {
            round = Round(sphere);
            return true;
        }
        round = default;
        return false;
    }

    internal static bool Apart(BoxShape a, BoxShape b)
    {
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        return BoxSeparation.Apart(a.Size * 0.5f, in da.Orientation, in da.Position, b.Size * 0.5f, in db.Orientation, in db.Position);
    }

    internal static bool Apart(BoxShape box, in RoundShape round)
    {
        ref var data = ref box.RigidBody.Data;
        return RoundSeparation.Apart(box.Size * 0.5f, in data.Orientation, in data.Position, in round);
    }

    /// <summary>A capsule on its body's origin, along the body's Y axis.</summary>
    internal static RoundShape Round(CapsuleShape capsule)
    {
        ref var data = ref capsule.RigidBody.Data;
        return new RoundShape(data.Position, data.Orientation.GetBasisY(), capsule.Length * 0.5f, capsule.Radius);
    }

    /// <summary>A sphere on its body's origin.</summary>
    internal static RoundShape Round(SphereShape sphere) =>
        new(sphere.RigidBody.Data.Position, JVector.UnitY, 0f, sphere.Radius);

    private void TrustTable(Jitter2.TimeStep _) => _tableTrusted = _sweepsFree;

    private void DistrustTable(Jitter2.TimeStep _) => _tableTrusted = false;

    /// <summary>Two bodies were joined (<paramref name="joined"/>) or parted: the table drops or takes up their pairs.</summary>
    private void RejudgePairs(JRigidBody a, JRigidBody b, bool joined)
    {
        var table = _pairTable;
        foreach (var sa in a.Shapes)
        {
            foreach (var sb in b.Shapes)
            {
                if (joined) table.Forget(sa, sb);
                else if (Keeps(sa, sb)) table.Restore(sa, sb);
            }
        }
    }
}
