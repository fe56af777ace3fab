using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Ricochet.Engine.Physics;

/// <summary>
/// The ray cast's own query structure: every collider kept as a world-space shape with its bounds, static colliders
/// in one set and colliders on rigid bodies in another. A ray tests the bounds four at a time and runs the exact shape
/// test only where it enters a box, so its cost follows the colliders near it. Both sets follow the physics bodies
/// (not the transforms), as the physics world does: the static set is rebuilt when a static body is added, removed or
/// moved; the body set is rebuilt at the first query after a body or a collider on one is added or removed, and after
/// anything that may move a body (a step, a pose set through <see cref="Rigidbody"/>) the shapes of the bodies that
/// did move are posed again.
/// <para>The hot methods carry no request for immediate full optimisation: such methods are left out of the
/// published build's ahead-of-time image (they would be compiled at start-up) and miss the runtime's profile-guided
/// recompilation, which makes them faster once the game runs.</para>
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly RayShapeSet _staticShapes = new();
    private readonly RayShapeSet _bodyShapes = new();

    private void InvalidateStaticShapes() => _staticShapes.Dirty = true;

    /// <summary>Marks the poses of the shapes on rigid bodies stale; anything that may move a body calls it.</summary>
    internal void InvalidateBodyShapes() => _bodyShapes.Dirty = true;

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
            if (RayShape.TryCreate(c, c.Shape, body.Data.Position, body.Data.Orientation, out var shape)) set.Add(in shape);
        }
        set.Seal();
    }

    // In the order of the brute-force scan (bodies, then their colliders), so that equal distances resolve alike.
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
                if (RayShape.TryCreate(c, c.Shape, body.Data.Position, body.Data.Orientation, out var shape)) set.Add(in shape, body, c.Shape);
            }
        }
        set.Seal();
    }

    /// <summary>The nearest collider the unit ray enters; layers and triggers are rejected before any shape test.</summary>
    private bool RaycastShapes(Vector3 origin, Vector3 dir, float maxDistance, out Collider? collider, out Vector3 normal, out float distance)
    {
        if (_staticShapes.Dirty) RebuildStaticShapes();
        if (_bodyShapes.Dirty) RebuildBodyShapes();
        collider = null;
        normal = default;
        distance = maxDistance;
        _staticShapes.Raycast(this, origin, dir, ref collider, ref normal, ref distance);
        _bodyShapes.Raycast(this, origin, dir, ref collider, ref normal, ref distance);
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
        var lengthSquared = direction.LengthSquared();
        if (!(lengthSquared > 1e-20f) || !(maxDistance > 0f) || float.IsNaN(origin.X + origin.Y + origin.Z)) return false;
        var dir = direction / MathF.Sqrt(lengthSquared);
        BeginQuery(layerMask, triggers);
        Collider? collider = null;
        var normal = Vector3.Zero;
        var distance = maxDistance;
        void Test(Collider c, Jitter2.Dynamics.RigidBody body)
        {
            if (c.Shape == null || !QueryAccepts(c)) return;
            if (!RayShape.TryCreate(c, c.Shape, body.Data.Position, body.Data.Orientation, out var shape)) return;
            if (!shape.Raycast(origin, dir, distance, out var t, out var n)) return;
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
        hit = new RaycastHit(collider, origin + dir * distance, FacingNormal(normal, dir), distance);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool QueryAccepts(Collider c) =>
        c.SceneObjectOrNull is { } owner && ((1 << owner.Layer) & _queryMask) != 0 && (_queryTriggers || !c.IsTrigger);

    // A zero (or vanishing) component gets a huge finite inverse: the slab test stays free of NaN and only ever over-accepts.
    private static float Inverse(float d) => MathF.Abs(d) < 1e-30f ? 1e30f : 1f / d;

    /// <summary>Posed shapes with their bounds, stored eight at a time: min x, y, z, max x, y, z, each eight lanes wide.</summary>
    private sealed class RayShapeSet
    {
        private const int Lanes = 8;
        private const int ChunkFloats = 6 * Lanes;

        private RayShape[] _shapes = Array.Empty<RayShape>();
        private float[] _bounds = Array.Empty<float>();
        private int _count;
        // Shapes on bodies: the body, the collider's shape and the pose the entry was made at.
        private Poser[] _posers = Array.Empty<Poser>();

        private struct Poser
        {
            public Jitter2.Dynamics.RigidBody? Body;
            public Jitter2.Collision.Shapes.RigidBodyShape? Source;
            public Jitter2.LinearMath.JVector Position;
            public Jitter2.LinearMath.JQuaternion Orientation;
        }

        public bool Dirty = true;

        public void Clear()
        {
            // Drop the references to colliders that may since have been destroyed.
            Array.Clear(_shapes, 0, _count);
            if (_posers.Length > 0) Array.Clear(_posers, 0, Math.Min(_count, _posers.Length));
            _count = 0;
        }

        /// <summary>Adds a shape on <paramref name="body"/>, made from <paramref name="source"/> at the body's current pose.</summary>
        public void Add(in RayShape shape, Jitter2.Dynamics.RigidBody body, Jitter2.Collision.Shapes.RigidBodyShape source)
        {
            var at = _count;
            Add(in shape);
            if (_posers.Length < _shapes.Length) Array.Resize(ref _posers, _shapes.Length);
            _posers[at] = new Poser { Body = body, Source = source, Position = body.Data.Position, Orientation = body.Data.Orientation };
        }

        /// <summary>Poses again the shapes whose bodies have moved since they were made (the set of shapes is unchanged).</summary>
        public void Repose()
        {
            for (var i = 0; i < _count; i++)
            {
                ref var poser = ref _posers[i];
                ref readonly var data = ref poser.Body!.Data;
                if (data.Position == poser.Position && data.Orientation == poser.Orientation) continue;
                poser.Position = data.Position;
                poser.Orientation = data.Orientation;
                if (!RayShape.TryCreate(_shapes[i].Collider, poser.Source!, in poser.Position, in poser.Orientation, out _shapes[i])) continue;
                _shapes[i].GetBounds(out var min, out var max);
                SetBounds(i, min, max);
            }
            Dirty = false;
        }

        public void Add(in RayShape shape)
        {
            if (_count == _shapes.Length)
            {
                var capacity = Math.Max(Lanes * 2, _shapes.Length * 2);
                Array.Resize(ref _shapes, capacity);
                Array.Resize(ref _bounds, capacity / Lanes * ChunkFloats);
            }
            _shapes[_count] = shape;
            shape.GetBounds(out var min, out var max);
            SetBounds(_count, min, max);
            _count++;
        }

        /// <summary>Ends a rebuild: the unused lanes of the last chunk get an empty box far away (their bits are masked off anyway).</summary>
        public void Seal()
        {
            for (var i = _count; i % Lanes != 0; i++) SetBounds(i, new Vector3(float.MaxValue), new Vector3(float.MaxValue));
            Dirty = false;
        }

        private void SetBounds(int index, Vector3 min, Vector3 max)
        {
            var at = index / Lanes * ChunkFloats + index % Lanes;
            var b = _bounds;
            b[at] = min.X;
            b[at + Lanes] = min.Y;
            b[at + 2 * Lanes] = min.Z;
            b[at + 3 * Lanes] = max.X;
            b[at + 4 * Lanes] = max.Y;
            b[at + 5 * Lanes] = max.Z;
        }

        /// <summary>Lowers <paramref name="distance"/> to the nearest accepted shape the unit ray enters, in insertion order.</summary>
        public void Raycast(PhysicsWorld world, Vector3 origin, Vector3 dir, ref Collider? collider, ref Vector3 normal, ref float distance)
        {
            var count = _count;
            if (count == 0) return;
            var ox = Vector256.Create(origin.X);
            var oy = Vector256.Create(origin.Y);
            var oz = Vector256.Create(origin.Z);
            var ix = Vector256.Create(Inverse(dir.X));
            var iy = Vector256.Create(Inverse(dir.Y));
            var iz = Vector256.Create(Inverse(dir.Z));
            ref var bounds = ref MemoryMarshal.GetArrayDataReference(_bounds);
            var shapes = _shapes;
            for (var first = 0; first < count; first += Lanes)
            {
                var at = (nuint)(first / Lanes * ChunkFloats);
                var t1x = (Vector256.LoadUnsafe(ref bounds, at) - ox) * ix;
                var t1y = (Vector256.LoadUnsafe(ref bounds, at + Lanes) - oy) * iy;
                var t1z = (Vector256.LoadUnsafe(ref bounds, at + 2 * Lanes) - oz) * iz;
                var t2x = (Vector256.LoadUnsafe(ref bounds, at + 3 * Lanes) - ox) * ix;
                var t2y = (Vector256.LoadUnsafe(ref bounds, at + 4 * Lanes) - oy) * iy;
                var t2z = (Vector256.LoadUnsafe(ref bounds, at + 5 * Lanes) - oz) * iz;
                // The slab values are never NaN (finite bounds, finite inverse), so the plain min/max instructions
                // give the same answers as the IEEE forms at a fraction of the cost.
                var enter = Vector256.MaxNative(Vector256.MaxNative(Vector256.MinNative(t1x, t2x), Vector256.MinNative(t1y, t2y)),
                    Vector256.MaxNative(Vector256.MinNative(t1z, t2z), Vector256<float>.Zero));
                var exit = Vector256.MinNative(Vector256.MinNative(Vector256.MaxNative(t1x, t2x), Vector256.MaxNative(t1y, t2y)),
                    Vector256.MinNative(Vector256.MaxNative(t1z, t2z), Vector256.Create(distance)));
                var bits = Vector256.LessThanOrEqual(enter, exit).ExtractMostSignificantBits();
                if (count - first < Lanes) bits &= (1u << (count - first)) - 1u;
                while (bits != 0)
                {
                    var i = first + BitOperations.TrailingZeroCount(bits);
                    bits &= bits - 1;
                    ref readonly var shape = ref shapes[i];
                    var c = shape.Collider;
                    if (!world.QueryAccepts(c)) continue;
                    if (!shape.Raycast(origin, dir, distance, out var t, out var n)) continue;
                    collider = c;
                    normal = n;
                    distance = t;
                }
            }
        }
    }
}
