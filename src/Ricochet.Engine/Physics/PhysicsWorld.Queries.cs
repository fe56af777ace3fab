using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ricochet.Engine.Physics.Shapes;

namespace Ricochet.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly List<RaycastHit> _hitBuffer = new();
    private static readonly Comparison<RaycastHit> ByDistance = (x, y) => x.Distance.CompareTo(y.Distance);
    private int _queryMask;

    /// <summary>Told of every ray cast (origin, direction, reach) while set: benchmarks record the casts of a call with it.</summary>
    internal Action<Vector3, Vector3, float>? RayObserver;
    private bool _queryTriggers;

    /// <summary>
    /// The nearest collider on <paramref name="layerMask"/> that a ray meets within <paramref name="maxDistance"/>
    /// (the direction need not be unit length). A shape that contains the origin is not reported, so a ray may
    /// start exactly on the surface it left.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        RayObserver?.Invoke(origin, direction, maxDistance);
        if (!TryRayDirection(in origin, in direction, maxDistance, out var dir)) return false;
        BeginQuery(layerMask, triggers);
        // A copy made whole, which the shape tests read whole as often as they like (see TryRayDirection).
        var from = new Vector3(origin.X, origin.Y, origin.Z);
        if (!RaycastShapes(in from, in dir, maxDistance, out var collider, out var normal, out var distance)) return false;
        hit = Hit(collider!, in from, in dir, normal, distance);
        return true;
    }

    /// <summary>The unit direction of a ray worth casting: none for a vanishing direction, a reach of zero or less, or an origin not a number.</summary>
    /// <remarks>
    /// Vectors of three that come as arguments are read one component at a time here and in <see cref="Hit"/>: the
    /// caller passes them in two registers and they are kept in two pieces, which a whole-vector read would have to
    /// wait for (the processor cannot forward the two writes to it), at a cost greater than the rest of the work.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryRayDirection(in Vector3 origin, in Vector3 direction, float maxDistance, out Vector3 dir)
    {
        float x = direction.X, y = direction.Y, z = direction.Z;
        var lengthSquared = x * x + y * y + z * z;
        if (!(lengthSquared > 1e-20f) || !(maxDistance > 0f) || float.IsNaN(origin.X + origin.Y + origin.Z))
        {
            dir = default;
            return false;
        }
        dir = new Vector3(x, y, z) / MathF.Sqrt(lengthSquared);
        return true;
    }

    /// <summary>A hit of the engine's own ray test, whose normals are of unit length and face the ray already.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static RaycastHit Hit(Collider collider, in Vector3 origin, in Vector3 dir, Vector3 normal, float distance) =>
        new(collider, new Vector3(origin.X + dir.X * distance, origin.Y + dir.Y * distance, origin.Z + dir.Z * distance), normal, distance);

    /// <summary>The same query as <see cref="Raycast(Vector3, Vector3, float, int, out RaycastHit, QueryTriggerInteraction)"/> through Jitter2's tree: the reference the engine's own ray tests are checked against.</summary>
    internal bool RaycastReference(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        var lengthSquared = direction.LengthSquared();
        if (!(lengthSquared > 1e-20f) || !(maxDistance > 0f) || float.IsNaN(origin.X + origin.Y + origin.Z)) return false;
        var dir = direction / MathF.Sqrt(lengthSquared);
        BeginQuery(layerMask, triggers);
        var found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin, dir, _rayPre, _rayPost, out var proxy, out var normal, out var lambda)
            : _world.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape shape) return false;
        hit = new RaycastHit(shape.Owner, origin + dir * lambda, FacingNormal(normal, dir), lambda);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1) =>
        Raycast(origin, direction, maxDistance, layerMask, out hit);

    /// <summary>
    /// Every collider on <paramref name="layerMask"/> that a sphere swept from <paramref name="origin"/> along
    /// <paramref name="direction"/> meets within <paramref name="maxDistance"/>, nearest first. A collider the sphere
    /// already overlaps at the start is reported at distance 0 with the point at the origin and the normal against
    /// the sweep.
    /// </summary>
    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var lengthSquared = direction.LengthSquared();
        if (!(lengthSquared > 1e-20f) || !(radius > 0f) || !(maxDistance >= 0f) || float.IsInfinity(maxDistance)) return Array.Empty<RaycastHit>();
        var dir = direction / MathF.Sqrt(lengthSquared);
        BeginQuery(layerMask, triggers);
        var end = origin + dir * maxDistance;
        var box = new JBoundingBox(Vector3.Min(origin, end) - new Vector3(radius), Vector3.Max(origin, end) + new Vector3(radius));
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, in box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var orientation = JQuaternion.Identity;
        JVector position = origin;
        JVector sweep = dir * maxDistance;
        _hitBuffer.Clear();
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not IColliderShape { Owner: var owner } || !Accepts(owner)) continue;
            var shape = (RigidBodyShape)_candidates[i];
            if (!shape.Sweep(in sphere, in orientation, in position, in sweep, out _, out var pointB, out var normal, out var lambda)) continue;
            if (lambda <= 0f)
            {
                _hitBuffer.Add(new RaycastHit(owner, origin, -dir, 0f));
                continue;
            }
            if (lambda > 1f) continue;
            _hitBuffer.Add(new RaycastHit(owner, pointB, FacingNormal(normal, dir), lambda * maxDistance));
        }
        _candidates.Clear();
        if (_hitBuffer.Count == 0) return Array.Empty<RaycastHit>();
        _hitBuffer.Sort(ByDistance);
        var result = _hitBuffer.ToArray();
        _hitBuffer.Clear();
        return result;
    }

    /// <summary>Every collider on <paramref name="layerMask"/> that overlaps the sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>As <see cref="OverlapSphere(Vector3, float, int, QueryTriggerInteraction)"/>, appending to <paramref name="results"/>; returns the count added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!(radius >= 0f)) return 0;
        BeginQuery(layerMask, triggers);
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, in box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        var identity = JQuaternion.Identity;
        JVector position = center;
        var added = 0;
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not IColliderShape { Owner: var owner } || !Accepts(owner)) continue;
            var shape = (RigidBodyShape)_candidates[i];
            var body = shape.RigidBody;
            if (body == null) continue;
            if (!NarrowPhase.Overlap(in sphere, in shape, in identity, in body.Data.Orientation, in position, in body.Data.Position)) continue;
            results.Add(owner);
            added++;
        }
        _candidates.Clear();
        return added;
    }

    private void BeginQuery(int layerMask, QueryTriggerInteraction triggers)
    {
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
    }

    private bool Accepts(Collider owner) =>
        ((1 << owner.SceneObject.Layer) & _queryMask) != 0 && (_queryTriggers || !owner.IsTrigger);

    private bool RayPre(IDynamicTreeProxy proxy) => proxy is IColliderShape shape && Accepts(shape.Owner);

    // An origin inside the shape yields a zero normal: such a shape is not in the ray's way.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Normal != JVector.Zero;

    private static Vector3 FacingNormal(Vector3 normal, Vector3 dir)
    {
        var lengthSquared = normal.LengthSquared();
        if (!(lengthSquared > 1e-20f)) return -dir;
        normal /= MathF.Sqrt(lengthSquared);
        return Vector3.Dot(normal, dir) > 0f ? -normal : normal;
    }
}
