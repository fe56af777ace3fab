using System.Numerics;
using System.Runtime.CompilerServices;
using Ricochet.Engine.Core;
using Ricochet.Engine.Physics;

namespace App.Game.Service;

/// <summary>
/// Casts a ray, reflects it from every surface it meets (d′ = d − 2 (d · n) n, the next ray starting exactly at the
/// hit point) and stops at a stop tag, at the hit limit or at a miss. Each ray reaches 50 units, 100 in development
/// builds. Stateless: one instance may serve every caller.
/// </summary>
public sealed class CalcPredictedPathService : ICalcPredictedPathService
{
    public const float ReleaseReach = 50f;
    public const float DevelopmentReach = 100f;
    private const int StackPoints = 128;

    private readonly EngineContext _engine;

    public CalcPredictedPathService(EngineContext engine) => _engine = engine;

    public CalcPredictedPathService() : this(EngineContext.Current) { }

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
            path[count++] = hit.Point;
            if (IsStopTag(hit.Tag, ignoreTags)) return count;
            var n = hit.Normal;
            d -= 2f * Vector3.Dot(d, n) * n;
            p = hit.Point;
        }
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
