using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Raylib;
using Ricochet.Engine.Rendering;
using Ricochet.Engine.UI;
using Image = Ricochet.Engine.UI.Image;
using Text = Ricochet.Engine.UI.Text;

namespace Ricochet.Bench.Suites;

/// <summary>
/// Drawing a stage-sized scene through the raylib window host: 40 lit meshes, a 50-point guide line, 200 particles
/// and a dozen widgets. <c>median</c> is the drawing phase's submission (scene and canvases into the frame texture);
/// <c>full</c> runs from the start of that phase until the GPU has finished the frame, letterboxed into the window.
/// Waiting for the next frame is outside both. Steady-state figures follow two seconds of warm-up; <c>start</c> is the
/// submission over the first frames; <c>triangles</c> those the 3D scene submits per frame (meshes at the tessellation their
/// size on screen picks, the guide line and the particles). <c>floor</c> is <c>full</c> of a second window whose frames
/// hold only the camera's clear: what a frame costs before anything is drawn, which no change to the drawing of the
/// scene removes (with a software renderer: checking the window after each present, the clear, and handing the frame
/// to the rasteriser's threads and waiting for them). The baseline is a third window drawing the same scene with plain
/// raylib calls, timed the same way: <c>median-raw</c> its submission, <c>full-raw</c> until its GPU work is done,
/// <c>triangles-raw</c> what it submits, and <c>ratio-raw</c> the engine's <c>full</c> over it. Needs a display: run it
/// under xvfb-run off-screen.
/// </summary>
public static partial class RenderSuite
{
    public const string Name = "render";
    public const int MeshCount = 40;
    public const int GuidePoints = 50;
    public const int ParticleCount = 200;
    private const int WarmupFrames = 120;
    private const int StartFrames = 30;
    private const int MeasuredFrames = 600;
    private const int FloorFrames = 300;

    public static IEnumerable<(string Figure, double Value, string Unit)> RunQuick()
    {
        if (!WindowHost.HasDisplay())
            throw new InvalidOperationException("the render suite opens a window: run it under xvfb-run -a -s \"-screen 0 1280x1024x24\"");

        var draw = new List<double>(MeasuredFrames);
        var full = new List<double>(MeasuredFrames);
        var start = new List<double>(StartFrames);
        var calls = new List<int>(MeasuredFrames);
        var triangles = new List<int>(MeasuredFrames);
        long drawBytes = 0, tickBytes = 0;
        var particles = new List<int>(MeasuredFrames);
        ParticleSystem? sparks = null;
        var exit = WindowHost.Run(new WindowHostOptions
        {
            Title = "Ricochet render bench",
            Mute = true,
            Frames = WarmupFrames + MeasuredFrames,
            FinishGpuWork = true,
            FrameCallback = stats =>
            {
                if (stats.Frame <= StartFrames) start.Add(stats.DrawMicroseconds);
                if (stats.Frame == WarmupFrames) AllocationMarkers.Begin();
                if (stats.Frame <= WarmupFrames) return;
                if (stats.Frame == WarmupFrames + MeasuredFrames) AllocationMarkers.End();
                draw.Add(stats.DrawMicroseconds);
                full.Add(stats.FullMicroseconds);
                calls.Add(stats.DrawCalls);
                triangles.Add(stats.Triangles);
                drawBytes += stats.DrawAllocatedBytes;
                tickBytes += stats.AllocatedBytes;
                particles.Add(sparks?.ParticleCount ?? 0);
            },
        }, engine => sparks = Build(engine));
        if (exit != 0) throw new InvalidOperationException($"the window host exited with {exit}");
        if (draw.Count != MeasuredFrames) throw new InvalidOperationException($"expected {MeasuredFrames} measured frames, got {draw.Count}");

        draw.Sort();
        full.Sort();
        calls.Sort();
        triangles.Sort();
        particles.Sort();
        yield return ("median", draw[draw.Count / 2] / 1000.0, "ms/frame");
        yield return ("full", full[full.Count / 2] / 1000.0, "ms/frame");
        yield return ("full-p95", full[full.Count * 95 / 100] / 1000.0, "ms/frame");
        yield return ("p95", draw[draw.Count * 95 / 100] / 1000.0, "ms/frame");
        start.Sort();
        yield return ("start", start[start.Count / 2] / 1000.0, "ms/frame");
        yield return ("draw-calls", calls[calls.Count / 2], "/frame");
        yield return ("triangles", triangles[triangles.Count / 2], "/frame");
        yield return ("particles", particles[particles.Count / 2], "");
        yield return ("alloc", drawBytes / (double)MeasuredFrames, "B/frame");
        yield return ("alloc-tick", tickBytes / (double)MeasuredFrames, "B/frame");
        var floor = Floor();
        yield return ("floor", floor, "ms/frame");
        var raw = Raw();
        if (raw.Meshes != MeshCount) throw new InvalidOperationException($"the bare raylib scene has {raw.Meshes} meshes, not {MeshCount}");
        var fullMedian = full[full.Count / 2] / 1000.0;
        yield return ("median-raw", raw.Submission, "ms/frame");
        yield return ("full-raw", raw.Full, "ms/frame");
        yield return ("ratio-raw", fullMedian / raw.Full, "");
        yield return ("triangles-raw", raw.Triangles, "/frame");
    }

