using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ricochet.Engine.Mathematics;
using RlMesh = Raylib_cs.Mesh;

namespace Ricochet.Engine.Raylib;

/// <summary>
/// What the mesh shader needs of one drawn mesh, laid out as the shader reads it: nine vec4s, one vertex attribute
/// each. The clip-space transform and the normal transform are stored as rows (raylib's column-vector space), so the
/// shader takes one dot product per output component.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct MeshInstance
{
    public const int Vec4Count = 9;

    /// <summary>Object to clip space: row r in Mvp.M(r+1)1..M(r+1)4.</summary>
    public Matrix4x4 Mvp;
    /// <summary>Rows of the normal transform (the cofactors of the object's 3×3, signed so a mirror keeps normals outward).</summary>
    public Vector4 Normal0, Normal1, Normal2;
    public Vector4 Colour;
    /// <summary>Emitted colour (rgb, already scaled by its alpha) and, in w, 1 for an unlit material.</summary>
    public Vector4 Emission;

    /// <summary>
    /// The instance of a mesh with the raylib-space model matrix <paramref name="model"/> seen through
    /// <paramref name="viewProjection"/> (both raylib matrices: element (r, c) of the column-vector matrix in Mrc).
    /// </summary>
    public static MeshInstance Of(in Matrix4x4 model, in Matrix4x4 viewProjection, Rgba colour, Rgba? emission, bool unlit)
    {
        var e = emission is { } em ? new Vector3(em.R, em.G, em.B) * em.A : Vector3.Zero;
        NormalRows(model, out var n0, out var n1, out var n2);
        return new MeshInstance
        {
            Mvp = viewProjection * model,
            Normal0 = new Vector4(n0, 0f),
            Normal1 = new Vector4(n1, 0f),
            Normal2 = new Vector4(n2, 0f),
            Colour = new Vector4(Math.Clamp(colour.R, 0f, 1f), Math.Clamp(colour.G, 0f, 1f), Math.Clamp(colour.B, 0f, 1f), Math.Clamp(colour.A, 0f, 1f)),
            Emission = new Vector4(e, unlit ? 1f : 0f),
        };
    }

    /// <summary>
    /// Rows of a matrix that takes object-space normals of <paramref name="model"/> to directions along the world
    /// normals: the cofactor matrix of its 3×3 part (the inverse transpose times the determinant), negated when the
    /// determinant is negative. Unlike the inverse it stays defined when an axis is scaled to zero, so a flattened
    /// plane keeps its normal.
    /// </summary>
    public static void NormalRows(in Matrix4x4 model, out Vector3 row0, out Vector3 row1, out Vector3 row2)
    {
        var c0 = new Vector3(model.M11, model.M21, model.M31);
        var c1 = new Vector3(model.M12, model.M22, model.M32);
        var c2 = new Vector3(model.M13, model.M23, model.M33);
        var k0 = Vector3.Cross(c1, c2);
        var k1 = Vector3.Cross(c2, c0);
        var k2 = Vector3.Cross(c0, c1);
        if (Vector3.Dot(c0, k0) < 0f)
        {
            k0 = -k0;
            k1 = -k1;
            k2 = -k2;
        }
        // The cofactor columns are k0, k1, k2; the shader wants rows.
        row0 = new Vector3(k0.X, k1.X, k2.X);
        row1 = new Vector3(k0.Y, k1.Y, k2.Y);
        row2 = new Vector3(k0.Z, k1.Z, k2.Z);
    }
}

/// <summary>
/// Draws the scene's meshes a list at a time: every mesh of one shape, face culling and pass goes into one list, and
/// each list is one instanced draw, the meshes' transforms and colours read as per-instance vertex attributes from one
/// buffer filled once a frame. Lighting is worked out per vertex; the fragment stage only writes the colour. Opaque
/// meshes are drawn without blending (nothing behind them to mix with), then the translucent ones with it.
/// </summary>
internal sealed unsafe class MeshInstances : IDisposable
{
    /// <summary>The attribute location of an instance's first vec4; the other eight follow it.</summary>
    private const int FirstInstanceAttribute = 7;
    private const int GlFloat = 0x1406;

    private const string VertexShader = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
layout(location = 7) in vec4 instance[9];
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
out vec4 fragColor;
void main() {
    vec4 p = vec4(vertexPosition, 1.0);
    gl_Position = vec4(dot(instance[0], p), dot(instance[1], p), dot(instance[2], p), dot(instance[3], p));
    vec3 n = normalize(vec3(dot(instance[4].xyz, vertexNormal), dot(instance[5].xyz, vertexNormal), dot(instance[6].xyz, vertexNormal)));
    vec4 colour = instance[7];
    vec4 emission = instance[8];
    float d = max(dot(n, -lightDir), 0.0);
    float rim = 0.12 * max(n.y, 0.0);
    vec3 lit = colour.rgb * (ambient + lightColor * d + rim);
    fragColor = vec4(mix(lit, colour.rgb, emission.w) + emission.rgb, colour.a);
}";

    /// <summary>The fragment stage of colours lit per vertex: it writes the colour it is handed.</summary>
    internal const string FragmentShader = @"#version 330
in vec4 fragColor;
out vec4 finalColor;
void main() {
    finalColor = fragColor;
}";

    /// <summary>Face culling of a list: none (two-sided planes), back faces, or front faces (mirroring transforms).</summary>
    public enum Cull
    {
        None,
        Back,
        Front,
    }

