using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Ricochet.Engine.Physics;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;
using Joint = Ricochet.Engine.Physics.Joint;

namespace Ricochet.Bench.Suites;

/// <summary>
/// The baseline of the physics-step suite: the same scene as an engine's physics world, built in a Jitter2 world of its
/// own with plain Jitter2 shapes and constraints and stepped with no engine around it. Bodies, shapes,
/// poses, velocities, materials, damping, masses and the world's solver settings are copied from the engine's world;
/// joints are built from the engine's joint components the way the engine builds them, and jointed bodies do not
/// collide, as in the engine. Its broad phase keeps pairs by the engine's rule (no pair of one body, of two static
/// bodies or of two joined bodies, the step's own pass over the table let through without asking), refuses two shapes
/// lying apart before the narrow phase tests them as the engine does, and its pair
/// table is fitted before each step as the engine's is (<see cref="PairTable"/>), unless it is built to show
/// Jitter2's own table.
/// </summary>
internal sealed class BareJitter : IDisposable
{
    private readonly Dictionary<RigidBody, RigidBody> _mirrorOf = new();
    private readonly HashSet<(ulong, ulong)> _jointed = new();
    private readonly PairTable _pairTable;
    private readonly bool _fitPairTable;
    private bool _tableTrusted;

    private BareJitter(bool fitPairTable)
    {
        _pairTable = new PairTable(World.DynamicTree);
        _fitPairTable = fitPairTable;
    }

    public World World { get; } = new();

    /// <summary>The bare body of each engine rigid body, in the order given.</summary>
    public List<RigidBody> Bodies { get; } = new();

    public static BareJitter Mirror(PhysicsWorld engine, IReadOnlyList<Rigidbody> rigidbodies, IReadOnlyList<Joint> joints,
        bool fitPairTable = true)
    {
        var bare = new BareJitter(fitPairTable);
        var source = engine.JitterWorld;
        var world = bare.World;
        world.SolveMode = source.SolveMode;
        world.Gravity = source.Gravity;
        world.SubstepCount = source.SubstepCount;
        world.SolverIterations = source.SolverIterations;
        world.AllowDeactivation = source.AllowDeactivation;
        world.EnableAuxiliaryContactPoints = source.EnableAuxiliaryContactPoints;
        world.NarrowPhaseFilter = source.NarrowPhaseFilter;
        world.BroadPhaseFilter = new ApartShapes(bare);
        world.DynamicTree.Filter = bare.KeepsPair;
        world.DynamicTree.EnableAutomaticOptimization = source.DynamicTree.EnableAutomaticOptimization;
        var sweepsFree = source.RigidBodies.All(b => !b.EnableCcd);
        world.PreStep += _ => bare._tableTrusted = sweepsFree;
        world.PostSubStep += _ => bare._tableTrusted = false;
        world.CcdIterations = source.CcdIterations;
        world.CcdRelaxationFactor = source.CcdRelaxationFactor;
        world.CcdVelocityThreshold = source.CcdVelocityThreshold;
        foreach (var body in source.RigidBodies)
        {
            if (body == source.NullBody || body.Shapes.Count == 0) continue;
            bare._mirrorOf[body] = bare.Copy(body);
        }
        foreach (var rb in rigidbodies) bare.Bodies.Add(bare._mirrorOf[rb.Body!]);

        foreach (var joint in joints)
        {
            var own = bare._mirrorOf[joint.SceneObject.GetComponent<Rigidbody>()!.Body!];
            var other = joint.ConnectedBody?.Body is { } b ? bare._mirrorOf[b] : world.NullBody;
            switch (joint)
            {
                case CharacterJoint c:
                    world.CreateConstraint<BallSocket>(own, other).Initialize(joint.WorldAnchor);
                    world.CreateConstraint<ConeLimit>(own, other).Initialize(joint.WorldAxis, AngularLimit.FromDegree(0f, c.SwingLimit));
                    world.CreateConstraint<TwistAngle>(own, other).Initialize(joint.WorldAxis, joint.WorldAxis,
                        AngularLimit.FromDegree(MathF.Min(c.LowTwistLimit, c.HighTwistLimit), MathF.Max(c.LowTwistLimit, c.HighTwistLimit)));
                    break;
                case Ricochet.Engine.Physics.HingeJoint h:
                    var limit = h.UseLimits
                        ? AngularLimit.FromDegree(MathF.Min(h.MinAngle, h.MaxAngle), MathF.Max(h.MinAngle, h.MaxAngle))
                        : AngularLimit.Full;
                    _ = new JHinge(world, own, other, joint.WorldAnchor, joint.WorldAxis, limit);
                    break;
                default:
                    throw new InvalidOperationException($"no bare form for {joint.GetType().Name}");
            }
            if (!bare._jointed.Add(Pair(own, other))) continue;
            foreach (var ownShape in own.Shapes)
            {
                foreach (var otherShape in other.Shapes) bare._pairTable.Forget(ownShape, otherShape);
            }
        }
        return bare;
    }

