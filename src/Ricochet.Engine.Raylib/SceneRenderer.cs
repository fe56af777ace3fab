using System.Numerics;
using Raylib_cs;
using Ricochet.Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;

namespace Ricochet.Engine.Raylib;

/// <summary>
/// Draws the 3D part of a frame: primitive meshes lit by the directional light (Lambert with ambient, a little light
/// from above and emission, worked out per vertex), in instanced batches (<see cref="MeshInstances"/>); polylines as
/// camera-facing strips and particles as camera-facing quads.
/// <para>Closed meshes are drawn with back faces culled (front faces for mirrored transforms); planes show both
/// sides. Cylinders, spheres and capsules come in four tessellations, picked by their size on screen so that the outline
/// stays within about a pixel of the round shape.</para>
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    // Round tessellations, coarsest first: rings, slices, and the projected radius in pixels up to which each is used:
    // the largest at which the outline's chords stray at most a pixel from the round shape (the slices decide it).
    internal static readonly (int Rings, int Slices, float MaxRadiusPixels)[] RoundLevels =
    {
        (6, 10, 20f),
        (8, 12, 29f),
        (12, 16, 52f),
        (20, 24, float.PositiveInfinity),
    };

    // Shapes, as indices into _shapes: box, plane, then the cylinders, the spheres and the capsules coarsest first.
    private const int BoxShape = 0, PlaneShape = 1, FirstCylinderShape = 2;
    private static readonly int FirstSphereShape = FirstCylinderShape + RoundLevels.Length;
    private static readonly int FirstCapsuleShape = FirstSphereShape + RoundLevels.Length;

    private readonly RlMesh[] _shapes;
    private readonly MeshInstances _meshes;
    private readonly ParticleDrawer _particles;
    private Vector3 _eye;
    private Vector3 _forward;
    private float _pixelsPerUnit;
    private Matrix4x4 _viewProjection;

    public SceneRenderer()
    {
        _shapes = UploadShapes();
        _meshes = new MeshInstances(_shapes);
        _particles = new ParticleDrawer();
    }

    /// <summary>Uploads every shape, indexed as <see cref="ShapeOf"/> picks them; <see cref="Raylib_cs.Raylib.UnloadMesh"/> frees each.</summary>
    internal static RlMesh[] UploadShapes()
    {
        var shapes = new RlMesh[FirstCapsuleShape + RoundLevels.Length];
        shapes[BoxShape] = Raylib_cs.Raylib.GenMeshCube(1f, 1f, 1f);
        shapes[PlaneShape] = Raylib_cs.Raylib.GenMeshPlane(1f, 1f, 1, 1);
        for (var i = 0; i < RoundLevels.Length; i++)
        {
            shapes[FirstCylinderShape + i] = MeshGeometry.Cylinder(RoundLevels[i].Slices).Upload();
            shapes[FirstSphereShape + i] = MeshGeometry.Sphere(RoundLevels[i].Rings, RoundLevels[i].Slices).Upload();
            shapes[FirstCapsuleShape + i] = MeshGeometry.Capsule(RoundLevels[i].Rings, RoundLevels[i].Slices).Upload();
        }
        return shapes;
    }

    public int DrawCalls { get; set; }
    /// <summary>Triangles submitted by <see cref="Draw"/> calls since it was last reset.</summary>
    public int Triangles { get; set; }

    public static Camera3D ToRaylib(Camera camera)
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
        _pixelsPerUnit = PixelsPerUnit(camera, frameHeight);
        Lighting(world, out var lightDir, out var lightColour, out var ambient);

        // The view and projection BeginMode3D (and a viewport of the camera's own) set up.
        _viewProjection = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        _meshes.Clear();
        var meshes = world.Meshes;
        for (var i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (!m.Visible || !m.SceneObject.ActiveInHierarchy) continue;
            AddMesh(m);
        }
        _meshes.Draw(lightDir, lightColour, ambient);
        DrawCalls += _meshes.DrawCalls;
        Triangles += _meshes.Triangles;
        // Lines and particles face the camera: no culling for them.
        Rlgl.DisableBackfaceCulling();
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
        // raylib's default state for what is drawn next.
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The pixels one unit spans at depth 1 in a target <paramref name="frameHeight"/> pixels high.</summary>
    internal static float PixelsPerUnit(Camera camera, float frameHeight) =>
        frameHeight * 0.5f / MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f);

    /// <summary>The scene's light in raylib space: the first directional light (or a default one from above) and the ambient colour.</summary>
    internal static void Lighting(RenderWorld world, out Vector3 direction, out Vector3 colour, out Vector3 ambient)
    {
        if (world.Lights.Count > 0)
        {
            var l = world.Lights[0];
            direction = Vector3.Normalize(RaylibConvert.Point(l.Transform.Forward));
            colour = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
        }
        else
        {
            direction = Vector3.Normalize(new Vector3(-0.3f, -1f, -0.4f));
            colour = new Vector3(0.8f);
        }
        ambient = new Vector3(world.AmbientColor.R, world.AmbientColor.G, world.AmbientColor.B);
    }

    private void AddMesh(MeshRenderer renderer)
    {
        var mat = renderer.Material;
        var world = renderer.Transform.LocalToWorldMatrix;
        var shape = ShapeOf(renderer.Mesh, world, _eye, _forward, _pixelsPerUnit);
        // Planes show both sides; a mirroring transform turns the winding around, so its outside faces come out clockwise.
        var cull = shape == PlaneShape ? MeshInstances.Cull.None : world.GetDeterminant() < 0f ? MeshInstances.Cull.Front : MeshInstances.Cull.Back;
        _meshes.Add(shape, cull, MeshInstance.Of(RaylibConvert.Matrix(world), _viewProjection, mat.Color, mat.Emission, mat.Unlit));
    }

    /// <summary>
    /// The shape (index into <see cref="UploadShapes"/>) a <paramref name="mesh"/> under the engine matrix
    /// <paramref name="world"/> is drawn with: round ones at the tessellation <see cref="RoundLevel"/> picks.
    /// </summary>
    internal static int ShapeOf(PrimitiveMesh mesh, in Matrix4x4 world, Vector3 eye, Vector3 forward, float pixelsPerUnit) => mesh switch
    {
        PrimitiveMesh.Plane => PlaneShape,
        PrimitiveMesh.Cylinder => FirstCylinderShape + RoundLevel(world, eye, forward, pixelsPerUnit),
        PrimitiveMesh.Sphere => FirstSphereShape + RoundLevel(world, eye, forward, pixelsPerUnit),
        PrimitiveMesh.Capsule => FirstCapsuleShape + RoundLevel(world, eye, forward, pixelsPerUnit),
        _ => BoxShape,
    };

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

    internal const int JointSegments = 6;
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
        var triangles = 0;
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
                triangles += 2;
            }
            // A joint only where the line bends: on a straight run the quads already meet.
            if (i < n - 1 && Bends(prev, p, line.GetWorldPosition(i + 1)))
            {
                Joint(p, width * 0.5f, colour);
                triangles += JointSegments;
            }
            prev = p;
            prevWidth = width;
            prevColour = colour;
        }
        Rlgl.End();
        DrawCalls++;
        Triangles += triangles;
    }

    internal static bool Bends(Vector3 a, Vector3 b, Vector3 c)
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
        if (!_particles.Draw(ps, camera.Transform.Right, camera.Transform.Up)) return;
        DrawCalls++;
        Triangles += 2 * ps.Particles.Length;
    }

    private static void Vertex(Vector3 v, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        foreach (var m in _shapes) Raylib_cs.Raylib.UnloadMesh(m);
        _particles.Dispose();
    }
}
