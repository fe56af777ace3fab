using System.Numerics;
using Raylib_cs;

namespace Ricochet.Engine.Raylib;

/// <summary>
/// Indexed triangle meshes of the unit primitives, in raylib's space: a sphere of radius 0.5, a cylinder of radius 0.5
/// and height 2, and a capsule of radius 0.5 and height 2 (hemispheres joined by a straight band). Shared vertices are
/// stored once, so the vertex stage runs once per vertex instead of once per triangle corner as with raylib's own
/// un-indexed sphere and cylinder.
/// </summary>
internal sealed class MeshGeometry
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<ushort> _indices = new();

    public IReadOnlyList<Vector3> Positions => _positions;
    public IReadOnlyList<Vector3> Normals => _normals;
    public IReadOnlyList<ushort> Indices => _indices;
    public int TriangleCount => _indices.Count / 3;

    /// <summary>A UV sphere of radius 0.5 centred on the origin.</summary>
    public static MeshGeometry Sphere(int rings, int slices)
    {
        var g = new MeshGeometry();
        var rows = new List<(float Phi, float Offset)>();
        for (var j = 0; j <= rings; j++) rows.Add((MathF.PI * j / rings, 0f));
        g.AddLatLong(rows, slices);
        return g;
    }

    /// <summary>
    /// A capsule of radius 0.5 from y = -1 to y = 1: the upper hemisphere raised by 0.5, the lower lowered by 0.5 and
    /// the band between them. It covers exactly what a unit cylinder with a sphere on each end shows.
    /// </summary>
    public static MeshGeometry Capsule(int rings, int slices)
    {
        rings += rings % 2;
        var g = new MeshGeometry();
        var rows = new List<(float Phi, float Offset)>();
        for (var j = 0; j <= rings / 2; j++) rows.Add((MathF.PI * j / rings, 0.5f));
        for (var j = rings / 2; j <= rings; j++) rows.Add((MathF.PI * j / rings, -0.5f));
        g.AddLatLong(rows, slices);
        return g;
    }

    /// <summary>A closed cylinder of radius 0.5 from y = -1 to y = 1, its caps flat-shaded.</summary>
    public static MeshGeometry Cylinder(int slices)
    {
        var g = new MeshGeometry();
        // Side: two rings with horizontal normals.
        var side = g._positions.Count;
        for (var i = 0; i <= slices; i++)
        {
            var (x, z) = Around(i, slices);
            var n = new Vector3(x, 0f, z);
            g.Add(new Vector3(0.5f * x, 1f, 0.5f * z), n, new Vector2(i / (float)slices, 0f));
            g.Add(new Vector3(0.5f * x, -1f, 0.5f * z), n, new Vector2(i / (float)slices, 1f));
        }
        for (var i = 0; i < slices; i++)
        {
            var top0 = side + 2 * i;
            var bottom0 = top0 + 1;
            var top1 = top0 + 2;
            var bottom1 = top0 + 3;
            g.Triangle(top0, bottom0, top1);
            g.Triangle(bottom0, bottom1, top1);
        }
        // Caps: a centre and a rim each.
        foreach (var y in new[] { 1f, -1f })
        {
            var n = new Vector3(0f, y, 0f);
            var centre = g._positions.Count;
            g.Add(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
            for (var i = 0; i <= slices; i++)
            {
                var (x, z) = Around(i, slices);
                g.Add(new Vector3(0.5f * x, y, 0.5f * z), n, new Vector2(0.5f + 0.5f * x, 0.5f + 0.5f * z));
            }
            for (var i = 0; i < slices; i++)
            {
                if (y > 0f) g.Triangle(centre, centre + 1 + i, centre + 2 + i);
                else g.Triangle(centre, centre + 2 + i, centre + 1 + i);
            }
        }
        return g;
    }

    /// <summary>Copies the geometry into raylib-owned memory and uploads it; <see cref="Raylib_cs.Raylib.UnloadMesh"/> frees both.</summary>
    public unsafe Mesh Upload()
    {
        var mesh = new Mesh { VertexCount = _positions.Count, TriangleCount = TriangleCount };
        mesh.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(_positions.Count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(_normals.Count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(_uvs.Count * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(_indices.Count * sizeof(ushort)));
        for (var i = 0; i < _positions.Count; i++)
        {
            mesh.Vertices[3 * i] = _positions[i].X;
            mesh.Vertices[3 * i + 1] = _positions[i].Y;
            mesh.Vertices[3 * i + 2] = _positions[i].Z;
            mesh.Normals[3 * i] = _normals[i].X;
            mesh.Normals[3 * i + 1] = _normals[i].Y;
            mesh.Normals[3 * i + 2] = _normals[i].Z;
            mesh.TexCoords[2 * i] = _uvs[i].X;
            mesh.TexCoords[2 * i + 1] = _uvs[i].Y;
        }
        for (var i = 0; i < _indices.Count; i++) mesh.Indices[i] = _indices[i];
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    // Rows of a latitude-longitude grid from the top pole down; each row at polar angle Phi, raised by Offset.
    // Pole rows collapse to one point, so their triangles are emitted once per slice.
    private void AddLatLong(List<(float Phi, float Offset)> rows, int slices)
    {
        var first = _positions.Count;
        var columns = slices + 1;
        for (var r = 0; r < rows.Count; r++)
        {
            var (phi, offset) = rows[r];
            var s = MathF.Sin(phi);
            var c = MathF.Cos(phi);
            for (var i = 0; i <= slices; i++)
            {
                var (x, z) = Around(i, slices);
                var n = new Vector3(s * x, c, s * z);
                Add(new Vector3(0.5f * n.X, 0.5f * n.Y + offset, 0.5f * n.Z), n, new Vector2(i / (float)slices, r / (float)(rows.Count - 1)));
            }
        }
        for (var r = 0; r + 1 < rows.Count; r++)
        {
            var topPole = r == 0;
            var bottomPole = r + 1 == rows.Count - 1;
            for (var i = 0; i < slices; i++)
            {
                var a = first + r * columns + i;
                var b = a + 1;
                var c = a + columns;
                var d = c + 1;
                if (!topPole) Triangle(a, c, b);
                if (!bottomPole) Triangle(b, c, d);
            }
        }
    }

    // Points around the y axis at even angles from +X.
    private static (float X, float Z) Around(int i, int slices)
    {
        var theta = 2f * MathF.PI * (i % slices) / slices;
        return (MathF.Cos(theta), -MathF.Sin(theta));
    }

    private void Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        if (_positions.Count >= ushort.MaxValue) throw new InvalidOperationException("a primitive mesh has more vertices than 16-bit indices reach");
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
    }

    private void Triangle(int a, int b, int c)
    {
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }
}
