using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Ricochet.Engine.Physics;

/// <summary>
/// A capsule or a sphere in the world: the points within <see cref="Radius"/> of the segment from
/// <c>Center - Axis * HalfLength</c> to <c>Center + Axis * HalfLength</c> (a sphere has no length).
/// </summary>
internal readonly struct RoundShape(JVector center, JVector axis, float halfLength, float radius)
{
    public readonly JVector Center = center;
    public readonly JVector Axis = axis;
    public readonly float HalfLength = halfLength;
    public readonly float Radius = radius;
}

/// <summary>
/// Whether a capsule or sphere lies apart from another or from a box, found as the box test does
/// (<see cref="BoxSeparation"/>): an axis is picked (the line between the closest points of the two segments; the box's
/// faces, its edges crossed with the segment, and the line from the box's nearest point to the segment) and the two
/// shapes' extents along it compared. Only a gap wider than <see cref="BoxSeparation.Margin"/> along the axis counts, so a
/// pair called apart is one Jitter2's general test would never find touching, whatever the rounding of either. An
/// axis picked badly only proves less: nothing is called apart that a plane does not separate.
/// </summary>
internal static class RoundSeparation
{
    private const float Margin = BoxSeparation.Margin;

    /// <summary>Two capsules or spheres.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Apart(in RoundShape a, in RoundShape b)
    {
        var d = b.Center - a.Center;
        float ha = a.HalfLength, hb = b.HalfLength;
        var cos = JVector.Dot(a.Axis, b.Axis);
        var da = JVector.Dot(a.Axis, d);
        var db = JVector.Dot(b.Axis, d);
        // The closest points of the two segments: s along A, t along B (the closest of t to the first s, then of s to t).
        var denominator = 1f - cos * cos;
        var s = denominator > 1e-6f ? Math.Clamp((da - cos * db) / denominator, -ha, ha) : 0f;
        var t = Math.Clamp(cos * s - db, -hb, hb);
        s = Math.Clamp(cos * t + da, -ha, ha);
        var n = d + b.Axis * t - a.Axis * s;
        var length = n.Length();
        if (!(length > 1e-6f)) return false;
        // A's farthest reach along n against B's nearest.
        var gap = JVector.Dot(n, d) - ha * MathF.Abs(JVector.Dot(n, a.Axis)) - hb * MathF.Abs(JVector.Dot(n, b.Axis));
        return gap > (a.Radius + b.Radius + Margin) * length;
    }

    /// <summary>A box of half size <paramref name="half"/> at its pose, and a capsule or sphere.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Apart(in JVector half, in JQuaternion rotation, in JVector position, in RoundShape round)
    {
        // The segment in the box's frame: t + v * s for s within the half length.
        JVector.ConjugatedTransform(round.Center - position, rotation, out var tc);
        JVector.ConjugatedTransform(round.Axis, rotation, out var axis);
        float h0 = half.X, h1 = half.Y, h2 = half.Z, t0 = tc.X, t1 = tc.Y, t2 = tc.Z, v0 = axis.X, v1 = axis.Y, v2 = axis.Z;
        float hl = round.HalfLength, reach = round.Radius + Margin;
        float a0 = MathF.Abs(v0), a1 = MathF.Abs(v1), a2 = MathF.Abs(v2);

        // The box's face normals.
        if (MathF.Abs(t0) > h0 + hl * a0 + reach) return true;
        if (MathF.Abs(t1) > h1 + hl * a1 + reach) return true;
        if (MathF.Abs(t2) > h2 + hl * a2 + reach) return true;
        if (hl > 0f)
        {
            // The box's edges crossed with the segment: the segment has no extent along them.
            if (MathF.Abs(t2 * v1 - t1 * v2) > h1 * a2 + h2 * a1 + reach * MathF.Sqrt(v1 * v1 + v2 * v2)) return true;
            if (MathF.Abs(t0 * v2 - t2 * v0) > h0 * a2 + h2 * a0 + reach * MathF.Sqrt(v0 * v0 + v2 * v2)) return true;
            if (MathF.Abs(t1 * v0 - t0 * v1) > h0 * a1 + h1 * a0 + reach * MathF.Sqrt(v0 * v0 + v1 * v1)) return true;
        }

        // The line from the box's nearest point to the segment's, both found by turns: the segment's point nearest the
        // box centre, the box's point nearest that, the segment's point nearest that, the box's nearest again.
        var s = Math.Clamp(-(t0 * v0 + t1 * v1 + t2 * v2), -hl, hl);
        float q0 = Math.Clamp(t0 + v0 * s, -h0, h0), q1 = Math.Clamp(t1 + v1 * s, -h1, h1), q2 = Math.Clamp(t2 + v2 * s, -h2, h2);
        s = Math.Clamp((q0 - t0) * v0 + (q1 - t1) * v1 + (q2 - t2) * v2, -hl, hl);
        float p0 = t0 + v0 * s, p1 = t1 + v1 * s, p2 = t2 + v2 * s;
        float n0 = p0 - Math.Clamp(p0, -h0, h0), n1 = p1 - Math.Clamp(p1, -h1, h1), n2 = p2 - Math.Clamp(p2, -h2, h2);
        var lengthSquared = n0 * n0 + n1 * n1 + n2 * n2;
        if (!(lengthSquared > 1e-12f)) return false;
        // The segment's nearest reach towards the box against the box's reach along n.
        var gap = t0 * n0 + t1 * n1 + t2 * n2 - hl * MathF.Abs(v0 * n0 + v1 * n1 + v2 * n2)
                  - (h0 * MathF.Abs(n0) + h1 * MathF.Abs(n1) + h2 * MathF.Abs(n2));
        return gap > reach * MathF.Sqrt(lengthSquared);
    }
}
