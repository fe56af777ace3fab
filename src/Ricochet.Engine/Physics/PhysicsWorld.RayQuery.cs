using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Ricochet.Engine.Physics;

/// <summary>
/// The ray cast's own query structure: every collider kept as a world-space shape with its bounds, static colliders
/// in one tree and colliders on rigid bodies in another (<see cref="RayShapeTree"/>). A ray descends only into the
/// boxes it enters, eight at a time, and runs the exact shape test only in the leaves it reaches, so its cost follows
/// the colliders near it, not all of them. Both trees follow the physics bodies
/// (not the transforms), as the physics world does: the static set is rebuilt when a static body is added, removed or
/// moved; the body set is rebuilt at the first query after a body or a collider on one is added or removed, and after
/// anything that may move a body (a step, a pose set through <see cref="Rigidbody"/>) the shapes of the bodies that
/// did move are posed again.
/// <para>The hot methods carry no request for immediate full optimisation: such methods are left out of the
/// published build's ahead-of-time image (they would be compiled at start-up) and miss the runtime's profile-guided
/// recompilation, which makes them faster once the game runs.</para>
/// </summary>
/// <remarks>
/// Locals are not cleared on entry (the language already requires each to be written before it is read): the ray
/// queries keep several vectors of eight lanes on the stack, and clearing them cost more than some of the tests.
/// </remarks>
[SkipLocalsInit]
public sealed partial class PhysicsWorld
{
    private readonly RayShapeTree _staticShapes = new(onBodies: false);
    private readonly RayShapeTree _bodyShapes = new(onBodies: true);

    private void InvalidateStaticShapes() => _staticShapes.Dirty = true;

    /// <summary>Marks the poses of the shapes on rigid bodies stale; anything that may move a body calls it.</summary>
    internal void InvalidateBodyShapes() => _bodyShapes.Dirty = true;

    /// <summary>As after a step that moved every body: each shape on a body is posed again at the next query (benchmarks).</summary>
    internal void InvalidateBodyPoses()
    {
        _bodyShapes.ForgetPoses = true;
        _bodyShapes.Dirty = true;
    }

    /// <summary>Marks the set of shapes on rigid bodies stale; adding or removing a body or a collider on one calls it.</summary>
    internal void InvalidateBodyShapeSet()
    {
        _bodyShapes.Dirty = true;
        _bodyShapesChanged = true;
    }

    private bool _bodyShapesChanged = true;

    private void RebuildStaticShapes()
    {
        var set = _staticShapes;
        set.Clear();
        for (var i = 0; i < _staticColliders.Count; i++)
        {
            var c = _staticColliders[i];
            var body = c.StaticBody;
            if (c.Shape == null || body == null) continue;
            if (!RayShape.TryCreate(c, c.Shape, body.Data.Position, body.Data.Orientation, out var shape)) continue;
            shape.AlignToWorld();
            set.Add(in shape);
        }
        set.Seal();
    }

    // Each shape keeps its place in the order of the brute-force scan (bodies, then their colliders), so that equal
    // distances resolve alike.
    private void RebuildBodyShapes()
    {
        var set = _bodyShapes;
        if (!_bodyShapesChanged)
        {
            set.Repose();
            return;
        }
        _bodyShapesChanged = false;
        set.Clear();
        for (var i = 0; i < _rigidbodies.Count; i++)
        {
            var body = _rigidbodies[i].Body;
            if (body == null) continue;
            var colliders = _rigidbodies[i].Colliders;
            for (var k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                if (c.Shape == null) continue;
                if (RayShapeSource.TryCreate(c, c.Shape, out var source)) set.Add(in source, body, c.Shape);
            }
        }
        set.Seal();
    }