    /// <summary>The median <c>full</c> of frames that only clear: a window with a camera and nothing else.</summary>
    private static double Floor()
    {
        var full = new List<double>(FloorFrames);
        var exit = WindowHost.Run(new WindowHostOptions
        {
            Title = "Ricochet render bench (clear only)",
            Mute = true,
            Frames = WarmupFrames + FloorFrames,
            FinishGpuWork = true,
            FrameCallback = stats =>
            {
                if (stats.Frame > WarmupFrames) full.Add(stats.FullMicroseconds);
            },
        }, _ => MainCamera());
        if (exit != 0) throw new InvalidOperationException($"the window host exited with {exit}");
        if (full.Count != FloorFrames) throw new InvalidOperationException($"expected {FloorFrames} clear-only frames, got {full.Count}");
        full.Sort();
        return full[full.Count / 2] / 1000.0;
    }

    private static void MainCamera()
    {
        var cameraObj = new SceneObject("Main Camera");
        cameraObj.Transform.Position = new Vector3(0f, 5.5f, -17f);
        cameraObj.Transform.LookAt(new Vector3(0f, 4.5f, 0f));
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        camera.ClearColor = new Rgba(0.55f, 0.72f, 0.9f);
    }

    /// <summary>The scene: a stage of walls, blocks, characters and bombs, a bouncing guide line, sparks and a HUD.</summary>
    private static ParticleSystem Build(EngineContext engine)
    {
        MainCamera();
        var lightObj = new SceneObject("Light");
        lightObj.Transform.Rotation = Rotation.Euler(50f, -30f, 0f);
        lightObj.AddComponent<Light>().Intensity = 0.85f;

        var meshes = 0;
        // Floor, ceiling and side walls.
        Mesh(PrimitiveMesh.Box, new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 4f), new Rgba(0.86f, 0.84f, 0.78f), ref meshes);
        Mesh(PrimitiveMesh.Box, new Vector3(0f, 11.5f, 0f), new Vector3(10f, 1f, 4f), new Rgba(0.86f, 0.84f, 0.78f), ref meshes);
        Mesh(PrimitiveMesh.Box, new Vector3(-4.5f, 5.5f, 0f), new Vector3(1f, 11f, 4f), new Rgba(0.45f, 0.5f, 0.62f), ref meshes);
        Mesh(PrimitiveMesh.Box, new Vector3(4.5f, 5.5f, 0f), new Vector3(1f, 11f, 4f), new Rgba(0.45f, 0.5f, 0.62f), ref meshes);
        // Twelve blocks on two rows.
        for (var i = 0; i < 12; i++)
            Mesh(PrimitiveMesh.Box, new Vector3(-2.75f + (i % 6) * 1.1f, 4f + (i / 6) * 3f, 0f), new Vector3(0.6f), new Rgba(0.82f, 0.55f, 0.28f), ref meshes);
        // Eight characters: body and head.
        for (var i = 0; i < 8; i++)
        {
            var x = -3.1f + i * 0.9f;
            Mesh(PrimitiveMesh.Capsule, new Vector3(x, 9f, 0f), new Vector3(0.5f, 0.6f, 0.5f), new Rgba(0.85f, 0.2f, 0.22f), ref meshes);
            Mesh(PrimitiveMesh.Sphere, new Vector3(x, 10.1f, 0f), new Vector3(0.45f), new Rgba(0.96f, 0.8f, 0.66f), ref meshes);
        }
        // Bombs with fuses, a shooter and a plate under it.
        for (var i = 0; i < 3; i++)
        {
            Mesh(PrimitiveMesh.Sphere, new Vector3(-2f + i * 2f, 1f, 0f), new Vector3(0.8f), new Rgba(0.18f, 0.18f, 0.2f), ref meshes);
            Mesh(PrimitiveMesh.Cylinder, new Vector3(-2f + i * 2f, 1.5f, 0f), new Vector3(0.1f, 0.15f, 0.1f), new Rgba(0.9f, 0.3f, 0.1f), ref meshes,
                new Rgba(0.9f, 0.35f, 0.05f));
        }
        Mesh(PrimitiveMesh.Capsule, new Vector3(0f, 1f, -1.5f), new Vector3(0.6f, 0.7f, 0.6f), new Rgba(0.2f, 0.45f, 0.9f), ref meshes);
        Mesh(PrimitiveMesh.Plane, new Vector3(0f, 0.01f, -1.5f), new Vector3(1.5f, 1f, 1.5f), new Rgba(0.3f, 0.6f, 0.35f), ref meshes);
        if (meshes != MeshCount) throw new InvalidOperationException($"the scene has {meshes} meshes, not {MeshCount}");

