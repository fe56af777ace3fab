using System.Numerics;
using Ricochet.Engine.Raylib;

namespace Ricochet.Desktop.Tests;

public class MeshGeometryTests
{
    public static TheoryData<string, int, int> Shapes => new()
    {
        { "sphere", 8, 12 },
        { "sphere", 20, 24 },
        { "capsule", 8, 12 },
        { "capsule", 20, 24 },
        { "cylinder", 0, 24 },
    };

    private static MeshGeometry Build(string shape, int rings, int slices) => shape switch
    {
        "sphere" => MeshGeometry.Sphere(rings, slices),
        "capsule" => MeshGeometry.Capsule(rings, slices),
        _ => MeshGeometry.Cylinder(slices),
    };

    // The nearest point of the shape's core (centre, axis segment) to p: the outward direction starts there.
    private static Vector3 Core(string shape, Vector3 p) => shape switch
    {
        "sphere" => Vector3.Zero,
        "capsule" => new Vector3(0f, Math.Clamp(p.Y, -0.5f, 0.5f), 0f),
        _ => Vector3.Zero,
    };

    // Away from the solid at a point on (or just inside) its surface.
    private static Vector3 Outward(string shape, Vector3 p)
    {
        if (shape != "cylinder") return p - Core(shape, p);
        return MathF.Abs(MathF.Abs(p.Y) - 1f) < 1e-4f ? new Vector3(0f, p.Y, 0f) : new Vector3(p.X, 0f, p.Z);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Surface_points_lie_on_the_unit_primitive_with_unit_outward_normals(string shape, int rings, int slices)
    {
        var g = Build(shape, rings, slices);
        Assert.Equal(g.Positions.Count, g.Normals.Count);
        for (var i = 0; i < g.Positions.Count; i++)
        {
            var p = g.Positions[i];
            var n = g.Normals[i];
            Assert.Equal(1f, n.Length(), 4);
            if (shape == "cylinder")
            {
                Assert.InRange(p.Y, -1.0001f, 1.0001f);
                var radial = new Vector2(p.X, p.Z).Length();
                Assert.True(MathF.Abs(radial - 0.5f) < 1e-4f || MathF.Abs(MathF.Abs(p.Y) - 1f) < 1e-4f, $"vertex {p} is off the cylinder");
                Assert.True(Vector3.Dot(n, p) > 0f, $"normal {n} at {p} points inwards");
            }
            else
            {
                var fromCore = p - Core(shape, p);
                Assert.Equal(0.5f, fromCore.Length(), 4);
                Assert.True(Vector3.Distance(n, Vector3.Normalize(fromCore)) < 1e-4f, $"normal {n} at {p} is not the surface normal");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Triangles_are_indexed_non_degenerate_and_counter_clockwise_seen_from_outside(string shape, int rings, int slices)
    {
        var g = Build(shape, rings, slices);
        Assert.Equal(0, g.Indices.Count % 3);
        Assert.Equal(g.Indices.Count / 3, g.TriangleCount);
        for (var t = 0; t < g.TriangleCount; t++)
        {
            var ia = g.Indices[3 * t];
            var ib = g.Indices[3 * t + 1];
            var ic = g.Indices[3 * t + 2];
            Assert.All(new[] { ia, ib, ic }, i => Assert.InRange(i, 0, g.Positions.Count - 1));
            var a = g.Positions[ia];
            var b = g.Positions[ib];
            var c = g.Positions[ic];
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-7f, $"triangle {t} is degenerate");
            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, Outward(shape, centroid)) > 0f, $"triangle {t} of the {shape} faces inwards");
        }
        // Shared vertices are stored once: fewer vertices than triangle corners.
        Assert.True(g.Positions.Count < g.Indices.Count / 2, $"{g.Positions.Count} vertices for {g.Indices.Count} corners");
    }

    [Theory]
    [InlineData("sphere", 20, 24)]
    [InlineData("capsule", 20, 24)]
    [InlineData("cylinder", 0, 24)]
    public void The_surface_is_closed_every_edge_shared_by_two_triangles(string shape, int rings, int slices)
    {
        var g = Build(shape, rings, slices);
        // Weld by position (seams and pole rows repeat points), then count directed edges: a closed, consistently
        // wound surface has each edge once in each direction.
        var weld = new Dictionary<(int, int, int), int>();
        int Id(Vector3 p)
        {
            var key = ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
            if (!weld.TryGetValue(key, out var id)) weld[key] = id = weld.Count;
            return id;
        }
        var edges = new Dictionary<(int, int), int>();
        for (var t = 0; t < g.TriangleCount; t++)
        {
            var v = new[] { Id(g.Positions[g.Indices[3 * t]]), Id(g.Positions[g.Indices[3 * t + 1]]), Id(g.Positions[g.Indices[3 * t + 2]]) };
            for (var k = 0; k < 3; k++)
            {
                var e = (v[k], v[(k + 1) % 3]);
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }
        foreach (var ((from, to), count) in edges)
        {
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((to, from)), $"edge {from}->{to} has no twin: the {shape} has a hole");
        }
    }
}

public class RoundLevelTests
{
    private const float PixelsPerUnit = 1000f;

