using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ricochet.Engine.Core;
using Ricochet.Engine.Physics.Shapes;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Ricochet.Engine.Physics;

/// <summary>
/// The physics module of an engine: rigid bodies, colliders, joints, queries and contact events on Jitter2.
/// <para>Each fixed step, in order: transforms moved by game code are copied to their bodies (teleport) and
/// kinematic move targets become velocities; pending joints are built; the broad phase's pair table is sized to its
/// pairs (<see cref="PairTable"/>); the world is stepped single-threaded in deterministic solve mode; dynamic and
/// kinematic bodies write their poses back to their transforms (parents first); contact starts and trigger entries
/// found in the step are dispatched to the components of the objects involved
/// (<see cref="Component.OnCollisionEnter"/>, <see cref="Component.OnTriggerEnter"/>).</para>
/// <para>Trigger colliders never take part in contact solving; their overlaps are tested after each step.
/// A trigger reports a collider once per entry, as long as at least one of the two moves with a rigid body.</para>
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepSystem, IDisposable
{
    private readonly EngineContext _engine;
    private JWorld? _jitter;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private readonly List<Rigidbody> _rigidbodies = new();
    private readonly List<Collider> _staticColliders = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Joint> _joints = new();
    private readonly List<Joint> _pendingJoints = new();
    private readonly Dictionary<ulong, Collider> _byShapeId = new();
    private readonly Dictionary<PairKey, int> _jointedBodies = new();
    private readonly List<Collider> _colliderBuffer = new();
    private readonly List<Collider> _rebuildBuffer = new();
    private PairTable? _pairs;
    private long _nextColliderId;
    private bool _disposed;

    internal PhysicsWorld(EngineContext engine)
    {
        _engine = engine;
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    /// <summary>
    /// The Jitter2 world, made when something first needs it (a collider, a query, a step): a run whose first frames
    /// have nothing physical does not wait for Jitter2 to load.
    /// </summary>
    private JWorld _world => _jitter ?? CreateWorld();

    /// <summary>The broad phase's table of candidate pairs (tests).</summary>
    internal PairTable BroadPhasePairs => _pairTable;

    private PairTable _pairTable
    {
        get
        {
            if (_jitter == null) CreateWorld();
            return _pairs!;
        }
    }

    private JWorld CreateWorld()
    {
        var world = new JWorld
        {
            // Contacts solved in an order of their own, not the order they were found in: reproducible stage checks,
            // and a fitted pair table that leaves every result as it was.
            SolveMode = SolveMode.Deterministic,
            Gravity = _gravity,
            // Jitter2's default narrow-phase filter only reshapes contacts on the inner edges of triangle meshes;
            // the colliders here are boxes, spheres and capsules, so it would be a call per touching pair that
            // returns at once.
            NarrowPhaseFilter = null,
        };
        // Triggers and joined bodies are kept out of the broad phase's table itself (KeepsPair); what is left to refuse
        // before the narrow phase is two shapes that lie apart.
        world.DynamicTree.Filter = KeepsPair;
        // Jitter2 reinserts a leaf of its tree at every step to keep the tree well shaped; a stage's hundred-odd shapes
        // are reinserted as they move anyway, and the tree's shape changes which pairs are found in which order only,
        // never which pairs (the deterministic solve mode orders contacts by their shapes).
        world.DynamicTree.EnableAutomaticOptimization = false;
        world.BroadPhaseFilter = new ApartShapes(this);
        world.PreStep += TrustTable;
        world.PostSubStep += DistrustTable;
        _pairs = new PairTable(world.DynamicTree);
        return _jitter = world;
    }

    /// <summary>The physics module of <paramref name="engine"/> (registered when the engine starts).</summary>
    public static PhysicsWorld Of(EngineContext engine) => engine.RequireService<PhysicsWorld>();

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_jitter != null) _jitter.Gravity = value;
        }
    }

    /// <summary>Whether queries asked with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers (default false).</summary>
    public bool QueriesHitTriggers { get; set; }

    public float FixedDeltaTime => _engine.Time.FixedDeltaTime;

    public int RigidbodyCount => _rigidbodies.Count;

    /// <summary>The Jitter2 world under this module (benchmarks build their bare baselines from it).</summary>
    internal JWorld JitterWorld => _world;

    public int StaticColliderCount => _staticColliders.Count;

    /// <summary>
    /// Bytes the Jitter2 world step itself has allocated since this module was created (it grows its contact pools
    /// and per-body contact sets the first time bodies touch); what is left of a step's allocation is the module's own.
    /// </summary>
    public long SolverAllocatedBytes { get; private set; }

    public void FixedStep(float deltaTime)
    {
        if (_disposed || !(deltaTime > 0f)) return;
        SyncTransformsToBodies(deltaTime);
        BuildPendingJoints();
        // Without a rigid body nothing can move or touch (static colliders never meet each other): the step, which
        // costs Jitter2 tens of microseconds even for an empty world, is left out, as on menus.
        if (_rigidbodies.Count > 0)
        {
            _pairTable.Fit();
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                _world.Step(deltaTime, multiThread: false);
            }
            finally
            {
                _tableTrusted = false;
            }
            SolverAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        }
        SyncBodiesToTransforms();
        // Bodies have moved: the ray casts pose their shapes again at the next query. Anything that moves a body
        // outside a step (a pose set through Rigidbody) does the same.
        InvalidateBodyShapes();
        ScanContacts();
        ScanTriggers();
        DispatchEvents();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.RemoveSystem(this);
        _jitter?.Dispose();
    }

    internal void AddCollider(Collider c)
    {
        if (_disposed) return;
        c.World = this;
        if (c.Id == 0) c.Id = ++_nextColliderId;
        AttachCollider(c);
    }

    internal void RemoveCollider(Collider c)
    {
        DetachCollider(c);
        c.World = null;
    }

    internal void RebuildCollider(Collider c)
    {
        if (c.Shape == null) return;
        DetachCollider(c);
        AttachCollider(c);
    }

    internal void OnTriggerFlagChanged(Collider c) => RebuildCollider(c);

    internal void AddRigidbody(Rigidbody rb)
    {
        if (_disposed) return;
        rb.World = this;
        var t = rb.Transform;
        var body = _world.CreateRigidBody();
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        rb.Body = body;
        rb.ApplySettings(body);
        rb.SyncedVersion = t.Version;
        rb.PoseDeferred = false;
        rb.Depth = DepthOf(t);
        InvalidateBodyShapeSet();
        var at = _rigidbodies.Count;
        while (at > 0 && _rigidbodies[at - 1].Depth > rb.Depth) at--;
        _rigidbodies.Insert(at, rb);

        _colliderBuffer.Clear();
        rb.SceneObject.GetComponentsInChildren(_colliderBuffer);
        for (var i = 0; i < _colliderBuffer.Count; i++)
        {
            var c = _colliderBuffer[i];
            if (c.World != this || c.Shape == null || c.Attached == rb || FindBodyFor(c) != rb) continue;
            DetachCollider(c);
            AttachCollider(c);
        }
        _colliderBuffer.Clear();
        rb.UpdateMass();
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) { rb.World = null; return; }
        for (var i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.IsBuilt && (j.BuiltOwn == rb || j.BuiltConnected == rb)) TeardownJoint(j);
        }
        rb.KeepState();
        var orphans = new List<Collider>(rb.Colliders);
        for (var i = 0; i < orphans.Count; i++) DetachCollider(orphans[i]);
        rb.Body = null;
        _rigidbodies.Remove(rb);
        InvalidateBodyShapeSet();
        _world.Remove(body);
        for (var i = 0; i < orphans.Count; i++)
        {
            var c = orphans[i];
            if (c.World == this && c.IsActiveAndEnabled) AttachCollider(c);
        }
        rb.World = null;
    }

    private static int DepthOf(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    private static Rigidbody? FindBodyFor(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null && rb.Body != null) return rb;
        }
        return null;
    }

    private void AttachCollider(Collider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        var inner = c.CreateShape(Vector3.Abs(scale), out var localRotation);
        ColliderPose(c, out var worldCenter, out var worldRotation, localRotation);
        c.BuiltScale = scale;
        c.SyncedVersion = t.Version;
        var rb = FindBodyFor(c);
        if (rb == null)
        {
            var body = _world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Position = worldCenter;
            body.Orientation = worldRotation;
            body.Tag = c;
            body.Friction = 0.6f;
            body.Restitution = 0f;
            body.AddShape(inner, MassInertiaUpdateMode.Preserve);
            c.StaticBody = body;
            c.Shape = inner;
            c.BuiltPosition = worldCenter;
            c.BuiltRotation = worldRotation;
            _staticColliders.Add(c);
            InvalidateStaticShapes();
        }
        else
        {
            rb.CatchUpPose();
            RelativePose(rb, worldCenter, worldRotation, out var relPosition, out var relRotation);
            var shape = relPosition.LengthSquared() < 1e-12f && MathF.Abs(relRotation.W) > 1f - 1e-7f
                ? inner
                : new ColliderOffsetShape(c, inner, relPosition, JMatrix.CreateFromQuaternion(relRotation));
            rb.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            rb.Colliders.Add(c);
            c.Attached = rb;
            c.Shape = shape;
            c.BuiltPosition = relPosition;
            c.BuiltRotation = relRotation;
            rb.UpdateMass();
            InvalidateBodyShapeSet();
        }
        _byShapeId[c.Shape.ShapeId] = c;
        if (c.DetachedShapeId != 0)
        {
            CarryTouches(c.DetachedShapeId, c.Shape.ShapeId);
            c.DetachedShapeId = 0;
        }
        if (c.IsTrigger) _triggers.Add(c);
    }

    private void DetachCollider(Collider c)
    {
        var shape = c.Shape;
        if (shape == null) return;
        _byShapeId.Remove(shape.ShapeId);
        c.DetachedShapeId = shape.ShapeId;
        if (c.IsTrigger || _triggers.Contains(c)) _triggers.Remove(c);
        if (c.Attached != null)
        {
            var rb = c.Attached;
            rb.Colliders.Remove(c);
            if (rb.Body != null)
            {
                var node = ((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr;
                rb.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                _pairTable.Purge(node);
                rb.UpdateMass();
            }
            InvalidateBodyShapeSet();
        }
        else if (c.StaticBody != null)
        {
            _staticColliders.Remove(c);
            var node = ((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr;
            _world.Remove(c.StaticBody);
            _pairTable.Purge(node);
            InvalidateStaticShapes();
        }
        c.Shape = null;
        c.Attached = null;
        c.StaticBody = null;
    }

    private static void ColliderPose(Collider c, out Vector3 worldCenter, out Quaternion worldRotation, Quaternion localRotation)
    {
        var t = c.Transform;
        worldCenter = t.TransformPoint(c.Center);
        worldRotation = Quaternion.Normalize(t.Rotation * localRotation);
    }

    private static void RelativePose(Rigidbody rb, Vector3 worldCenter, Quaternion worldRotation, out Vector3 relPosition, out Quaternion relRotation)
    {
        var bt = rb.Transform;
        var inverse = Quaternion.Conjugate(bt.Rotation);
        relPosition = Vector3.Transform(worldCenter - bt.Position, inverse);
        relRotation = Quaternion.Normalize(inverse * worldRotation);
    }

    internal void AddJoint(Joint j)
    {
        if (_disposed) return;
        j.World = this;
        _joints.Add(j);
        _pendingJoints.Add(j);
    }

    internal void RemoveJoint(Joint j)
    {
        if (j.IsBuilt) TeardownJoint(j);
        _joints.Remove(j);
        _pendingJoints.Remove(j);
        j.World = null;
    }

    internal void InvalidateJoint(Joint j)
    {
        if (j.IsBuilt) TeardownJoint(j);
    }

    private void TeardownJoint(Joint j)
    {
        j.Teardown(_world);
        j.IsBuilt = false;
        j.BuiltOwn?.BuiltJoints.Remove(j);
        j.BuiltConnected?.BuiltJoints.Remove(j);
        if (j.BuiltOwn?.Body is { } a)
        {
            var key = PairKey.Of((long)a.RigidBodyId, (long)(j.BuiltConnected?.Body ?? _world.NullBody).RigidBodyId);
            if (_jointedBodies.TryGetValue(key, out var n))
            {
                if (n > 1) _jointedBodies[key] = n - 1;
                else
                {
                    _jointedBodies.Remove(key);
                    if (j.BuiltConnected?.Body is { } b) RejudgePairs(a, b, joined: false);
                }
            }
        }
        j.BuiltOwn = null;
        j.BuiltConnected = null;
        if (!_pendingJoints.Contains(j)) _pendingJoints.Add(j);
    }

    private void BuildPendingJoints()
    {
        for (var i = 0; i < _pendingJoints.Count; i++)
        {
            var j = _pendingJoints[i];
            var own = j.SceneObject.GetComponent<Rigidbody>();
            if (own?.Body == null) continue;
            var connected = j.ConnectedBody;
            if (connected != null && connected.Body == null) continue;
            var other = connected?.Body ?? _world.NullBody;
            if (other == own.Body) continue;
            own.CatchUpPose();
            connected?.CatchUpPose();
            j.Build(_world, own.Body, other);
            j.IsBuilt = true;
            j.BuiltOwn = own;
            j.BuiltConnected = connected;
            own.BuiltJoints.Add(j);
            connected?.BuiltJoints.Add(j);
            var key = PairKey.Of((long)own.Body.RigidBodyId, (long)other.RigidBodyId);
            var n = _jointedBodies.GetValueOrDefault(key);
            _jointedBodies[key] = n + 1;
            if (n == 0) RejudgePairs(own.Body, other, joined: true);
            _pendingJoints.RemoveAt(i--);
        }
    }
}
