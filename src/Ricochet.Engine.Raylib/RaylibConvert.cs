using System.Numerics;
using Raylib_cs;
using Ricochet.Engine.Mathematics;

namespace Ricochet.Engine.Raylib;

/// <summary>
/// The one place where engine space (left-handed, +Z away from the camera, row-vector matrices) meets raylib's
/// right-handed, column-vector space: Z is negated.
/// </summary>
internal static class RaylibConvert
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>An engine local-to-world matrix as the matrix raylib multiplies its vertices with.</summary>
    public static Matrix4x4 Matrix(Matrix4x4 engine) => FlipZ * Matrix4x4.Transpose(engine) * FlipZ;

    public static Color Colour(Rgba c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}
