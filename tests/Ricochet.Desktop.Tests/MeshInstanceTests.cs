/*
 * Checks the normal rows and the per-instance data that MeshInstance derives from a model matrix,
 * against geometry worked out here independently. The matrices are built with System.Numerics,
 * which multiplies row vectors, and transposed by Model into column-vector form before they reach
 * MeshInstance. The theory pairs the listed models with the directions from Surfaces and tests
 * properties of the resulting normal, not fixed numbers. The two facts cover a flattened model and
 * the packed transform, colour and emission.
 */
using System.Numerics;
using Ricochet.Engine.Raylib;

namespace Ricochet.Desktop.Tests;

public class MeshInstanceTests
{
    // Column-vector model matrices (element (r, c) in Mrc), as raylib multiplies vertices with them.
    private static Matrix4x4 Model(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>
    /// The mirrored entries have a negative determinant, which catches normals that come out
    /// perpendicular but on the wrong side. The string only labels failure messages.
    /// </summary>
    public static TheoryData<string, Matrix4x4> Models => new()
    {
        { "identity", Model(Matrix4x4.Identity) },
        { "turned", Model(Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.4f, 1.9f) * Matrix4x4.CreateTranslation(3f, -2f, 5f)) },
        { "stretched", Model(Matrix4x4.CreateScale(10f, 1f, 4f)) },
        { "stretched and turned", Model(Matrix4x4.CreateScale(0.2f, 3f, 1f) * Matrix4x4.CreateRotationZ(0.6f) * Matrix4x4.CreateRotationY(-1.1f)) },
        { "mirrored", Model(Matrix4x4.CreateScale(-1f, 1f, 1f)) },
        { "mirrored, stretched and turned", Model(Matrix4x4.CreateScale(2f, -0.5f, 1.5f) * Matrix4x4.CreateRotationX(0.9f)) },
    };

    // Surface directions of a unit box's faces and a sphere's points: (normal, two tangents).
    private static IEnumerable<(Vector3 N, Vector3 T1, Vector3 T2)> Surfaces()
    {
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            foreach (var sign in new[] { 1f, -1f })
            {
                var n = axis * sign;
                // The tangent must not be parallel to n, or the cross product would be zero. For n
                // = ±X this picks Y, otherwise X, so it is always perpendicular to n.
                var t1 = MathF.Abs(n.X) > 0.5f ? Vector3.UnitY : Vector3.UnitX;
                yield return (n, t1, Vector3.Cross(n, t1));
            }
        }
        var slanted = Vector3.Normalize(new Vector3(1f, 2f, -3f));
        var tangent = Vector3.Normalize(Vector3.Cross(slanted, Vector3.UnitY));
        yield return (slanted, tangent, Vector3.Cross(slanted, tangent));
    }

    /// <summary>
    /// Multiplies n by the 3×3 matrix whose rows are r0, r1 and r2. The result is not unit length,
    /// so callers normalise it.
    /// </summary>
    private static Vector3 Apply(Vector3 r0, Vector3 r1, Vector3 r2, Vector3 n) => new(Vector3.Dot(r0, n), Vector3.Dot(r1, n), Vector3.Dot(r2, n));

    /// <summary>
    /// Leaves out the fourth column, so translation does not affect a direction.
    /// </summary>
    private static Vector3 Direction(Matrix4x4 m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z);

    [Theory]
    [MemberData(nameof(Models))]
    public void Normals_come_out_square_to_the_transformed_surface_and_pointing_out_of_it(string name, Matrix4x4 model)
    {
        MeshInstance.NormalRows(model, out var r0, out var r1, out var r2);
        foreach (var (n, t1, t2) in Surfaces())
        {
            // With both vectors normalised, the dot products below are cosines, so one tolerance
            // suits models of any scale.
            var world = Vector3.Normalize(Apply(r0, r1, r2, n));
            // Square to the surface's transformed tangents...
            Assert.True(MathF.Abs(Vector3.Dot(world, Vector3.Normalize(Direction(model, t1)))) < 1e-4f, $"{name}: normal of {n} is not square to the surface");
            Assert.True(MathF.Abs(Vector3.Dot(world, Vector3.Normalize(Direction(model, t2)))) < 1e-4f, $"{name}: normal of {n} is not square to the surface");
            // ... and on the side a point just outside the surface is carried to.
            Assert.True(Vector3.Dot(world, Direction(model, n)) > 0f, $"{name}: normal of {n} points into the shape");
        }
    }

    [Fact]
    public void A_plane_flattened_to_nothing_along_its_normal_keeps_that_normal()
    {
        // The zero Y scale makes the determinant 0, so this matrix has no inverse to derive
        // normals from.
        MeshInstance.NormalRows(Model(Matrix4x4.CreateScale(1.5f, 0f, 2f) * Matrix4x4.CreateRotationZ(0.5f)), out var r0, out var r1, out var r2);
        var world = Vector3.Normalize(Apply(r0, r1, r2, Vector3.UnitY));
        // The rotation alone gives the expected direction: Y turned by 0.5 radians about Z is
        // about (-0.479, 0.878, 0).
        var expected = Vector3.Normalize(Direction(Model(Matrix4x4.CreateRotationZ(0.5f)), Vector3.UnitY));
        Assert.True(Vector3.Distance(expected, world) < 1e-4f, $"{world} instead of {expected}");
    }

    [Fact]
    public void An_instance_holds_the_clip_transform_colour_and_emission_the_shader_reads()
    {
        var model = Model(Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(1f, 2f, 3f));
        var viewProjection = Model(Matrix4x4.CreatePerspectiveFieldOfView(1f, 0.5f, 0.1f, 100f));
        var i = MeshInstance.Of(model, viewProjection, new Ricochet.Engine.Mathematics.Rgba(1.5f, 0.5f, -0.2f, 0.4f), new Ricochet.Engine.Mathematics.Rgba(1f, 0.5f, 0f, 0.5f), unlit: true);
        // A vertex through the rows lands where the two matrices take it one after the other.
        var p = new Vector4(0.3f, -0.2f, 0.5f, 1f);
        var rows = i.Mvp;
        var clip = new Vector4(
            Vector4.Dot(new Vector4(rows.M11, rows.M12, rows.M13, rows.M14), p), Vector4.Dot(new Vector4(rows.M21, rows.M22, rows.M23, rows.M24), p),
            Vector4.Dot(new Vector4(rows.M31, rows.M32, rows.M33, rows.M34), p), Vector4.Dot(new Vector4(rows.M41, rows.M42, rows.M43, rows.M44), p));
        // Vector4.Transform treats p as a row vector, so both matrices are transposed back first.
        var expected = Vector4.Transform(Vector4.Transform(p, Matrix4x4.Transpose(model)), Matrix4x4.Transpose(viewProjection));
        Assert.True(Vector4.Distance(expected, clip) < 1e-3f, $"{clip} instead of {expected}");
        // Colour channels are clamped to 0..1: 1.5 becomes 1 and -0.2 becomes 0, while alpha 0.4
        // is kept.
        Assert.Equal(new Vector4(1f, 0.5f, 0f, 0.4f), i.Colour);
        // Emission is scaled by its alpha: (1, 0.5, 0) × 0.5 = (0.5, 0.25, 0). The fourth
        // component is 1 for this unlit instance.
        Assert.Equal(new Vector4(0.5f, 0.25f, 0f, 1f), i.Emission);
    }
}