    public void Step(float dt)
    {
        if (_fitPairTable) _pairTable.Fit();
        World.Step(dt, multiThread: false);
    }

    public int AwakeCount()
    {
        var awake = 0;
        foreach (var body in Bodies) if (body.IsActive) awake++;
        return awake;
    }

    public void Dispose() => World.Dispose();

    private RigidBody Copy(RigidBody from)
    {
        var to = World.CreateRigidBody();
        to.Position = from.Position;
        to.Orientation = from.Orientation;
        // The kind first, as the engine does: the broad phase judges a shape's pairs by its body's kind when it is added.
        to.MotionType = from.MotionType;
        foreach (var shape in from.Shapes) to.AddShape(PlainShape(shape), MassInertiaUpdateMode.Preserve);
        if (from.MotionType == MotionType.Dynamic) to.SetMassInertia(from.Mass);
        if (from.MotionType != MotionType.Static)
        {
            to.Velocity = from.Velocity;
            to.AngularVelocity = from.AngularVelocity;
        }
        to.Friction = from.Friction;
        to.Restitution = from.Restitution;
        to.Damping = from.Damping;
        to.AffectedByGravity = from.AffectedByGravity;
        to.AllowedMotion = from.AllowedMotion;
        to.EnableCcd = from.EnableCcd;
        to.EnableGyroscopicForces = from.EnableGyroscopicForces;
        to.DeactivationThreshold = from.DeactivationThreshold;
        to.DeactivationTime = from.DeactivationTime;
        return to;
    }

    private static RigidBodyShape PlainShape(RigidBodyShape shape) => shape switch
    {
        TransformedShape t => new TransformedShape(PlainShape(t.OriginalShape), t.Translation, t.Transformation),
        BoxShape b => new BoxShape(b.Size),
        SphereShape s => new SphereShape(s.Radius),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        _ => throw new InvalidOperationException($"no bare form for {shape.GetType().Name}"),
    };

    private static (ulong, ulong) Pair(RigidBody a, RigidBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    // The engine's refusal of two shapes lying apart (boxes, capsules, spheres on their bodies' origins), for the plain
    // shapes here, while the table is trusted.
    private sealed class ApartShapes(BareJitter owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => !owner._tableTrusted || !Apart(proxyA, proxyB);

        private static bool Apart(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a.GetType() == typeof(BoxShape))
            {
                if (b.GetType() == typeof(BoxShape)) return PhysicsWorld.Apart((BoxShape)a, (BoxShape)b);
                return Round(b, out var roundB) && PhysicsWorld.Apart((BoxShape)a, in roundB);
            }
            if (!Round(a, out var roundA)) return false;
            if (b.GetType() == typeof(BoxShape)) return PhysicsWorld.Apart((BoxShape)b, in roundA);
            return Round(b, out var other) && RoundSeparation.Apart(in roundA, in other);
        }

        private static bool Round(IDynamicTreeProxy proxy, out RoundShape round)
        {
            var type = proxy.GetType();
            if (type == typeof(CapsuleShape))
            {
                round = PhysicsWorld.Round((CapsuleShape)proxy);
                return true;
            }
            if (type == typeof(SphereShape))
            {
                round = PhysicsWorld.Round((SphereShape)proxy);
                return true;
            }
            round = default;
            return false;
        }
    }

    private bool KeepsPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (_tableTrusted) return true;
        if (proxyA is not RigidBodyShape { RigidBody: { } a } || proxyB is not RigidBodyShape { RigidBody: { } b }) return true;
        return a != b && (a.MotionType != MotionType.Static || b.MotionType != MotionType.Static) && !_jointed.Contains(Pair(a, b));
    }
}