    /// <summary>
    /// Whether a collider on <paramref name="layerMask"/> other than <paramref name="except"/> may lie within
    /// <paramref name="radius"/> of <paramref name="point"/>: a test of the colliders' bounds only, so it may say yes
    /// for a collider that is a little further, never no for one that is nearer. Ray casts that follow one another
    /// (a ray from where the last one hit) ask it to learn whether anything but the surface just hit is at hand.
    /// </summary>
    public bool AnyColliderNear(in Vector3 point, float radius, Collider? except, int layerMask,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!(radius >= 0f) || float.IsNaN(point.X + point.Y + point.Z)) return false;
        BeginQuery(layerMask, triggers);
        EnsureShapes();
        // Read a component at a time, as in TryRayDirection.
        var box = new BoxLanes(new Vector3(point.X - radius, point.Y - radius, point.Z - radius),
            new Vector3(point.X + radius, point.Y + radius, point.Z + radius));
        // Both trees' top boxes first, as in a ray cast.
        var staticTop = _staticShapes.TopMeets(in box);
        var bodyTop = _bodyShapes.TopMeets(in box);
        return (staticTop != 0 && _staticShapes.AnyNear(this, in box, staticTop, except))
            || (bodyTop != 0 && _bodyShapes.AnyNear(this, in box, bodyTop, except));
    }

    /// <summary>The nearest collider the unit ray enters; layers and triggers are rejected before any shape test.</summary>
    private bool RaycastShapes(in Vector3 origin, in Vector3 dir, float maxDistance, out Collider? collider, out Vector3 normal, out float distance)
    {
        EnsureShapes();
        collider = null;
        normal = default;
        distance = maxDistance;
        var slabs = new RaySlabs(in origin, in dir);
        // The top boxes of both trees first, within the whole reach: neither waits for the other's hit, and a tree
        // whose top boxes the ray misses is not walked at all.
        var staticTop = _staticShapes.TopEntered(in slabs, maxDistance);
        var bodyTop = _bodyShapes.TopEntered(in slabs, maxDistance);
        if (staticTop != 0) _staticShapes.Raycast(this, in origin, in dir, in slabs, staticTop, ref collider, ref normal, ref distance);
        if (bodyTop != 0) _bodyShapes.Raycast(this, in origin, in dir, in slabs, bodyTop, ref collider, ref normal, ref distance);
        return collider != null;
    }

    /// <summary>
    /// The same query as <see cref="RaycastShapes"/> with no culling: every static collider, then every collider on a
    /// rigid body, each posed from its body at the call. The fast query is checked against it.
    /// </summary>
    internal bool RaycastBruteForce(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!TryRayDirection(in origin, in direction, maxDistance, out var dir)) return false;
        BeginQuery(layerMask, triggers);
        Collider? collider = null;
        var normal = Vector3.Zero;
        var distance = maxDistance;
        void Test(Collider c, Jitter2.Dynamics.RigidBody body)
        {
            if (c.Shape == null || !QueryAccepts(c)) return;
            if (!RayShape.TryCreate(c, c.Shape, body.Data.Position, body.Data.Orientation, out var shape)) return;
            if (!shape.Raycast(in origin, in dir, distance, out var t, out var n)) return;
            collider = c;
            normal = n;
            distance = t;
        }
        foreach (var c in _staticColliders)
        {
            if (c.StaticBody != null) Test(c, c.StaticBody);
        }
        foreach (var rb in _rigidbodies)
        {
            if (rb.Body == null) continue;
            foreach (var c in rb.Colliders) Test(c, rb.Body);
        }
        if (collider == null) return false;
        hit = Hit(collider, in origin, in dir, normal, distance);
        return true;
    }

    /// <summary>Brings both trees up to date: shapes, poses and the layers kept beside them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EnsureShapes()
    {
        if (_staticShapes.Dirty) RebuildStaticShapes();
        if (_bodyShapes.Dirty) RebuildBodyShapes();
        var layers = _engine.LayerVersion;
        if (layers != _staticShapes.LayerVersion) _staticShapes.ReadFilters(layers);
        if (layers != _bodyShapes.LayerVersion) _bodyShapes.ReadFilters(layers);
    }

    /// <summary>The layer and trigger test of a collider, on the filter kept beside its shape.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool QueryAccepts(in RayShape shape) => (shape.LayerBit & _queryMask) != 0 && (_queryTriggers || !shape.IsTrigger);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool QueryAccepts(Collider c) =>
        c.SceneObjectOrNull is { } owner && ((1 << owner.Layer) & _queryMask) != 0 && (_queryTriggers || !c.IsTrigger);

    /// <summary>
    /// Posed shapes in a bounding-volume tree eight wide. The shapes are kept by size (the largest first) and within a
    /// size in the order of a space-filling curve through their centres, so neighbours of a size share a leaf: leaf k holds shapes 8k to 8k + 7, and each node of the level
    /// above holds the boxes of eight nodes of the level below, up to a single node at the top. Every node stores its
    /// eight boxes as min x, y, z, max x, y, z, each eight lanes wide, and a ray tests all eight in one go, so it
    /// descends only into boxes it enters and its cost follows the shapes near it. When bodies move their shapes are
    /// posed again and the boxes above them refitted; once the leaves have grown well past their size at the last
    /// build (bodies spread apart), the order is built again.
    /// <para>Each shape keeps its place in the scan order (statics in the order they came, bodies, then their
    /// colliders), and among hits at the same distance the one latest in that order wins, as in a scan.</para>
    /// </summary>
    private sealed unsafe class RayShapeTree(bool onBodies)
    {
        private const int Lanes = 8;
        private const int ChunkFloats = 6 * Lanes;
        private const int MaxLevels = 8;
        /// <summary>Leaves a ray tests straight away, skipping the box test of the node above them (see <see cref="Raycast"/>).</summary>
        private const int DirectLeaves = 3;

        private RayShape[] _shapes = Array.Empty<RayShape>();
        private int[] _order = Array.Empty<int>();
        // Shapes on bodies: the body, the shape in its frame and the pose the entry was made at.
        private Poser[] _posers = Array.Empty<Poser>();
        // The posers' sources again, eight lanes per row, for posing a leaf's shapes at once (see LaySources).
        private float[] _sourceLanes = Array.Empty<float>();
        private const int SourceChunkFloats = 18 * Lanes;
        private int _count;

        // Boxes of all levels, one chunk of eight per node: level 0 (the leaves) first.
        // Pinned, and read from _boundsStart on, where every chunk begins on a 32-byte boundary: no load of eight
        // lanes straddles two cache lines, whichever address the array got.
        private float[] _bounds = Array.Empty<float>();
        private int _boundsStart;
        private readonly int[] _levelStart = new int[MaxLevels];
        private readonly int[] _levelItems = new int[MaxLevels];
        private int _levels;
        private int[] _stack = new int[8 * MaxLevels];
        private float _builtArea;

        // Reused by a build: curve keys and the permutation they sort.
        private uint[] _keys = Array.Empty<uint>();
        private int[] _permutation = Array.Empty<int>();
        private int[] _orderScratch = Array.Empty<int>();
        private RayShape[] _shapeScratch = Array.Empty<RayShape>();
        private Poser[] _poserScratch = Array.Empty<Poser>();

        private struct Poser
        {
            public Jitter2.Dynamics.RigidBody? Body;
            public Jitter2.Collision.Shapes.RigidBodyShape? Shape;
            public RayShapeSource Source;
            public Jitter2.LinearMath.JVector Position;
            public Jitter2.LinearMath.JQuaternion Orientation;
        }

        public bool Dirty = true;

        /// <summary>The count of layer changes the shapes' filters were last read at.</summary>
        public int LayerVersion { get; private set; }

        /// <summary>Reads every shape's layer and trigger flag again (some object's layer changed).</summary>
        public void ReadFilters(int version)
        {
            for (var i = 0; i < _count; i++) _shapes[i].ReadFilter();
            LayerVersion = version;
        }

        /// <summary>Every pose is taken as stale at the next <see cref="Repose"/> (benchmarks: a step that moved every body).</summary>
        public bool ForgetPoses;

        public int Count => _count;

        public void Clear()
        {
            // Drop the references to colliders that may since have been destroyed.
            Array.Clear(_shapes, 0, _count);
            if (_posers.Length > 0) Array.Clear(_posers, 0, Math.Min(_count, _posers.Length));
            _count = 0;
        }

        public void Add(in RayShape shape)
        {
            if (_count == _shapes.Length)
            {
                var capacity = Math.Max(Lanes * 2, _shapes.Length * 2);
                Array.Resize(ref _shapes, capacity);
                Array.Resize(ref _order, capacity);
            }
            _shapes[_count] = shape;
            _order[_count] = _count;
            _count++;
        }

        /// <summary>Adds <paramref name="source"/> on <paramref name="body"/> (its <paramref name="shape"/>), posed at the body's current pose.</summary>
        public void Add(in RayShapeSource source, Jitter2.Dynamics.RigidBody body, Jitter2.Collision.Shapes.RigidBodyShape shape)
        {
            var at = _count;
            RayShape.Pose(in source, in body.Data.Position, in body.Data.Orientation, out var posed);
            Add(in posed);
            if (_posers.Length < _shapes.Length) Array.Resize(ref _posers, _shapes.Length);
            _posers[at] = new Poser { Body = body, Shape = shape, Source = source, Position = body.Data.Position, Orientation = body.Data.Orientation };
        }

        /// <summary>The first float of the first chunk of boxes.</summary>
        private ref float Bounds
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_bounds), _boundsStart);
        }

        /// <summary>Ends a rebuild: orders the shapes along the curve and builds the levels of boxes over them.</summary>
        public void Seal()
        {
            Order();
            Dirty = false;
        }

        /// <summary>
        /// Poses again the shapes whose bodies have moved since they were made (the set of shapes is unchanged) and
        /// refits the boxes above them.
        /// </summary>
        public void Repose()
        {
            var all = ForgetPoses;
            ForgetPoses = false;
            Dirty = false;
            var moved = false;
            for (var chunk = 0; chunk * Lanes < _count; chunk++)
            {
                if (ReposeChunk(chunk, all)) moved = true;
            }
            if (!moved) return;
            if (Refit() > 2f * _builtArea + 1e-3f) Order();
        }

        /// <summary>
        /// Poses again the eight shapes of leaf <paramref name="chunk"/> if any of their bodies moved (or
        /// <paramref name="all"/>), all lanes at once, and writes their boxes into the leaf; returns whether it did.
        /// Every lane works out the same sums in the same order as <see cref="RayShape.Pose"/> and <see cref="RayShape.GetBounds"/>, so a shape
        /// comes out bit for bit as posed one at a time.
        /// </summary>
        [SkipLocalsInit]
        private bool ReposeChunk(int chunk, bool all)
        {
            var first = chunk * Lanes;
            var lanes = Math.Min(Lanes, _count - first);
            var posers = _posers;
            if (!all)
            {
                var changed = false;
                for (var l = 0; l < lanes; l++)
                {
                    ref readonly var poser = ref posers[first + l];
                    ref readonly var data = ref poser.Body!.Data;
                    if (data.Position == poser.Position && SameRotation(in data.Orientation, in poser.Orientation)) continue;
                    changed = true;
                    break;
                }
                if (!changed) return false;
            }
            // The bodies' poses as rows of eight lanes (position x, y, z; rotation x, y, z, w). Each lane's pose goes
            // through memory whole and is read back whole, then turned into rows: written in pieces and read whole, it
            // would wait for the pieces.
            var positions = stackalloc Vector128<float>[Lanes];
            var rotations = stackalloc Vector128<float>[Lanes];
            for (var l = 0; l < Lanes; l++)
            {
                if (l >= lanes)
                {
                    positions[l] = Vector128<float>.Zero;
                    rotations[l] = Vector128.Create(0f, 0f, 0f, 1f);
                    continue;
                }
                ref var poser = ref posers[first + l];
                ref readonly var data = ref poser.Body!.Data;
                var position = data.Position;
                var rotation = data.Orientation;
                poser.Position = position;
                poser.Orientation = rotation;
                positions[l] = Vector128.Create(position.X, position.Y, position.Z, 0f);
                rotations[l] = Vector128.Create(rotation.X, rotation.Y, rotation.Z, rotation.W);
            }
            Transpose(rotations, out var x, out var y, out var z, out var w);
            Transpose(positions, out var px, out var py, out var pz, out _);
            ref var src = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_sourceLanes), chunk * SourceChunkFloats);
            var one = Vector256.Create(1f);
            var two = Vector256.Create(2f);
            Vector256<float> xx = x * x, yy = y * y, zz = z * z, xy = x * y, xz = x * z, yz = y * z, wx = w * x, wy = w * y, wz = w * z;
            var rightX = one - two * (yy + zz);
            var rightY = two * (xy + wz);
            var rightZ = two * (xz - wy);
            var upX = two * (xy - wz);
            var upY = one - two * (xx + zz);
            var upZ = two * (yz + wx);
            var forwardX = two * (xz + wy);
            var forwardY = two * (yz - wx);
            var forwardZ = one - two * (xx + yy);

            var offset = Vector256.LoadUnsafe(ref src, 15 * Lanes);
            Vector256<float> cx = px, cy = py, cz = pz;
            Vector256<float> axXx = rightX, axXy = rightY, axXz = rightZ;
            Vector256<float> axYx = upX, axYy = upY, axYz = upZ;
            Vector256<float> axZx = forwardX, axZy = forwardY, axZz = forwardZ;
            // Shapes set off from their bodies: the offset turned with the body, and the shape's own axes.
            if (offset.ExtractMostSignificantBits() != 0)
            {
                var tx = Vector256.LoadUnsafe(ref src, 0);
                var ty = Vector256.LoadUnsafe(ref src, Lanes);
                var tz = Vector256.LoadUnsafe(ref src, 2 * Lanes);
                cx = Vector256.ConditionalSelect(offset, px + rightX * tx + upX * ty + forwardX * tz, px);
                cy = Vector256.ConditionalSelect(offset, py + rightY * tx + upY * ty + forwardY * tz, py);
                cz = Vector256.ConditionalSelect(offset, pz + rightZ * tx + upZ * ty + forwardZ * tz, pz);
                var ax = Vector256.LoadUnsafe(ref src, 3 * Lanes);
                var ay = Vector256.LoadUnsafe(ref src, 4 * Lanes);
                var az = Vector256.LoadUnsafe(ref src, 5 * Lanes);
                axXx = Vector256.ConditionalSelect(offset, rightX * ax + upX * ay + forwardX * az, rightX);
                axXy = Vector256.ConditionalSelect(offset, rightY * ax + upY * ay + forwardY * az, rightY);
                axXz = Vector256.ConditionalSelect(offset, rightZ * ax + upZ * ay + forwardZ * az, rightZ);
                ax = Vector256.LoadUnsafe(ref src, 6 * Lanes);
                ay = Vector256.LoadUnsafe(ref src, 7 * Lanes);
                az = Vector256.LoadUnsafe(ref src, 8 * Lanes);
                axYx = Vector256.ConditionalSelect(offset, rightX * ax + upX * ay + forwardX * az, upX);
                axYy = Vector256.ConditionalSelect(offset, rightY * ax + upY * ay + forwardY * az, upY);
                axYz = Vector256.ConditionalSelect(offset, rightZ * ax + upZ * ay + forwardZ * az, upZ);
                ax = Vector256.LoadUnsafe(ref src, 9 * Lanes);
                ay = Vector256.LoadUnsafe(ref src, 10 * Lanes);
                az = Vector256.LoadUnsafe(ref src, 11 * Lanes);
                axZx = Vector256.ConditionalSelect(offset, rightX * ax + upX * ay + forwardX * az, forwardX);
                axZy = Vector256.ConditionalSelect(offset, rightY * ax + upY * ay + forwardY * az, forwardY);
                axZz = Vector256.ConditionalSelect(offset, rightZ * ax + upZ * ay + forwardZ * az, forwardZ);
            }

            // Box: the axes' reach by the half extents; sphere: the radius; capsule: the axis by half the length, plus the radius.
            var sx = Vector256.LoadUnsafe(ref src, 12 * Lanes);
            var sy = Vector256.LoadUnsafe(ref src, 13 * Lanes);
            var sz = Vector256.LoadUnsafe(ref src, 14 * Lanes);
            var box = Vector256.LoadUnsafe(ref src, 16 * Lanes);
            var sphere = Vector256.LoadUnsafe(ref src, 17 * Lanes);
            var boxX = Vector256.Abs(axXx) * sx + Vector256.Abs(axYx) * sy + Vector256.Abs(axZx) * sz;
            var boxY = Vector256.Abs(axXy) * sx + Vector256.Abs(axYy) * sy + Vector256.Abs(axZy) * sz;
            var boxZ = Vector256.Abs(axXz) * sx + Vector256.Abs(axYz) * sy + Vector256.Abs(axZz) * sz;
            Vector256<float> ex = boxX, ey = boxY, ez = boxZ;
            if (box.ExtractMostSignificantBits() != 0xffu)
            {
                ex = Vector256.ConditionalSelect(box, boxX, Vector256.ConditionalSelect(sphere, sx, Vector256.Abs(axYx) * sy + sx));
                ey = Vector256.ConditionalSelect(box, boxY, Vector256.ConditionalSelect(sphere, sx, Vector256.Abs(axYy) * sy + sx));
                ez = Vector256.ConditionalSelect(box, boxZ, Vector256.ConditionalSelect(sphere, sx, Vector256.Abs(axYz) * sy + sx));
            }
            var margin = Vector256.Create(RayShape.BoundsMargin);
            var grow = margin + margin * (ex + ey + ez);
            ex += grow;
            ey += grow;
            ez += grow;

            ref var leaf = ref Unsafe.Add(ref Bounds, chunk * ChunkFloats);
            var keep = Vector256.GreaterThan(Vector256.Create((float)lanes), Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f));
            StoreLanes(ref leaf, 0, keep, cx - ex);
            StoreLanes(ref leaf, 1, keep, cy - ey);
            StoreLanes(ref leaf, 2, keep, cz - ez);
            StoreLanes(ref leaf, 3, keep, cx + ex);
            StoreLanes(ref leaf, 4, keep, cy + ey);
            StoreLanes(ref leaf, 5, keep, cz + ez);

            // Back into the shapes: centre and axes, a lane per shape.
            var placed = stackalloc float[12 * Lanes];
            cx.Store(placed);
            cy.Store(placed + Lanes);
            cz.Store(placed + 2 * Lanes);
            axXx.Store(placed + 3 * Lanes);
            axXy.Store(placed + 4 * Lanes);
            axXz.Store(placed + 5 * Lanes);
            axYx.Store(placed + 6 * Lanes);
            axYy.Store(placed + 7 * Lanes);
            axYz.Store(placed + 8 * Lanes);
            axZx.Store(placed + 9 * Lanes);
            axZy.Store(placed + 10 * Lanes);
            axZz.Store(placed + 11 * Lanes);
            ref var shapes = ref MemoryMarshal.GetArrayDataReference(_shapes);
            for (var l = 0; l < lanes; l++)
            {
                ref var shape = ref Unsafe.Add(ref shapes, first + l);
                shape.Center.X = placed[l];
                shape.Center.Y = placed[Lanes + l];
                shape.Center.Z = placed[2 * Lanes + l];
                shape.AxisX.X = placed[3 * Lanes + l];
                shape.AxisX.Y = placed[4 * Lanes + l];
                shape.AxisX.Z = placed[5 * Lanes + l];
                shape.AxisY.X = placed[6 * Lanes + l];
                shape.AxisY.Y = placed[7 * Lanes + l];
                shape.AxisY.Z = placed[8 * Lanes + l];
                shape.AxisZ.X = placed[9 * Lanes + l];
                shape.AxisZ.Y = placed[10 * Lanes + l];
                shape.AxisZ.Z = placed[11 * Lanes + l];
            }
            return true;
        }

        /// <summary>Eight vectors of four as four rows of eight lanes: row k holds element k of each.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Transpose(Vector128<float>* v, out Vector256<float> r0, out Vector256<float> r1, out Vector256<float> r2,
            out Vector256<float> r3)
        {
            Transpose4(v, out var a0, out var a1, out var a2, out var a3);
            Transpose4(v + 4, out var b0, out var b1, out var b2, out var b3);
            r0 = Vector256.Create(a0, b0);
            r1 = Vector256.Create(a1, b1);
            r2 = Vector256.Create(a2, b2);
            r3 = Vector256.Create(a3, b3);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Transpose4(Vector128<float>* v, out Vector128<float> r0, out Vector128<float> r1, out Vector128<float> r2,
            out Vector128<float> r3)
        {
            if (System.Runtime.Intrinsics.X86.Sse.IsSupported)
            {
                // x0 x1 y0 y1, x2 x3 y2 y3, z0 z1 w0 w1, z2 z3 w2 w3.
                var t0 = System.Runtime.Intrinsics.X86.Sse.UnpackLow(v[0], v[1]);
                var t1 = System.Runtime.Intrinsics.X86.Sse.UnpackLow(v[2], v[3]);
                var t2 = System.Runtime.Intrinsics.X86.Sse.UnpackHigh(v[0], v[1]);
                var t3 = System.Runtime.Intrinsics.X86.Sse.UnpackHigh(v[2], v[3]);
                r0 = System.Runtime.Intrinsics.X86.Sse.MoveLowToHigh(t0, t1);
                r1 = System.Runtime.Intrinsics.X86.Sse.MoveHighToLow(t1, t0);
                r2 = System.Runtime.Intrinsics.X86.Sse.MoveLowToHigh(t2, t3);
                r3 = System.Runtime.Intrinsics.X86.Sse.MoveHighToLow(t3, t2);
                return;
            }
            r0 = Vector128.Create(v[0].GetElement(0), v[1].GetElement(0), v[2].GetElement(0), v[3].GetElement(0));
            r1 = Vector128.Create(v[0].GetElement(1), v[1].GetElement(1), v[2].GetElement(1), v[3].GetElement(1));
            r2 = Vector128.Create(v[0].GetElement(2), v[1].GetElement(2), v[2].GetElement(2), v[3].GetElement(2));
            r3 = Vector128.Create(v[0].GetElement(3), v[1].GetElement(3), v[2].GetElement(3), v[3].GetElement(3));
        }

        /// <summary>Writes row <paramref name="row"/> of a leaf chunk, keeping the lanes past the last shape as they were.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void StoreLanes(ref float chunk, int row, Vector256<float> keep, Vector256<float> value)
        {
            var at = (nuint)(row * Lanes);
            Vector256.ConditionalSelect(keep, value, Vector256.LoadUnsafe(ref chunk, at)).StoreUnsafe(ref chunk, at);
        }

        /// <summary>
        /// Lays the shapes' sources out for <see cref="ReposeChunk"/>, a chunk per leaf in the leaves' order: offset
        /// x, y, z; the three axes in the body's frame; the size; then lane masks for an offset, a box and a sphere.
        /// </summary>
        private void LaySources()
        {
            var chunks = Math.Max(1, (_count + Lanes - 1) / Lanes);
            if (_sourceLanes.Length < chunks * SourceChunkFloats) _sourceLanes = new float[chunks * SourceChunkFloats * 2];
            Array.Clear(_sourceLanes, 0, chunks * SourceChunkFloats);
            var lanes = _sourceLanes;
            for (var i = 0; i < chunks * Lanes; i++)
            {
                var at = (i >> 3) * SourceChunkFloats + (i & (Lanes - 1));
                // Lanes past the last shape count as boxes, so that a leaf of boxes only takes the boxes' path.
                if (i >= _count)
                {
                    Unsafe.As<float, int>(ref lanes[at + 16 * Lanes]) = -1;
                    continue;
                }
                ref readonly var source = ref _posers[i].Source;
                lanes[at] = source.Translation.X;
                lanes[at + Lanes] = source.Translation.Y;
                lanes[at + 2 * Lanes] = source.Translation.Z;
                lanes[at + 3 * Lanes] = source.AxisX.X;
                lanes[at + 4 * Lanes] = source.AxisX.Y;
                lanes[at + 5 * Lanes] = source.AxisX.Z;
                lanes[at + 6 * Lanes] = source.AxisY.X;
                lanes[at + 7 * Lanes] = source.AxisY.Y;
                lanes[at + 8 * Lanes] = source.AxisY.Z;
                lanes[at + 9 * Lanes] = source.AxisZ.X;
                lanes[at + 10 * Lanes] = source.AxisZ.Y;
                lanes[at + 11 * Lanes] = source.AxisZ.Z;
                lanes[at + 12 * Lanes] = source.Size.X;
                lanes[at + 13 * Lanes] = source.Size.Y;
                lanes[at + 14 * Lanes] = source.Size.Z;
                Unsafe.As<float, int>(ref lanes[at + 15 * Lanes]) = source.HasOffset ? -1 : 0;
                Unsafe.As<float, int>(ref lanes[at + 16 * Lanes]) = source.Kind == RayShapeKind.Box ? -1 : 0;
                Unsafe.As<float, int>(ref lanes[at + 17 * Lanes]) = source.Kind == RayShapeKind.Sphere ? -1 : 0;
            }
        }

        // Component by component: the quaternion's own equality is a call per shape, every step.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool SameRotation(in Jitter2.LinearMath.JQuaternion a, in Jitter2.LinearMath.JQuaternion b) =>
            a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

        /// <summary>Sorts the shapes by size and along a space-filling curve through their centres, then lays out and fills every level.</summary>
        private void Order()
        {
            var n = _count;
            if (n > Lanes)
            {
                if (_keys.Length < n || _shapeScratch.Length < n || (onBodies && _poserScratch.Length < n))
                {
                    _keys = new uint[_shapes.Length];
                    _permutation = new int[_shapes.Length];
                    _orderScratch = new int[_shapes.Length];
                    _shapeScratch = new RayShape[_shapes.Length];
                    if (onBodies) _poserScratch = new Poser[_shapes.Length];
                }
                var low = new Vector3(float.MaxValue);
                var high = new Vector3(float.MinValue);
                for (var i = 0; i < n; i++)
                {
                    low = Vector3.Min(low, _shapes[i].Center);
                    high = Vector3.Max(high, _shapes[i].Center);
                }
                var span = Vector3.Max(high - low, new Vector3(1e-6f));
                var scale = new Vector3(1023f) / span;
                var spanSize = MathF.Max(span.X, MathF.Max(span.Y, span.Z));
                for (var i = 0; i < n; i++)
                {
                    ref readonly var shape = ref _shapes[i];
                    var cell = Vector3.Clamp((shape.Center - low) * scale, Vector3.Zero, new Vector3(1023f));
                    // Large shapes first, each size apart: a wall spanning the stage shares no leaf with the small
                    // pieces beside it, whose leaves a ray along the wall then need not enter.
                    shape.GetBounds(out var min, out var max);
                    var size = max - min;
                    var ratio = spanSize / MathF.Max(MathF.Max(size.X, size.Y), MathF.Max(size.Z, 1e-6f));
                    var sizeClass = ratio < 2f ? 0u : ratio < 4f ? 1u : ratio < 8f ? 2u : 3u;
                    _keys[i] = sizeClass << 30 | Spread((uint)cell.X) | Spread((uint)cell.Y) << 1 | Spread((uint)cell.Z) << 2;
                    _permutation[i] = i;
                }
                Array.Sort(_keys, _permutation, 0, n);
                for (var i = 0; i < n; i++)
                {
                    _shapeScratch[i] = _shapes[_permutation[i]];
                    _orderScratch[i] = _order[_permutation[i]];
                }
                (_shapes, _shapeScratch) = (_shapeScratch, _shapes);
                (_order, _orderScratch) = (_orderScratch, _order);
                Array.Clear(_shapeScratch, 0, n);
                if (onBodies)
                {
                    for (var i = 0; i < n; i++) _poserScratch[i] = _posers[_permutation[i]];
                    (_posers, _poserScratch) = (_poserScratch, _posers);
                    Array.Clear(_poserScratch, 0, n);
                }
            }
            Layout();
            for (var i = 0; i < n; i++)
            {
                _shapes[i].GetBounds(out var min, out var max);
                SetBounds(0, i, min, max);
            }
            _builtArea = Refit();
            if (onBodies) LaySources();
        }

        // The bits of a 10-bit cell index spread two apart, for interleaving three of them.
        private static uint Spread(uint v)
        {
            v &= 0x3ff;
            v = (v | v << 16) & 0x030000ff;
            v = (v | v << 8) & 0x0300f00f;
            v = (v | v << 4) & 0x030c30c3;
            v = (v | v << 2) & 0x09249249;
            return v;
        }

        /// <summary>Counts the levels over the shapes and places their chunks; unused lanes get an empty box far away.</summary>
        private void Layout()
        {
            var items = _count;
            var chunks = 0;
            _levels = 0;
            while (true)
            {
                var level = _levels++;
                if (_levels > MaxLevels) throw new InvalidOperationException("too many shapes for the ray cast tree");
                _levelStart[level] = chunks;
                _levelItems[level] = items;
                var levelChunks = Math.Max(1, (items + Lanes - 1) / Lanes);
                chunks += levelChunks;
                if (levelChunks == 1) break;
                items = levelChunks;
            }
            if (_bounds.Length - _boundsStart < chunks * ChunkFloats)
            {
                _bounds = GC.AllocateArray<float>(chunks * ChunkFloats * 2 + Lanes, pinned: true);
                _boundsStart = (int)((32 - ((nuint)Unsafe.AsPointer(ref _bounds[0]) & 31)) & 31) / sizeof(float);
            }
            for (var level = 0; level < _levels; level++)
            {
                var first = _levelItems[level];
                var end = (first + Lanes - 1) / Lanes * Lanes;
                if (end == 0) end = Lanes;
                for (var i = first; i < end; i++) SetBounds(level, i, new Vector3(float.MaxValue), new Vector3(float.MaxValue));
            }
        }

        /// <summary>Sets every box above the leaves to the union of the boxes under it; returns the leaves' total surface.</summary>
        private float Refit()
        {
            var area = 0f;
            ref var b = ref Bounds;
            for (var level = 1; level < _levels; level++)
            {
                var below = level - 1;
                for (var chunk = 0; chunk < _levelItems[level]; chunk++)
                {
                    var lanes = Math.Min(Lanes, _levelItems[below] - chunk * Lanes);
                    var at = (nuint)((_levelStart[below] + chunk) * ChunkFloats);
                    // All eight lanes at once; lanes past the end are masked to an empty box, then folded in halves.
                    var valid = Vector256.GreaterThan(Vector256.Create((float)lanes), Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f));
                    var far = Vector256.Create(float.MaxValue);
                    var near = Vector256.Create(float.MinValue);
                    float minX = MinOf(Vector256.ConditionalSelect(valid, Vector256.LoadUnsafe(ref b, at), far));
                    float minY = MinOf(Vector256.ConditionalSelect(valid, Vector256.LoadUnsafe(ref b, at + Lanes), far));
                    float minZ = MinOf(Vector256.ConditionalSelect(valid, Vector256.LoadUnsafe(ref b, at + 2 * Lanes), far));
                    float maxX = MaxOf(Vector256.ConditionalSelect(valid, Vector256.LoadUnsafe(ref b, at + 3 * Lanes), near));
                    float maxY = MaxOf(Vector256.ConditionalSelect(valid, Vector256.LoadUnsafe(ref b, at + 4 * Lanes), near));
                    float maxZ = MaxOf(Vector256.ConditionalSelect(valid, Vector256.LoadUnsafe(ref b, at + 5 * Lanes), near));
                    if (level == 1)
                    {
                        float dx = maxX - minX, dy = maxY - minY, dz = maxZ - minZ;
                        area += dx * dy + dy * dz + dz * dx;
                    }
                    SetBounds(level, chunk, new Vector3(minX, minY, minZ), new Vector3(maxX, maxY, maxZ));
                }
            }
            return area;
        }

        // The native forms, without the IEEE handling of NaN and signed zeros: the boxes are finite, and a zero's sign
        // changes no box test.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static float MinOf(Vector256<float> v)
        {
            var m = Vector128.MinNative(v.GetLower(), v.GetUpper());
            m = Vector128.MinNative(m, Vector128.Shuffle(m, Vector128.Create(2, 3, 0, 1)));
            return Vector128.MinNative(m, Vector128.Shuffle(m, Vector128.Create(1, 0, 3, 2))).ToScalar();
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static float MaxOf(Vector256<float> v)
        {
            var m = Vector128.MaxNative(v.GetLower(), v.GetUpper());
            m = Vector128.MaxNative(m, Vector128.Shuffle(m, Vector128.Create(2, 3, 0, 1)));
            return Vector128.MaxNative(m, Vector128.Shuffle(m, Vector128.Create(1, 0, 3, 2))).ToScalar();
        }

        private void SetBounds(int level, int index, Vector3 min, Vector3 max)
        {
            var at = (_levelStart[level] + index / Lanes) * ChunkFloats + index % Lanes;
            var b = _bounds;
            at += _boundsStart;
            b[at] = min.X;
            b[at + Lanes] = min.Y;
            b[at + 2 * Lanes] = min.Z;
            b[at + 3 * Lanes] = max.X;
            b[at + 4 * Lanes] = max.Y;
            b[at + 5 * Lanes] = max.Z;
        }

        /// <summary>
        /// Lowers <paramref name="distance"/> to the nearest accepted shape the unit ray enters; at equal distances
        /// the shape latest in the scan order wins, over any hit the caller already holds.
        /// </summary>
        /// <remarks>A call of its own: inlined into the query (once per tree) its speed changed from run to run with
        /// the runtime's inlining decisions, and it was no faster at best.</remarks>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Raycast(PhysicsWorld world, in Vector3 origin, in Vector3 dir, in RaySlabs slabs, uint top, ref Collider? collider,
            ref Vector3 normal, ref float distance)
        {
            if (_count == 0) return;
            ref var bounds = ref Bounds;
            var best = -1;
            if (_levels <= 2)
            {
                // One node over the leaves at most (up to 64 shapes): its leaves are taken straight from its bits.
                var leaves = top;
                while (leaves != 0)
                {
                    var leaf = BitOperations.TrailingZeroCount(leaves);
                    leaves &= leaves - 1;
                    var bits = Entered(ref bounds, (nuint)(leaf * ChunkFloats), in slabs, distance) & Valid(_count - leaf * Lanes);
                    if (bits != 0) Leaf(world, in origin, in dir, in slabs.Inverse, bits, leaf * Lanes, ref collider, ref normal, ref distance, ref best);
                }
                return;
            }
            var stack = _stack;
            var depth = 0;
            // Children pushed last first, so that they are visited in curve order.
            var firstTopChild = (_levels - 2) << 24;
            while (top != 0)
            {
                var lane = 31 - BitOperations.LeadingZeroCount(top);
                top &= ~(1u << lane);
                stack[depth++] = firstTopChild + lane;
            }
            while (depth > 0)
            {
                var node = stack[--depth];
                var level = node >> 24;
                var chunk = node & 0xffffff;
                var bits = Entered(ref bounds, (nuint)((_levelStart[level] + chunk) * ChunkFloats), in slabs, distance)
                    & Valid(_levelItems[level] - chunk * Lanes);
                if (level == 0)
                {
                    if (bits != 0) Leaf(world, in origin, in dir, in slabs.Inverse, bits, chunk * Lanes, ref collider, ref normal, ref distance, ref best);
                    continue;
                }
                var firstChild = (chunk * Lanes) | ((level - 1) << 24);
                while (bits != 0)
                {
                    var lane = 31 - BitOperations.LeadingZeroCount(bits);
                    bits &= ~(1u << lane);
                    stack[depth++] = firstChild + lane;
                }
            }
        }

        /// <summary>
        /// The lanes of the top node whose boxes the ray enters within <paramref name="distance"/>, for
        /// <see cref="Raycast"/> to start from (with one level, the single leaf; none in an empty tree). Up to
        /// <see cref="DirectLeaves"/> leaves under the top are all taken without its test: a step less on the way to
        /// the shape tests costs less than the boxes tested in vain. From four on the top's test pays: a ray along a
        /// stage's walls enters one of its four leaves, and three tests in vain cost more than the one of the top.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public uint TopEntered(in RaySlabs slabs, float distance)
        {
            if (_count == 0) return 0u;
            var levels = _levels;
            if (levels == 1) return 1u;
            var items = _levelItems[levels - 1];
            if (levels == 2 && items <= DirectLeaves) return Valid(items);
            return Entered(ref Bounds, (nuint)(_levelStart[levels - 1] * ChunkFloats), in slabs, distance)
                & Valid(items);
        }

        /// <summary>The exact tests of the shapes of one leaf whose boxes the ray enters (<paramref name="bits"/>, from shape <paramref name="first"/>).</summary>
        private void Leaf(PhysicsWorld world, in Vector3 origin, in Vector3 dir, in Vector3 inverse, uint bits, int first, ref Collider? collider,
            ref Vector3 normal, ref float distance, ref int best)
        {
            var shapes = _shapes;
            var order = _order;
            while (bits != 0)
            {
                var i = first + BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                ref readonly var shape = ref shapes[i];
                if (!world.QueryAccepts(in shape)) continue;
                if (!shape.Raycast(in origin, in dir, in inverse, distance, out var t, out var n)) continue;
                if (t == distance && order[i] < best) continue;
                collider = shape.Collider;
                normal = n;
                distance = t;
                best = order[i];
            }
        }

        /// <summary>The lanes of the chunk at <paramref name="at"/> whose boxes the ray enters within <paramref name="distance"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static uint Entered(ref float bounds, nuint at, in RaySlabs slabs, float distance)
        {
            var t1x = (Vector256.LoadUnsafe(ref bounds, at) - slabs.X) * slabs.InverseX;
            var t1y = (Vector256.LoadUnsafe(ref bounds, at + Lanes) - slabs.Y) * slabs.InverseY;
            var t1z = (Vector256.LoadUnsafe(ref bounds, at + 2 * Lanes) - slabs.Z) * slabs.InverseZ;
            var t2x = (Vector256.LoadUnsafe(ref bounds, at + 3 * Lanes) - slabs.X) * slabs.InverseX;
            var t2y = (Vector256.LoadUnsafe(ref bounds, at + 4 * Lanes) - slabs.Y) * slabs.InverseY;
            var t2z = (Vector256.LoadUnsafe(ref bounds, at + 5 * Lanes) - slabs.Z) * slabs.InverseZ;
            // The slab values are never NaN (finite bounds, finite inverse), so the plain min/max instructions
            // give the same answers as the IEEE forms at a fraction of the cost.
            var enter = Vector256.MaxNative(Vector256.MaxNative(Vector256.MinNative(t1x, t2x), Vector256.MinNative(t1y, t2y)),
                Vector256.MaxNative(Vector256.MinNative(t1z, t2z), Vector256<float>.Zero));
            var exit = Vector256.MinNative(Vector256.MinNative(Vector256.MaxNative(t1x, t2x), Vector256.MaxNative(t1y, t2y)),
                Vector256.MinNative(Vector256.MaxNative(t1z, t2z), Vector256.Create(distance)));
            return Vector256.LessThanOrEqual(enter, exit).ExtractMostSignificantBits();
        }

        /// <summary>The lanes in use of a chunk with <paramref name="left"/> items from its first lane on.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static uint Valid(int left) => left >= Lanes ? 0xffu : (1u << left) - 1u;

        /// <summary>Whether the box of an accepted shape other than <paramref name="except"/>'s meets <paramref name="box"/>.</summary>
        public bool AnyNear(PhysicsWorld world, in BoxLanes box, uint top, Collider? except)
        {
            if (_count == 0) return false;
            ref var bounds = ref Bounds;
            if (_levels <= 2)
            {
                var leaves = top;
                while (leaves != 0)
                {
                    var leaf = BitOperations.TrailingZeroCount(leaves);
                    leaves &= leaves - 1;
                    var bits = Meets(ref bounds, (nuint)(leaf * ChunkFloats), in box) & Valid(_count - leaf * Lanes);
                    if (bits != 0 && AnyAccepted(world, bits, leaf * Lanes, except)) return true;
                }
                return false;
            }
            var stack = _stack;
            var depth = 0;
            var firstTopChild = (_levels - 2) << 24;
            while (top != 0)
            {
                stack[depth++] = firstTopChild + BitOperations.TrailingZeroCount(top);
                top &= top - 1;
            }
            while (depth > 0)
            {
                var node = stack[--depth];
                var level = node >> 24;
                var chunk = node & 0xffffff;
                var bits = Meets(ref bounds, (nuint)((_levelStart[level] + chunk) * ChunkFloats), in box) & Valid(_levelItems[level] - chunk * Lanes);
                if (level == 0)
                {
                    if (bits != 0 && AnyAccepted(world, bits, chunk * Lanes, except)) return true;
                    continue;
                }
                var firstChild = (chunk * Lanes) | ((level - 1) << 24);
                while (bits != 0)
                {
                    stack[depth++] = firstChild + BitOperations.TrailingZeroCount(bits);
                    bits &= bits - 1;
                }
            }
            return false;
        }

        /// <summary>The lanes of the top node whose boxes meet <paramref name="box"/>, for <see cref="AnyNear"/> to start from (with one level, the single leaf).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public uint TopMeets(in BoxLanes box)
        {
            if (_count == 0) return 0u;
            var levels = _levels;
            if (levels == 1) return 1u;
            return Meets(ref Bounds, (nuint)(_levelStart[levels - 1] * ChunkFloats), in box) & Valid(_levelItems[levels - 1]);
        }

        private bool AnyAccepted(PhysicsWorld world, uint bits, int first, Collider? except)
        {
            while (bits != 0)
            {
                ref readonly var shape = ref _shapes[first + BitOperations.TrailingZeroCount(bits)];
                bits &= bits - 1;
                if (shape.Collider != except && world.QueryAccepts(in shape)) return true;
            }
            return false;
        }

        /// <summary>The lanes of the chunk at <paramref name="at"/> whose boxes meet <paramref name="box"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static uint Meets(ref float bounds, nuint at, in BoxLanes box) =>
            (Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref bounds, at), box.HighX)
             & Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref bounds, at + Lanes), box.HighY)
             & Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref bounds, at + 2 * Lanes), box.HighZ)
             & Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref bounds, at + 3 * Lanes), box.LowX)
             & Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref bounds, at + 4 * Lanes), box.LowY)
             & Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref bounds, at + 5 * Lanes), box.LowZ)).ExtractMostSignificantBits();
    }

    /// <summary>A query box spread over eight lanes per bound.</summary>
    private readonly struct BoxLanes(in Vector3 low, in Vector3 high)
    {
        public readonly Vector256<float> LowX = Vector256.Create(low.X), LowY = Vector256.Create(low.Y), LowZ = Vector256.Create(low.Z);
        public readonly Vector256<float> HighX = Vector256.Create(high.X), HighY = Vector256.Create(high.Y), HighZ = Vector256.Create(high.Z);
    }

    /// <summary>
    /// A ray as the box tests take it, made once for all the trees: its origin and the inverse of its direction, each
    /// over eight lanes; and the inverse as it is, for the shape tests.
    /// </summary>
    private readonly struct RaySlabs
    {
        public readonly Vector256<float> X, Y, Z, InverseX, InverseY, InverseZ;
        /// <summary>One over each of the direction's components, infinite for a zero.</summary>
        public readonly Vector3 Inverse;

        public RaySlabs(in Vector3 origin, in Vector3 dir)
        {
            X = Vector256.Create(origin.X);
            Y = Vector256.Create(origin.Y);
            Z = Vector256.Create(origin.Z);
            var inverse = Vector128.Create(1f) / Vector128.Create(dir.X, dir.Y, dir.Z, 1f);
            Inverse = inverse.AsVector3();
            InverseX = Vector256.Create(Finite(inverse.GetElement(0), dir.X));
            InverseY = Vector256.Create(Finite(inverse.GetElement(1), dir.Y));
            InverseZ = Vector256.Create(Finite(inverse.GetElement(2), dir.Z));
        }

        // A zero (or vanishing) direction component gets a huge finite inverse: the slab test stays free of NaN and only ever over-accepts.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static float Finite(float inverse, float d) => MathF.Abs(d) < 1e-30f ? 1e30f : inverse;
    }
}
