using System.Numerics;
using System.Runtime.CompilerServices;
using Ricochet.Engine.Core;
using Ricochet.Engine.Physics;

namespace App.Game.Service;

/// <summary>
/// Casts a ray, reflects it from every surface it meets (d′ = d − 2 (d · n) n, the next ray starting exactly at the
/// hit point) and stops at a stop tag, at the hit limit or at a miss. Each ray reaches 50 units, 100 in development
/// builds. Stateless: one instance may serve every caller.
/// <para>A ray that ends in a concave corner or edge meets two faces at the same distance, but the cast reports one.
/// The reflected ray would then start on the other face and pass through it (a cast ignores the shape its origin
/// lies on), so after a reflection near another collider a short probe from just before the hit point, along the new
/// direction, finds any face met at the same spot and the direction is reflected off it as well: a shot into a corner
/// comes back.</para>
/// </summary>
public sealed class CalcPredictedPathService : ICalcPredictedPathService
{
    public const float ReleaseReach = 50f;
    public const float DevelopmentReach = 100f;
    private const int StackPoints = 128;

    /// <summary>How far before the hit point the corner probe starts, and a quarter of its reach (world units).</summary>
    public const float CornerProbe = 1e-3f;

    /// <summary>Further faces one corner may reflect the ray off (acute corners bounce between their faces).</summary>
    private const int MaxCornerFaces = 4;

    private readonly EngineContext _engine;

    public CalcPredictedPathService(EngineContext engine) => _engine = engine;

    public float Reach => _engine.Application.IsDevelopmentBuild ? DevelopmentReach : ReleaseReach;

    /// <remarks>Runs every frame of a drag from the first one on: compiled fully optimised at once.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3[] Execute(Vector3 origin, Vector3 direction, int maxReflectionCount, int layerMask, string[] ignoreTags)
    {
        // At most maxReflectionCount hits plus the origin and one far end point.
        var capacity = Math.Max(0, maxReflectionCount) + 2;
        var path = capacity <= StackPoints ? stackalloc Vector3[capacity] : new Vector3[capacity];
        var count = SetRayCast(origin, direction, maxReflectionCount, layerMask, ignoreTags ?? Array.Empty<string>(), path);
        return path[..count].ToArray();
    }

    /// <summary>The reflection steps, written as a loop: the hit counter is shared by the whole path.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int SetRayCast(Vector3 origin, Vector3 direction, int maxReflectionCount, int layerMask, string[] ignoreTags, Span<Vector3> path)
    {
        var physics = PhysicsWorld.Of(_engine);
        var reach = Reach;
        var count = 0;
        path[count++] = origin;
        var reflectionCount = 0;
        var p = origin;
        var d = direction;
        while (true)
        {
            if (!physics.Raycast(p, d, reach, layerMask, out var hit))
            {
                path[count++] = p + d * reach;
                return count;
            }
            reflectionCount++;
            if (reflectionCount > maxReflectionCount) return count;
            // The hit's vectors are read a component at a time: the cast wrote each in two pieces, and a whole-vector
            // read would wait for both (the processor cannot forward them to it), at a cost greater than the reflection.
            var point = new Vector3(hit.Point.X, hit.Point.Y, hit.Point.Z);
            path[count++] = point;
            if (ignoreTags.Length > 0 && IsStopTag(hit.Tag, ignoreTags)) return count;
            var n = new Vector3(hit.Normal.X, hit.Normal.Y, hit.Normal.Z);
            var incoming = d;
            d -= 2f * Vector3.Dot(d, n) * n;
            // The probe never meets the collider just hit (it starts outside its face and leaves it), and it stays
            // within its start's distance plus its reach of the hit point: with no other collider that near it would
            // find nothing, and is not cast.
            if (physics.AnyColliderNear(in point, 5f * CornerProbe, hit.Collider, layerMask)
                && !ReflectOffCornerFaces(physics, in point, in incoming, ref d, layerMask, ignoreTags)) return count;
            p = point;
        }
    }

    /// <summary>
    /// Reflects <paramref name="d"/> off every further face that meets the ray at <paramref name="hitPoint"/>.
    /// False when such a face carries a stop tag: the path ends at the hit point, as the shot would end there.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool ReflectOffCornerFaces(PhysicsWorld physics, in Vector3 hitPoint, in Vector3 incoming, ref Vector3 d, int layerMask,
        string[] ignoreTags)
    {
        var probeOrigin = hitPoint - Vector3.Normalize(incoming) * CornerProbe;
        for (var i = 0; i < MaxCornerFaces; i++)
        {
            if (!physics.Raycast(probeOrigin, d, 4f * CornerProbe, layerMask, out var face)) return true;
            var n = face.Normal;
            var into = Vector3.Dot(d, n);
            if (into >= 0f) return true;
            if (IsStopTag(face.Tag, ignoreTags)) return false;
            d -= 2f * into * n;
        }
        return true;
    }

    private static bool IsStopTag(string tag, string[] ignoreTags)
    {
        for (var i = 0; i < ignoreTags.Length; i++)
        {
            if (string.Equals(ignoreTags[i], tag, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}
