using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Ricochet.Engine.Physics;

/// <summary>
/// The ray cast's own query structure. Static colliders are kept as world-space shapes with their bounds, rebuilt
/// only when a static body is added, removed or moved; colliders on rigid bodies are posed from their body's
/// current state at each query. Both follow the physics bodies (not the transforms), as the physics world does.
/// <para>The guide line casts dozens of rays per frame from the first drag on: the hot methods are compiled fully
/// optimised at once instead of waiting for tiered compilation.</para>
/// </summary>
public sealed partial class PhysicsWorld
{
    // Bounds are stored four shapes at a time: min x, y, z, max x, y, z, each four lanes wide.
    private const int Lanes = 4;
    private const int ChunkFloats = 6 * Lanes;

    private RayShape[] _staticShapes = Array.Empty<RayShape>();
    private float[] _staticBounds = Array.Empty<float>();
    private int _staticShapeCount;
    private bool _staticShapesDirty = true;

    private void InvalidateStaticShapes() => _staticShapesDirty = true;

    private void RebuildStaticShapes()
    {
        _staticShapesDirty = false;
        var count = _staticColliders.Count;
        if (_staticShapes.Length < count)
        {
            var capacity = Math.Max(count, _staticShapes.Length * 2);
            capacity = (capacity + Lanes - 1) / Lanes * Lanes;
            _staticShapes = new RayShape[capacity];
            _staticBounds = new float[capacity / Lanes * ChunkFloats];
        }
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var c = _staticColliders[i];
            var body = c.StaticBody;
            if (c.Shape == null || body == null) continue;
            if (!RayShape.TryCreate(c, c.Shape, body.Data.Position, body.Data.Orientation, out var shape)) continue;
            _staticShapes[n] = shape;
            shape.GetBounds(out var min, out var max);
            SetBounds(n, min, max);
            n++;
        }
        if (n < _staticShapeCount) Array.Clear(_staticShapes, n, _staticShapeCount - n);
        _staticShapeCount = n;
        // Unused lanes of the last chunk get an empty box far away; their bits are masked off anyway.
        for (var i = n; i % Lanes != 0; i++) SetBounds(i, new Vector3(float.MaxValue), new Vector3(float.MaxValue));
    }

    private void SetBounds(int index, Vector3 min, Vector3 max)
    {
        var at = index / Lanes * ChunkFloats + index % Lanes;
        var b = _staticBounds;
        b[at] = min.X;
        b[at + Lanes] = min.Y;
        b[at + 2 * Lanes] = min.Z;
        b[at + 3 * Lanes] = max.X;
        b[at + 4 * Lanes] = max.Y;
        b[at + 5 * Lanes] = max.Z;
    }

    /// <summary>The nearest collider the unit ray enters; layers and triggers are rejected before any shape test.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool RaycastShapes(Vector3 origin, Vector3 dir, float maxDistance, out Collider? collider, out Vector3 normal, out float distance)
    {
        if (_staticShapesDirty) RebuildStaticShapes();
        collider = null;
        normal = default;
        distance = maxDistance;
        RaycastStatic(origin, dir, ref collider, ref normal, ref distance);
        RaycastBodies(origin, dir, ref collider, ref normal, ref distance);
        return collider != null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RaycastStatic(Vector3 origin, Vector3 dir, ref Collider? collider, ref Vector3 normal, ref float distance)
    {
        var count = _staticShapeCount;
        if (count == 0) return;
        var ox = Vector128.Create(origin.X);
        var oy = Vector128.Create(origin.Y);
        var oz = Vector128.Create(origin.Z);
        var ix = Vector128.Create(Inverse(dir.X));
        var iy = Vector128.Create(Inverse(dir.Y));
        var iz = Vector128.Create(Inverse(dir.Z));
        ref var bounds = ref MemoryMarshal.GetArrayDataReference(_staticBounds);
        var shapes = _staticShapes;
        for (var first = 0; first < count; first += Lanes)
        {
            var at = (nuint)(first / Lanes * ChunkFloats);
            var t1x = (Vector128.LoadUnsafe(ref bounds, at) - ox) * ix;
            var t1y = (Vector128.LoadUnsafe(ref bounds, at + Lanes) - oy) * iy;
            var t1z = (Vector128.LoadUnsafe(ref bounds, at + 2 * Lanes) - oz) * iz;
            var t2x = (Vector128.LoadUnsafe(ref bounds, at + 3 * Lanes) - ox) * ix;
            var t2y = (Vector128.LoadUnsafe(ref bounds, at + 4 * Lanes) - oy) * iy;
            var t2z = (Vector128.LoadUnsafe(ref bounds, at + 5 * Lanes) - oz) * iz;
            // The slab values are never NaN (finite bounds, finite inverse), so the plain min/max instructions
            // give the same answers as the IEEE forms at a fraction of the cost.
            var enter = Vector128.MaxNative(Vector128.MaxNative(Vector128.MinNative(t1x, t2x), Vector128.MinNative(t1y, t2y)),
                Vector128.MaxNative(Vector128.MinNative(t1z, t2z), Vector128<float>.Zero));
            var exit = Vector128.MinNative(Vector128.MinNative(Vector128.MaxNative(t1x, t2x), Vector128.MaxNative(t1y, t2y)),
                Vector128.MinNative(Vector128.MaxNative(t1z, t2z), Vector128.Create(distance)));
            var bits = Vector128.LessThanOrEqual(enter, exit).ExtractMostSignificantBits();
            if (count - first < Lanes) bits &= (1u << (count - first)) - 1u;
            while (bits != 0)
            {
                var i = first + BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                ref readonly var shape = ref shapes[i];
                var c = shape.Collider;
                if (!QueryAccepts(c)) continue;
                if (!shape.Raycast(origin, dir, distance, out var t, out var n)) continue;
                collider = c;
                normal = n;
                distance = t;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RaycastBodies(Vector3 origin, Vector3 dir, ref Collider? collider, ref Vector3 normal, ref float distance)
    {
        for (var i = 0; i < _rigidbodies.Count; i++)
        {
            var body = _rigidbodies[i].Body;
            if (body == null) continue;
            var colliders = _rigidbodies[i].Colliders;
            for (var k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                if (c.Shape == null || !QueryAccepts(c)) continue;
                if (!RayShape.TryCreate(c, c.Shape, body.Data.Position, body.Data.Orientation, out var shape)) continue;
                if (!shape.Raycast(origin, dir, distance, out var t, out var n)) continue;
                collider = c;
                normal = n;
                distance = t;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool QueryAccepts(Collider c) =>
        c.SceneObjectOrNull is { } owner && ((1 << owner.Layer) & _queryMask) != 0 && (_queryTriggers || !c.IsTrigger);

    // A zero (or vanishing) component gets a huge finite inverse: the slab test stays free of NaN and only ever over-accepts.
    private static float Inverse(float d) => MathF.Abs(d) < 1e-30f ? 1e30f : 1f / d;
}