    private const int CullModes = 3;
    private const int Passes = 2;

    private readonly Shader _shader;
    private readonly int _locLightDir, _locLightColour, _locAmbient;
    private readonly RlMesh[] _shapes;
    // One list per (pass, cull, shape): index ((pass * CullModes) + cull) * shapes + shape.
    private readonly MeshInstance[][] _lists;
    private readonly int[] _counts;
    // Every list's meshes one after the other, as uploaded to the instance buffer.
    private MeshInstance[] _all = new MeshInstance[64];
    private uint _instanceBuffer;
    private int _instanceCapacity;

    /// <param name="shapes">The meshes instances are drawn with; each must be indexed.</param>
    public MeshInstances(RlMesh[] shapes)
    {
        foreach (var s in shapes)
        {
            if (s.Indices == null) throw new ArgumentException("instanced shapes are drawn by index", nameof(shapes));
        }
        _shapes = shapes;
        _shader = Raylib_cs.Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _locLightDir = Raylib_cs.Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColour = Raylib_cs.Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib_cs.Raylib.GetShaderLocation(_shader, "ambient");
        _lists = new MeshInstance[Passes * CullModes * shapes.Length][];
        for (var i = 0; i < _lists.Length; i++) _lists[i] = new MeshInstance[4];
        _counts = new int[_lists.Length];
    }

    /// <summary>Instanced draws the last <see cref="Draw"/> made.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles the last <see cref="Draw"/> submitted.</summary>
    public int Triangles { get; private set; }

    /// <summary>Starts a frame's lists.</summary>
    public void Clear() => Array.Clear(_counts);

    /// <summary>Adds a mesh of shape <paramref name="shape"/> (an index into the shapes) to its list.</summary>
    public void Add(int shape, Cull cull, in MeshInstance instance)
    {
        var translucent = instance.Colour.W < 1f ? 1 : 0;
        var list = (translucent * CullModes + (int)cull) * _shapes.Length + shape;
        ref var items = ref _lists[list];
        var n = _counts[list];
        if (n == items.Length) Array.Resize(ref items, n * 2);
        items[n] = instance;
        _counts[list] = n + 1;
    }

    /// <summary>
    /// Draws every list: the opaque ones without blending, then the translucent ones. Leaves blending on and no
    /// shader, vertex array or vertex buffer bound; face culling is left as the last list wanted.
    /// </summary>
    public void Draw(Vector3 lightDir, Vector3 lightColour, Vector3 ambient)
    {
        DrawCalls = 0;
        Triangles = 0;
        var any = false;
        for (var i = 0; i < _counts.Length && !any; i++) any = _counts[i] > 0;
        if (!any) return;

        Upload();
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniform(_locLightDir, &lightDir, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locLightColour, &lightColour, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locAmbient, &ambient, (int)ShaderUniformDataType.Vec3, 1);
        var first = 0;
        for (var pass = 0; pass < Passes; pass++)
        {
            if (pass == 0) Rlgl.DisableColorBlend();
            else Rlgl.EnableColorBlend();
            for (var cull = 0; cull < CullModes; cull++)
            {
                var lists = (pass * CullModes + cull) * _shapes.Length;
                var culled = false;
                for (var shape = 0; shape < _shapes.Length; shape++)
                {
                    var count = _counts[lists + shape];
                    if (count == 0) continue;
                    if (!culled)
                    {
                        SetCull((Cull)cull);
                        culled = true;
                    }
                    DrawList(_shapes[shape], first, count);
                    first += count;
                }
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
    }

    /// <summary>Copies every list, in drawing order, into the instance buffer (made larger when it must be).</summary>
    private void Upload()
    {
        var total = 0;
        for (var i = 0; i < _counts.Length; i++) total += _counts[i];
        if (_all.Length < total) _all = new MeshInstance[Math.Max(total, _all.Length * 2)];
        var at = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            Array.Copy(_lists[i], 0, _all, at, _counts[i]);
            at += _counts[i];
        }
        if (_instanceCapacity < total)
        {
            if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
            _instanceCapacity = _all.Length;
            _instanceBuffer = Rlgl.LoadVertexBuffer(null, _instanceCapacity * sizeof(MeshInstance), true);
        }
        fixed (MeshInstance* all = _all) Rlgl.UpdateVertexBuffer(_instanceBuffer, all, total * sizeof(MeshInstance), 0);
    }

    /// <summary>One instanced draw of <paramref name="count"/> meshes from the instance buffer's <paramref name="first"/>.</summary>
    private void DrawList(RlMesh mesh, int first, int count)
    {
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(_instanceBuffer);
        var stride = sizeof(MeshInstance);
        for (var a = 0; a < MeshInstance.Vec4Count; a++)
        {
            var index = (uint)(FirstInstanceAttribute + a);
            Rlgl.SetVertexAttribute(index, 4, GlFloat, false, stride, first * stride + a * sizeof(Vector4));
            Rlgl.SetVertexAttributeDivisor(index, 1);
            Rlgl.EnableVertexAttribute(index);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        DrawCalls++;
        Triangles += mesh.TriangleCount * count;
    }

    private static void SetCull(Cull cull)
    {
        if (cull == Cull.None)
        {
            Rlgl.DisableBackfaceCulling();
            return;
        }
        Rlgl.SetCullFace(cull == Cull.Front ? 0 : 1);
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
        Raylib_cs.Raylib.UnloadShader(_shader);
    }
}
