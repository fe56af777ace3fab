using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Ricochet.Engine.Physics;

/// <summary>
/// Whether two boxes lie apart, by the separating-axis test over their fifteen axes (three face normals each, nine
/// edge crossings): a few dozen multiplications where Jitter2's general test of two shapes by their support points
/// takes several hundred nanoseconds to find the same. Only a gap wider than <see cref="Margin"/> counts, so a pair
/// called apart is one the general test would never find touching, whatever its rounding.
/// </summary>
internal static class BoxSeparation
{
    public const float Margin = 1e-3f;

    // Added to each |cos| so that nearly parallel edges, whose crossing is almost zero, never make an axis look separating.
    private const float ParallelSlack = 1e-5f;

    /// <summary>Boxes of half sizes <paramref name="halfA"/> and <paramref name="halfB"/>, centred at their poses.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Apart(in JVector halfA, in JQuaternion rotationA, in JVector positionA,
        in JVector halfB, in JQuaternion rotationB, in JVector positionB)
    {
        // B's turn and offset in A's frame: r{i}{j} = A_i · B_j is row i, column j of the relative turn's matrix.
        JQuaternion.ConjugateMultiply(rotationA, rotationB, out var relative);
        JMatrix.CreateFromQuaternion(relative, out var r);
        JVector.ConjugatedTransform(positionB - positionA, rotationA, out var t);
        float a0 = halfA.X, a1 = halfA.Y, a2 = halfA.Z, b0 = halfB.X, b1 = halfB.Y, b2 = halfB.Z;
        float t0 = t.X, t1 = t.Y, t2 = t.Z;
        float r00 = r.M11, r01 = r.M12, r02 = r.M13, r10 = r.M21, r11 = r.M22, r12 = r.M23, r20 = r.M31, r21 = r.M32, r22 = r.M33;
        float e00 = MathF.Abs(r00) + ParallelSlack, e01 = MathF.Abs(r01) + ParallelSlack, e02 = MathF.Abs(r02) + ParallelSlack;
        float e10 = MathF.Abs(r10) + ParallelSlack, e11 = MathF.Abs(r11) + ParallelSlack, e12 = MathF.Abs(r12) + ParallelSlack;
        float e20 = MathF.Abs(r20) + ParallelSlack, e21 = MathF.Abs(r21) + ParallelSlack, e22 = MathF.Abs(r22) + ParallelSlack;

        // A's face normals.
        if (MathF.Abs(t0) > a0 + b0 * e00 + b1 * e01 + b2 * e02 + Margin) return true;
        if (MathF.Abs(t1) > a1 + b0 * e10 + b1 * e11 + b2 * e12 + Margin) return true;
        if (MathF.Abs(t2) > a2 + b0 * e20 + b1 * e21 + b2 * e22 + Margin) return true;
        // B's face normals.
        if (MathF.Abs(t0 * r00 + t1 * r10 + t2 * r20) > a0 * e00 + a1 * e10 + a2 * e20 + b0 + Margin) return true;
        if (MathF.Abs(t0 * r01 + t1 * r11 + t2 * r21) > a0 * e01 + a1 * e11 + a2 * e21 + b1 + Margin) return true;
        if (MathF.Abs(t0 * r02 + t1 * r12 + t2 * r22) > a0 * e02 + a1 * e12 + a2 * e22 + b2 + Margin) return true;
        // Edge crossings A_i × B_j: no longer than one, so the margin along them is at least the margin in distance.
        if (MathF.Abs(t2 * r10 - t1 * r20) > a1 * e20 + a2 * e10 + b1 * e02 + b2 * e01 + Margin) return true;
        if (MathF.Abs(t2 * r11 - t1 * r21) > a1 * e21 + a2 * e11 + b0 * e02 + b2 * e00 + Margin) return true;
        if (MathF.Abs(t2 * r12 - t1 * r22) > a1 * e22 + a2 * e12 + b0 * e01 + b1 * e00 + Margin) return true;
        if (MathF.Abs(t0 * r20 - t2 * r00) > a0 * e20 + a2 * e00 + b1 * e12 + b2 * e11 + Margin) return true;
        if (MathF.Abs(t0 * r21 - t2 * r01) > a0 * e21 + a2 * e01 + b0 * e12 + b2 * e10 + Margin) return true;
        if (MathF.Abs(t0 * r22 - t2 * r02) > a0 * e22 + a2 * e02 + b0 * e11 + b1 * e10 + Margin) return true;
        if (MathF.Abs(t1 * r00 - t0 * r10) > a0 * e10 + a1 * e00 + b1 * e22 + b2 * e21 + Margin) return true;
        if (MathF.Abs(t1 * r01 - t0 * r11) > a0 * e11 + a1 * e01 + b0 * e22 + b2 * e20 + Margin) return true;
        return MathF.Abs(t1 * r02 - t0 * r12) > a0 * e12 + a1 * e02 + b0 * e21 + b1 * e20 + Margin;
    }
}