        // The guide line: a shot bouncing between the walls on its way up.
        var guide = new SceneObject("Guide Line").AddComponent<PolylineRenderer>();
        var points = new Vector3[GuidePoints];
        for (var i = 0; i < GuidePoints; i++)
        {
            // Five legs between the walls, ten points along each.
            var leg = i / 10f;
            var along = leg - MathF.Floor(leg);
            var x = (int)leg % 2 == 0 ? -3.9f + 7.8f * along : 3.9f - 7.8f * along;
            points[i] = new Vector3(x, 1.2f + i * 0.18f, 0f);
        }
        guide.SetPositions(points);
        guide.Width = 0.12f;
        guide.StartColor = new Rgba(1f, 0.95f, 0.3f);
        guide.EndColor = new Rgba(1f, 0.55f, 0.15f, 0.85f);

        // Sparks: a full pool of 200 kept topped up.
        var sparksObj = new SceneObject("Sparks");
        sparksObj.Transform.Position = new Vector3(0f, 2f, 0f);
        sparksObj.Transform.Rotation = Rotation.Euler(-90f, 0f, 0f);
        var sparks = sparksObj.AddComponent<ParticleSystem>();
        sparks.MaxParticles = ParticleCount;
        sparks.Looping = true;
        sparks.PlayOnAwake = true;
        sparks.Bursts.Add(new ParticleBurst(0f, ParticleCount));
        sparks.LifetimeMin = 1.5f;
        sparks.LifetimeMax = 1.5f;
        sparks.EmissionRate = ParticleCount / 1.5f * 1.2f;
        sparks.SpeedMin = 2f;
        sparks.SpeedMax = 4f;
        sparks.SizeMin = 0.08f;
        sparks.SizeMax = 0.16f;
        sparks.ConeAngle = 35f;
        sparks.GravityModifier = 0.4f;
        sparks.StartColor = new Rgba(1f, 0.9f, 0.3f);
        sparks.StartColor2 = new Rgba(1f, 0.45f, 0.1f);
        sparks.ColorOverLifeEnd = new Rgba(1f, 0.3f, 0.1f, 0f);