    [Theory]
    // A unit sphere (radius 0.5) straight ahead: 0.5 * 1000 / depth pixels.
    [InlineData(1f, 1f, 1f, 50f, 0)]   // 10 px
    [InlineData(1f, 1f, 1f, 25.1f, 0)] // just under 20 px
    [InlineData(1f, 1f, 1f, 24.9f, 1)] // just over 20 px
    [InlineData(1f, 1f, 1f, 17.3f, 1)] // just under 29 px
    [InlineData(1f, 1f, 1f, 15f, 2)]   // 33 px
    [InlineData(1f, 1f, 1f, 9.7f, 2)]  // just under 52 px
    [InlineData(1f, 1f, 1f, 9.5f, 3)]  // just over 52 px
    [InlineData(1f, 1f, 1f, 5f, 3)]    // 100 px
    // The largest axis decides, whichever it is and whatever its sign.
    [InlineData(0.1f, 2f, 0.1f, 15f, 3)]
    [InlineData(-3f, 0.2f, 0.2f, 50f, 2)]
    [InlineData(0.2f, 0.2f, -1f, 50f, 0)]
    public void The_level_follows_the_radius_on_screen(float sx, float sy, float sz, float depth, int expected)
    {
        var world = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateTranslation(0f, 0f, depth);
        Assert.Equal(expected, SceneRenderer.RoundLevel(world, Vector3.Zero, Vector3.UnitZ, PixelsPerUnit));
    }

    [Fact]
    public void Depth_is_measured_along_the_view_and_shapes_at_or_behind_the_eye_get_the_finest()
    {
        var finest = SceneRenderer.RoundLevels.Length - 1;
        var eye = new Vector3(1f, 2f, -10f);
        // 40 units ahead and far off to the side: still 40 deep, 12.5 px.
        var aside = Matrix4x4.CreateTranslation(eye + new Vector3(30f, 0f, 40f));
        Assert.Equal(0, SceneRenderer.RoundLevel(aside, eye, Vector3.UnitZ, PixelsPerUnit));
        Assert.Equal(finest, SceneRenderer.RoundLevel(Matrix4x4.CreateTranslation(eye), eye, Vector3.UnitZ, PixelsPerUnit));
        Assert.Equal(finest, SceneRenderer.RoundLevel(Matrix4x4.CreateTranslation(eye - new Vector3(0f, 0f, 5f)), eye, Vector3.UnitZ, PixelsPerUnit));
    }

    [Fact]
    public void Each_level_keeps_the_outline_within_a_pixel_up_to_its_largest_radius_and_levels_get_finer()
    {
        var levels = SceneRenderer.RoundLevels;
        for (var i = 0; i < levels.Length; i++)
        {
            var (rings, slices, maxRadius) = levels[i];
            if (i > 0)
            {
                Assert.True(rings > levels[i - 1].Rings && slices > levels[i - 1].Slices, $"level {i} is not finer than level {i - 1}");
                Assert.True(maxRadius > levels[i - 1].MaxRadiusPixels, $"level {i} does not take over from level {i - 1}");
            }
            if (float.IsPositiveInfinity(maxRadius)) continue;
            // Chord sag of the outline around the axis (slices) and along it (rings, half circles).
            var aroundSag = maxRadius * (1f - MathF.Cos(MathF.PI / slices));
            var alongSag = maxRadius * (1f - MathF.Cos(MathF.PI / (2f * rings)));
            Assert.True(aroundSag <= 1f && alongSag <= 1f, $"level {i} strays {MathF.Max(aroundSag, alongSag):0.##} px at {maxRadius} px");
        }
        Assert.True(float.IsPositiveInfinity(levels[^1].MaxRadiusPixels), "the finest level must take every size");
    }
}
