using System.Numerics;
using Raylib_cs;
using Ricochet.Engine.Rendering;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Ricochet.Engine.Raylib;

/// <summary>
/// Draws the 3D part of a frame: primitive meshes lit by the directional light (a small Lambert shader with
/// ambient and emission), polylines as camera-facing strips and particles as camera-facing quads.
/// <para>Closed meshes are drawn with back faces culled (front faces for mirrored transforms); planes show both
/// sides. Spheres and capsules come in three tessellations, picked by their size on screen so that the outline
/// stays within about a pixel of the round shape.</para>
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const string VertexShader = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 fragNormal;
void main() {
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    private const string FragmentShader = @"#version 330
in vec3 fragNormal;
uniform vec4 colDiffuse;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
uniform vec3 emission;
uniform float unlit;
out vec4 finalColor;
void main() {
    vec3 n = normalize(fragNormal);
    float d = max(dot(n, -lightDir), 0.0);
    float rim = 0.12 * max(dot(n, vec3(0.0, 1.0, 0.0)), 0.0);
    vec3 lit = colDiffuse.rgb * (ambient + lightColor * d + rim);
    vec3 c = mix(lit, colDiffuse.rgb, unlit) + emission;
    finalColor = vec4(c, colDiffuse.a);
}";

    private readonly Shader _shader;
    private readonly int _locLightDir, _locLightColour, _locAmbient, _locEmission, _locUnlit;
    private RlMaterial _material;
    // Round tessellations, coarsest first: rings, slices, and the projected radius in pixels up to which each is used.
    internal static readonly (int Rings, int Slices, float MaxRadiusPixels)[] RoundLevels =
    {
        (8, 12, 20f),
        (12, 16, 48f),
        (20, 24, float.PositiveInfinity),
    };

    private readonly RlMesh _cube, _cylinder, _plane;
    private readonly ParticleDrawer _particles;
    private readonly RlMesh[] _spheres = new RlMesh[RoundLevels.Length];
    private readonly RlMesh[] _capsules = new RlMesh[RoundLevels.Length];
    private Vector3 _eye;
    private Vector3 _forward;
    private float _pixelsPerUnit;
    private Cull _cull;
    private bool _uniformsSet;
    private Vector3 _emission;
    private float _unlit;

    public SceneRenderer()
    {
        _shader = Raylib_cs.Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocation(_shader, "matModel");
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib_cs.Raylib.GetShaderLocation(_shader, "matNormal");
        _locLightDir = Raylib_cs.Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColour = Raylib_cs.Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib_cs.Raylib.GetShaderLocation(_shader, "ambient");
        _locEmission = Raylib_cs.Raylib.GetShaderLocation(_shader, "emission");
        _locUnlit = Raylib_cs.Raylib.GetShaderLocation(_shader, "unlit");
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _cube = Raylib_cs.Raylib.GenMeshCube(1f, 1f, 1f);
        for (var i = 0; i < RoundLevels.Length; i++)
        {
            _spheres[i] = MeshGeometry.Sphere(RoundLevels[i].Rings, RoundLevels[i].Slices).Upload();
            _capsules[i] = MeshGeometry.Capsule(RoundLevels[i].Rings, RoundLevels[i].Slices).Upload();
        }
        _cylinder = MeshGeometry.Cylinder(24).Upload();
        _plane = Raylib_cs.Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _particles = new ParticleDrawer();
    }

    public int DrawCalls { get; set; }

    public Camera3D ToRaylib(Camera camera, float aspect)
    {
        var t = camera.Transform;
        return new Camera3D
        {
            Position = RaylibConvert.Point(t.Position),
            Target = RaylibConvert.Point(t.Position + t.Forward),
            Up = RaylibConvert.Point(t.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    /// <summary>Draws the scene seen by <paramref name="camera"/> into a target <paramref name="frameHeight"/> pixels high.</summary>
    public void Draw(RenderWorld world, Camera camera, float frameHeight)
    {
        var view = camera.Transform;
        _eye = view.Position;
        _forward = view.Forward;
        _pixelsPerUnit = frameHeight * 0.5f / MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f);

        Vector3 lightDir;
        Vector3 lightColour;
        if (world.Lights.Count > 0)
        {
            var l = world.Lights[0];
            lightDir = Vector3.Normalize(RaylibConvert.Point(l.Transform.Forward));
            lightColour = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
        }
        else
        {
            lightDir = Vector3.Normalize(new Vector3(-0.3f, -1f, -0.4f));
            lightColour = new Vector3(0.8f);
        }
        var ambient = new Vector3(world.AmbientColor.R, world.AmbientColor.G, world.AmbientColor.B);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locLightDir, &lightDir, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locLightColour, &lightColour, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locAmbient, &ambient, ShaderUniformDataType.Vec3);

        _uniformsSet = false;
        _cull = Cull.Back;
        SetCull(Cull.None);
        foreach (var m in world.Meshes)
        {
            if (!m.Visible || !m.SceneObject.ActiveInHierarchy) continue;
            DrawMesh(m);
        }
        SetCull(Cull.None);
        Rlgl.DrawRenderBatchActive();
        foreach (var p in world.Polylines)
        {
            if (p.SceneObject.ActiveInHierarchy) DrawPolyline(p, camera);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var ps in world.ParticleSystems)
        {
            if (ps.ParticleCount > 0 && ps.SceneObject.ActiveInHierarchy) DrawParticles(ps, camera);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        SetCull(Cull.Back);
    }

    private void DrawMesh(MeshRenderer renderer)
    {
        var mat = renderer.Material;
        var emission = mat.Emission is { } e ? new Vector3(e.R, e.G, e.B) * e.A : Vector3.Zero;
        var unlit = mat.Unlit ? 1f : 0f;
        // Most meshes share these values: the uniforms are set only when they change.
        if (!_uniformsSet || emission != _emission)
        {
            Raylib_cs.Raylib.SetShaderValue(_shader, _locEmission, &emission, ShaderUniformDataType.Vec3);
            _emission = emission;
        }
        if (!_uniformsSet || unlit != _unlit)
        {
            Raylib_cs.Raylib.SetShaderValue(_shader, _locUnlit, &unlit, ShaderUniformDataType.Float);
            _unlit = unlit;
        }
        _uniformsSet = true;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.Colour(mat.Color);
        var world = renderer.Transform.LocalToWorldMatrix;
        var closed = renderer.Mesh != PrimitiveMesh.Plane;
        // A mirroring transform turns the winding around: its outside faces come out clockwise.
        SetCull(!closed ? Cull.None : world.GetDeterminant() < 0f ? Cull.Front : Cull.Back);
        switch (renderer.Mesh)
        {
            case PrimitiveMesh.Box: Submit(_cube, world); break;
            case PrimitiveMesh.Sphere: Submit(_spheres[RoundLevel(world, _eye, _forward, _pixelsPerUnit)], world); break;
            case PrimitiveMesh.Plane: Submit(_plane, world); break;
            case PrimitiveMesh.Cylinder: Submit(_cylinder, world); break;
            case PrimitiveMesh.Capsule: Submit(_capsules[RoundLevel(world, _eye, _forward, _pixelsPerUnit)], world); break;
        }
    }

    /// <summary>
    /// The round tessellation (index into <see cref="RoundLevels"/>) for a unit shape of radius 0.5 under the engine
    /// matrix <paramref name="world"/>, by its radius on screen: its largest axis scale at its depth along the view,
    /// <paramref name="pixelsPerUnit"/> being the pixels one unit spans at depth 1. Shapes at or behind the eye get the finest.
    /// </summary>
    internal static int RoundLevel(in Matrix4x4 world, Vector3 eye, Vector3 forward, float pixelsPerUnit)
    {
        var depth = Vector3.Dot(world.Translation - eye, forward);
        if (!(depth > 1e-3f)) return RoundLevels.Length - 1;
        var scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared()));
        var radius = 0.5f * MathF.Sqrt(scale) * pixelsPerUnit / depth;
        for (var i = 0; i < RoundLevels.Length - 1; i++)
        {
            if (radius <= RoundLevels[i].MaxRadiusPixels) return i;
        }
        return RoundLevels.Length - 1;
    }

    private void SetCull(Cull cull)
    {
        if (cull == _cull) return;
        if (cull == Cull.None) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.SetCullFace(cull == Cull.Front ? 0 : 1);
            if (_cull == Cull.None) Rlgl.EnableBackfaceCulling();
        }
        _cull = cull;
    }

    private void Submit(RlMesh mesh, Matrix4x4 engineWorld)
    {
        Raylib_cs.Raylib.DrawMesh(mesh, _material, RaylibConvert.Matrix(engineWorld));
        DrawCalls++;
    }

    private const int JointSegments = 6;
    private readonly Vector3[] _jointOffsets = new Vector3[JointSegments + 1];

    // Each segment is its own quad facing the camera, so the line keeps its full width through sharp bounces and
    // straight reversals; a small disc at every inner point fills the gap on the outside of a corner.
    private void DrawPolyline(PolylineRenderer line, Camera camera)
    {
        var n = line.PositionCount;
        if (n < 2) return;
        var eye = camera.Transform.Position;
        var camRight = camera.Transform.Right;
        var camUp = camera.Transform.Up;
        for (var k = 0; k <= JointSegments; k++)
        {
            var angle = k * (MathF.PI * 2f / JointSegments);
            _jointOffsets[k] = camRight * MathF.Cos(angle) + camUp * MathF.Sin(angle);
        }
        Rlgl.CheckRenderBatchLimit((n - 1) * 6 + Math.Max(0, n - 2) * JointSegments * 3);
        Rlgl.Begin(DrawMode.Triangles);
        var prev = line.GetWorldPosition(0);
        var prevWidth = line.StartWidth;
        var prevColour = RaylibConvert.Colour(line.StartColor);
        for (var i = 1; i < n; i++)
        {
            var p = line.GetWorldPosition(i);
            var t = i / (float)(n - 1);
            var width = line.StartWidth + (line.EndWidth - line.StartWidth) * t;
            var colour = RaylibConvert.Colour(Mathematics.Rgba.Lerp(line.StartColor, line.EndColor, t));
            var segment = p - prev;
            if (segment.LengthSquared() > 1e-12f)
            {
                var side = Vector3.Cross(Vector3.Normalize(segment), eye - (prev + p) * 0.5f);
                side = side.LengthSquared() < 1e-12f ? camUp : Vector3.Normalize(side);
                var prevLeft = RaylibConvert.Point(prev + side * (prevWidth * 0.5f));
                var prevRight = RaylibConvert.Point(prev - side * (prevWidth * 0.5f));
                var left = RaylibConvert.Point(p + side * (width * 0.5f));
                var right = RaylibConvert.Point(p - side * (width * 0.5f));
                Vertex(prevLeft, prevColour);
                Vertex(prevRight, prevColour);
                Vertex(right, colour);
                Vertex(prevLeft, prevColour);
                Vertex(right, colour);
                Vertex(left, colour);
            }
            // A joint only where the line bends: on a straight run the quads already meet.
            if (i < n - 1 && Bends(prev, p, line.GetWorldPosition(i + 1))) Joint(p, width * 0.5f, colour);
            prev = p;
            prevWidth = width;
            prevColour = colour;
        }
        Rlgl.End();
        DrawCalls++;
    }

    private static bool Bends(Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var bc = c - b;
        var lengths = ab.LengthSquared() * bc.LengthSquared();
        if (lengths < 1e-24f) return false;
        var dot = Vector3.Dot(ab, bc);
        // A turn of more than about 25 degrees (cosine below 0.9), or any reversal: below that the notch on the
        // outside of the corner is a sliver of the width.
        return dot < 0f || dot * dot < 0.81f * lengths;
    }

    private void Joint(Vector3 centre, float radius, Color colour)
    {
        var c = RaylibConvert.Point(centre);
        var last = RaylibConvert.Point(centre + _jointOffsets[0] * radius);
        for (var k = 1; k <= JointSegments; k++)
        {
            var next = RaylibConvert.Point(centre + _jointOffsets[k] * radius);
            // Wound to face the camera like the segment quads.
            Vertex(c, colour);
            Vertex(next, colour);
            Vertex(last, colour);
            last = next;
        }
    }

    private void DrawParticles(Rendering.ParticleSystem ps, Camera camera)
    {
        if (_particles.Draw(ps, camera.Transform.Right, camera.Transform.Up)) DrawCalls++;
    }

    private static void Vertex(Vector3 v, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    public void Dispose()
    {
        Raylib_cs.Raylib.UnloadMesh(_cube);
        foreach (var m in _spheres) Raylib_cs.Raylib.UnloadMesh(m);
        foreach (var m in _capsules) Raylib_cs.Raylib.UnloadMesh(m);
        Raylib_cs.Raylib.UnloadMesh(_cylinder);
        Raylib_cs.Raylib.UnloadMesh(_plane);
        Raylib_cs.Raylib.UnloadMaterial(_material);
        _particles.Dispose();
    }

    private enum Cull
    {
        None,
        Back,
        Front,
    }
}