        BuildHud();
        return sparks;
    }

    private static void BuildHud()
    {
        var canvasObj = new SceneObject("Canvas");
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        scaler.MatchWidthOrHeight = 0f;
        canvasObj.AddComponent<Canvas>();
        var root = canvasObj.Transform;

        // Twelve graphics: header panel, title, stage label, coin icon, coin count, progress bar and fill,
        // arrow, pause icon, star, and a button with its label.
        var header = Panel(root, new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(1000f, 220f), new Rgba(0.1f, 0.12f, 0.18f, 0.82f));
        Label(header.Transform, new Vector2(0f, 40f), new Vector2(900f, 100f), 72f, "<b>STAGE 12</b>  <size=60%><color=#FFD54A>three left</color></size>");
        Label(header.Transform, new Vector2(260f, -60f), new Vector2(400f, 70f), 44f, "Coins: 1250");
        var coin = Widget<Image>(header.Transform, new Vector2(-380f, -60f), new Vector2(64f, 64f));
        coin.Shape = ImageShape.Coin;
        coin.Color = new Rgba(1f, 0.83f, 0.25f);
        var pause = Widget<Image>(header.Transform, new Vector2(430f, 40f), new Vector2(70f, 70f));
        pause.Shape = ImageShape.Ring;
        pause.LineWidth = 8f;
        pause.Color = Rgba.White;
        var star = Widget<Image>(header.Transform, new Vector2(-430f, 40f), new Vector2(70f, 70f));
        star.Shape = ImageShape.Star;
        star.Color = new Rgba(1f, 0.85f, 0.2f);

        var bar = Panel(root, new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(820f, 60f), new Rgba(1f, 1f, 1f, 0.9f));
        var fill = Widget<Image>(bar.Transform, Vector2.Zero, new Vector2(800f, 44f));
        fill.Shape = ImageShape.RoundedRectangle;
        fill.CornerRadius = 22f;
        fill.Color = new Rgba(0.3f, 0.78f, 0.45f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.65f;
        var arrow = Widget<Image>(bar.Transform, new Vector2(120f, 60f), new Vector2(50f, 50f));
        arrow.Shape = ImageShape.ArrowDown;
        arrow.Color = new Rgba(0.95f, 0.3f, 0.25f);

        var button = Panel(root, new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(520f, 140f), new Rgba(0.22f, 0.62f, 0.98f));
        Label(button.Transform, Vector2.Zero, new Vector2(480f, 120f), 56f, "<b>Retry</b>");
        button.SceneObject.AddComponent<Button>();
        Label(root, new Vector2(0f, -480f), new Vector2(900f, 60f), 36f, "Drag to aim, tap to fire.", new Vector2(0.5f, 1f));
    }

    private static void Mesh(PrimitiveMesh mesh, Vector3 position, Vector3 scale, Rgba colour, ref int count, Rgba? emission = null)
    {
        var obj = new SceneObject("mesh");
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(colour, emission);
        count++;
    }

    private static T Widget<T>(Transform parent, Vector2 position, Vector2 size, Vector2? anchor = null) where T : Graphic, new()
    {
        var obj = new SceneObject(typeof(T).Name);
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<RectTransform>();
        if (anchor is { } a)
        {
            rect.AnchorMin = a;
            rect.AnchorMax = a;
        }
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return obj.AddComponent<T>();
    }

    private static Image Panel(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Rgba colour)
    {
        var image = Widget<Image>(parent, position, size, anchor);
        image.Shape = ImageShape.RoundedRectangle;
        image.CornerRadius = 30f;
        image.Color = colour;
        return image;
    }

    private static void Label(Transform parent, Vector2 position, Vector2 size, float fontSize, string text, Vector2? anchor = null)
    {
        var t = Widget<Text>(parent, position, size, anchor);
        t.FontSize = fontSize;
        t.Value = text;
        t.Color = Rgba.White;
        t.RaycastTarget = false;
    }
}
