/*
 * Draws the suite's scene with plain raylib calls and times it, as the baseline for the engine's
 * own window. Raw builds the scene in a headless engine, opens a window, then for each frame steps
 * the scene untimed and draws meshes, lines, particles and HUD under one stopwatch. RawLine must
 * run inside 3D mode and RawWidget after it, since one draws in world units and the other in
 * window pixels. LoadFont and RawMeasurer make label layout agree with what RawWidget draws. The
 * medians go back to RunQuick as RawFigures.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Raylib;
using Ricochet.Engine.Rendering;
using Ricochet.Engine.UI;
using Image = Ricochet.Engine.UI.Image;
using Text = Ricochet.Engine.UI.Text;

namespace Ricochet.Bench.Suites;

public static partial class RenderSuite
{
    /// <summary>
    /// Frames recorded after the warm-up, and also the exact count Raw insists on before it takes a
    /// median.
    /// </summary>
    private const int RawFrames = 600;
    private const int Width = 540;
    /// <summary>
    /// Also the height RawWidget subtracts from to turn the canvas's upward y into the window's
    /// downward y.
    /// </summary>
    private const int Height = 960;

    /// <summary>
    /// raylib binds vertexPosition, vertexNormal, mvp, matNormal and colDiffuse by these names, so
    /// renaming one cuts it off; the other uniforms are set by hand in Raw. The normal is
    /// transformed with w = 0 so that translation cannot affect it. lightDir points away from the
    /// light, hence the minus. The rim term adds 0.12 for a normal pointing straight up and nothing
    /// for one level or facing down.
    /// </summary>
    private const string RawVertexShader = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matNormal;
uniform vec4 colDiffuse;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
uniform vec3 emission;
out vec4 fragColor;
void main() {
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    float d = max(dot(n, -lightDir), 0.0);
    float rim = 0.12 * max(n.y, 0.0);
    fragColor = vec4(colDiffuse.rgb * (ambient + lightColor * d + rim) + emission, colDiffuse.a);
}";

    /// <summary>
    /// Times are in milliseconds. Each figure is a median of its own, so Submission and Full may
    /// come from different frames. RunQuick checks Meshes against MeshCount before it reports the
    /// rest.
    /// </summary>
    private readonly record struct RawFigures(double Submission, double Full, int Triangles, int Meshes);

    /// <summary>
    /// The same scene in a window of the same size drawn with plain raylib calls: each mesh by DrawMesh with a shader
    /// lit per vertex like the engine's (same shapes, same tessellation), the guide line as camera-facing triangles,
    /// each particle as a billboard and the HUD by raylib's shapes and text. The scene lives in a headless engine stepped
    /// outside the timed part of each frame, so the particles move as they do in the engine's window.
    /// </summary>
    private static RawFigures Raw()
    {
        using var host = new HeadlessHost(new EngineOptions { Log = new ConsoleLog(false) });
        // The headless engine has no window to take a size from, so the HUD is told the size of
        // the one opened below.
        host.Engine.Screen.Width = Width;
        host.Engine.Screen.Height = Height;
        var sparks = Build(host.Engine);
        host.Step();
        var world = RenderWorld.Of(host.Engine);
        var events = EventSystem.Of(host.Engine);
        var camera = world.MainCamera ?? throw new InvalidOperationException("the scene has no camera");
        // Camera, mesh list and lighting are read once, here, and reused for the whole run, which
        // holds only while they stay still. Polylines, particles and widgets are read afresh each
        // frame.
        var camera3D = BareRaylib.Camera(world);
        var pixelsPerUnit = SceneRenderer.PixelsPerUnit(camera, Height);
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        // The engine's own ShapeOf picks each mesh's tessellation from its size on screen, so both
        // windows draw the same level of detail.
        var draws = BareRaylib.Meshes(world, m => SceneRenderer.ShapeOf(m.Mesh, m.Transform.LocalToWorldMatrix, eye, forward, pixelsPerUnit));
        SceneRenderer.Lighting(world, out var lightDir, out var lightColour, out var ambient);
        var clear = RaylibConvert.Colour(camera.ClearColor);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Must come before the shapes, shader and font are loaded: they upload to the graphics
        // context this creates.
        Raylib.InitWindow(Width, Height, "Ricochet render bench (bare raylib)");
        // Paced like the engine's window, so both wait the same between frames.
        Raylib.SetTargetFPS(60);
        var shapes = SceneRenderer.UploadShapes();
        var material = Raylib.LoadMaterialDefault();
        material.Shader = Raylib.LoadShaderFromMemory(RawVertexShader, MeshInstances.FragmentShader);
        // These three uniforms hold for the whole scene, so one upload before the loop is enough.
        // Emission varies by mesh, so only its location is looked up and DrawMeshes receives it.
        Raylib.SetShaderValue(material.Shader, Raylib.GetShaderLocation(material.Shader, "lightDir"), lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(material.Shader, Raylib.GetShaderLocation(material.Shader, "lightColor"), lightColour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(material.Shader, Raylib.GetShaderLocation(material.Shader, "ambient"), ambient, ShaderUniformDataType.Vec3);
        var emissionLocation = Raylib.GetShaderLocation(material.Shader, "emission");
        // Describes raylib's built-in 1x1 white texture rather than creating one, so a billboard
        // shows just its tint and there is nothing to unload.
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var font = LoadFont();
        // Labels laid out by the font they are drawn with, as the engine's window does.
        host.Engine.SetService<ITextMeasurer>(new RawMeasurer(font));
        var graphics = new List<Graphic>();

        var submission = new List<double>(RawFrames);
        var full = new List<double>(RawFrames);
        var triangles = new List<int>(RawFrames);
        // Frames count from 1: with 120 of warm-up, 121 to 720 are recorded. Closing the window
        // ends the loop early and the count check below then throws.
        for (var frame = 1; frame <= WarmupFrames + RawFrames && !Raylib.WindowShouldClose(); frame++)
        {
            host.Step();
            events.UpdateLayout();
            Raylib.BeginDrawing();
            // The clock starts after stepping and layout and stops before EndDrawing, which
            // presents the frame and waits for the target rate.
            var start = Stopwatch.GetTimestamp();
            Raylib.ClearBackground(clear);
            Raylib.BeginMode3D(camera3D);
            var drawn = BareRaylib.DrawMeshes(draws, shapes, material, emissionLocation);
            // Line and particle triangles may face either way, so culling stays off until 3D mode
            // ends.
            Rlgl.DisableBackfaceCulling();
            foreach (var line in world.Polylines) drawn += RawLine(line, camera);
            // raylib batches these triangles, and depth state applies when the batch is flushed.
            // Without this flush the lines would be drawn with depth writes already off.
            Rlgl.DrawRenderBatchActive();
            // Particles are still tested against the depth of meshes and lines but write none, so
            // they cannot hide one another. They too are flushed before the mask comes back on.
            Rlgl.DisableDepthMask();
            foreach (var p in sparks.Particles)
            {
                var size = sparks.SizeOf(p);
                Raylib.DrawBillboardPro(camera3D, white, new Rectangle(0, 0, 1, 1), RaylibConvert.Point(p.Position), camera3D.Up, new Vector2(size),
                    new Vector2(size / 2f), p.Rotation * 180f / MathF.PI, RaylibConvert.Colour(sparks.ColorOf(p)));
            }
            // Two triangles per billboard: 200 particles add 400.
            drawn += 2 * sparks.ParticleCount;
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            Rlgl.EnableBackfaceCulling();
            foreach (var canvas in events.Canvases)
            {
                graphics.Clear();
                EventSystem.CollectGraphics(canvas.Transform, graphics);
                foreach (var g in graphics) RawWidget(g, font);
            }
            // Pushes out the last batched widgets here; left to EndDrawing, their submission would
            // fall outside the timing.
            Rlgl.DrawRenderBatchActive();
            var submitted = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            // Blocks until the GPU is done, so the second reading, taken from the same start,
            // includes the submission.
            OpenGl.Finish();
            var finished = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            Raylib.EndDrawing();
            if (frame <= WarmupFrames) continue;
            submission.Add(submitted);
            full.Add(finished);
            triangles.Add(drawn);
        }
        // GPU resources go before CloseWindow destroys their context. raylib ignores an unload of
        // its default font, so LoadFont's fallback may pass through here too.
        Raylib.UnloadFont(font);
        Raylib.UnloadMaterial(material);
        foreach (var m in shapes) Raylib.UnloadMesh(m);
        Raylib.CloseWindow();
        if (full.Count != RawFrames) throw new InvalidOperationException($"expected {RawFrames} bare raylib frames, got {full.Count}");
        submission.Sort();
        full.Sort();
        triangles.Sort();
        // Index 300 of 600 sorted values is the upper of the two middle ones. Dividing by 1000
        // turns microseconds into milliseconds.
        return new RawFigures(submission[RawFrames / 2] / 1000.0, full[RawFrames / 2] / 1000.0, triangles[RawFrames / 2], draws.Count);
    }

    /// <summary>Widths by raylib's measure of <see cref="Font"/>; a bold run is drawn twice, a little apart.</summary>
    private sealed class RawMeasurer(Font font) : ITextMeasurer
    {
        /// <summary>
        /// The zero spacing must match the one RawWidget passes to DrawTextEx, or runs would drift
        /// from their layout. Bold adds one offset, the shift of its second copy; empty text is 0
        /// even when bold.
        /// </summary>
        public float Measure(string text, float fontSize, bool bold) =>
            text.Length == 0 ? 0f : Raylib.MeasureTextEx(font, text, fontSize, 0f).X + (bold ? FontManager.BoldOffset(fontSize) : 0f);

        // Unlike the estimate the scene was built with, so its labels are laid out again.
        public int Version => 1;
    }

    /// <summary>The system's sans-serif face at the size the engine's atlas has, or raylib's own font.</summary>
    private static Font LoadFont()
    {
        var log = new ConsoleLog(false);
        var path = FontLocator.Match(FontManager.LatinPattern, log);
        var data = path == null ? null : FontLocator.LoadFace(path, log);
        if (data == null) return Raylib.GetFontDefault();
        // Passing no codepoints loads raylib's default set, the printable ASCII characters.
        var font = Raylib.LoadFontFromMemory(".ttf", data, 64, null!, 0);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>A polyline as a strip of camera-facing quads with a fan where it bends; returns its triangles.</summary>
    private static int RawLine(PolylineRenderer line, Camera camera)
    {
        var eye = camera.Transform.Position;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var triangles = 0;
        // Starts at the second point, so a line of fewer than two points draws nothing and returns
        // 0.
        for (var i = 1; i < line.PositionCount; i++)
        {
            var a = line.GetWorldPosition(i - 1);
            var b = line.GetWorldPosition(i);
            // Taken at the segment's end and used for all of it, so colour and width change in
            // steps: with 50 points the first segment has 1/49 and the last exactly 1.
            var t = i / (float)(line.PositionCount - 1);
            var colour = RaylibConvert.Colour(Rgba.Lerp(line.StartColor, line.EndColor, t));
            var r = (line.StartWidth + (line.EndWidth - line.StartWidth) * t) * 0.5f;
            // Perpendicular to both the segment and the view from its midpoint, which turns the
            // quad to the camera. It needs two distinct points and a segment not aimed straight at
            // the eye, as a zero vector has no direction.
            var side = Vector3.Normalize(Vector3.Cross(Vector3.Normalize(b - a), eye - (a + b) * 0.5f));
            Raylib.DrawTriangle3D(RaylibConvert.Point(a + side * r), RaylibConvert.Point(b - side * r), RaylibConvert.Point(a - side * r), colour);
            Raylib.DrawTriangle3D(RaylibConvert.Point(a + side * r), RaylibConvert.Point(b + side * r), RaylibConvert.Point(b - side * r), colour);
            triangles += 2;
            // The last point is tested first because it has no successor for Bends to look at.
            if (i == line.PositionCount - 1 || !SceneRenderer.Bends(a, b, line.GetWorldPosition(i + 1))) continue;
            for (var k = 0; k < SceneRenderer.JointSegments; k++)
            {
                // The fan is a full disc of the line's half width around the bend, in the camera's
                // plane, and covers the wedge left open between two quads.
                var (s0, c0) = MathF.SinCos(k * MathF.Tau / SceneRenderer.JointSegments);
                var (s1, c1) = MathF.SinCos((k + 1) * MathF.Tau / SceneRenderer.JointSegments);
                Raylib.DrawTriangle3D(RaylibConvert.Point(b), RaylibConvert.Point(b + (right * c1 + up * s1) * r),
                    RaylibConvert.Point(b + (right * c0 + up * s0) * r), colour);
            }
            triangles += SceneRenderer.JointSegments;
        }
        return triangles;
    }

    /// <summary>A HUD widget with raylib's shapes and text, in window pixels (origin top-left).</summary>
    private static void RawWidget(Graphic g, Font font)
    {
        var world = g.RectTransform.WorldRect;
        if (g.DrawColor.A <= 0.001f) return;
        var colour = RaylibConvert.Colour(g.DrawColor);
        // Window pixels per layout unit, used for font sizes, radii and line widths. The lower
        // bound avoids dividing by a zero width.
        var scale = world.Width / MathF.Max(1e-3f, g.RectTransform.Rect.Width);
        var rect = new Rectangle(world.X, Height - world.YMax, world.Width, world.Height);
        if (g is Text text)
        {
            foreach (var run in text.GetLayout().Runs)
            {
                var size = run.Style.Size * scale;
                // DrawTextEx takes the top of the text, while the layout gives a baseline; the top
                // is put 0.8 of the font size above it. At size 50 with a baseline 45 down, text
                // starts at 5.
                var at = new Vector2(rect.X + run.X * scale, rect.Y + (run.Top + run.Baseline - run.Style.Size * 0.8f) * scale);
                var c = run.Style.Color is { } rc ? RaylibConvert.Colour(rc) : colour;
                Raylib.DrawTextEx(font, run.Text, at, size, 0f, c);
                if (run.Style.Bold) Raylib.DrawTextEx(font, run.Text, at + new Vector2(FontManager.BoldOffset(size), 0f), size, 0f, c);
            }
            return;
        }
        if (g is not Image image) return;
        // Only shapes drawn from rect shrink with the fill; centre and radius below keep the full
        // width.
        if (image.FillMethod == FillMethod.Horizontal) rect.Width *= image.FillAmount;
        var centre = new Vector2(rect.X + world.Width / 2f, rect.Y + world.Height / 2f);
        var radius = MathF.Min(world.Width, world.Height) / 2f;
        switch (image.Shape)
        {
            case ImageShape.RoundedRectangle:
                // raylib wants the radius as a fraction of half the shorter side: a radius of 22
                // on a bar 44 high gives 1, fully round ends. Larger values are capped there.
                Raylib.DrawRectangleRounded(rect, MathF.Min(1f, 2f * image.CornerRadius * scale / MathF.Min(rect.Width, rect.Height)), 10, colour);
                break;
            case ImageShape.Ring:
                Raylib.DrawRing(centre, radius - image.LineWidth * scale, radius, 0f, 360f, 48, colour);
                break;
            case ImageShape.Coin:
                Raylib.DrawCircleV(centre, radius, new Color(colour.R * 3 / 4, colour.G * 3 / 4, colour.B * 3 / 4, colour.A));
                Raylib.DrawCircleV(centre, radius * 0.8f, colour);
                break;
            case ImageShape.Star:
                // Five points: a pentagon and a triangle on each of its sides.
                Raylib.DrawPoly(centre, 5, radius * 0.45f, -90f, colour);
                for (var k = 0; k < 5; k++)
                {
                    // y grows downward, so -90 degrees is straight up: the first tip points there,
                    // with its base corners 36 degrees to either side at -126 and -54.
                    var (s, c) = MathF.SinCos((k * 72f - 90f) * MathF.PI / 180f);
                    var (s0, c0) = MathF.SinCos((k * 72f - 126f) * MathF.PI / 180f);
                    var (s1, c1) = MathF.SinCos((k * 72f - 54f) * MathF.PI / 180f);
                    // Tip, left corner, right corner runs counter-clockwise on screen, the order
                    // raylib needs now that culling is on again. The arrow head below keeps to it
                    // as well.
                    Raylib.DrawTriangle(centre + new Vector2(c, s) * radius, centre + new Vector2(c0, s0) * radius * 0.45f,
                        centre + new Vector2(c1, s1) * radius * 0.45f, colour);
                }
                break;
            case ImageShape.ArrowDown:
                // In a 50-pixel square the shaft is 10 wide and 25 tall, ending at the centre line
                // where the head begins.
                Raylib.DrawRectangleRec(new Rectangle(centre.X - radius * 0.2f, rect.Y, radius * 0.4f, radius), colour);
                Raylib.DrawTriangle(new Vector2(rect.X, centre.Y), new Vector2(centre.X, rect.Y + rect.Height), new Vector2(rect.X + rect.Width, centre.Y), colour);
                break;
            default:
                Raylib.DrawRectangleRec(rect, colour);
                break;
        }
    }
}
