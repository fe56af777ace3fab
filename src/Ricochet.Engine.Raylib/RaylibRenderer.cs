using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Ricochet.Engine.Core;
using Ricochet.Engine.Rendering;
using Ricochet.Engine.UI;

namespace Ricochet.Engine.Raylib;

/// <summary>
/// The engine's drawing phase: renders the main camera's view and then the canvases into a texture the size of
/// the game frame; the host presents it letterboxed and can save it as a PNG. When the frame fills the window and no
/// capture is wanted, the host lets it draw straight into the window instead (<see cref="DrawIntoWindow"/>), which
/// spares the software rasteriser a full-frame copy and a clear every frame.
/// </summary>
internal sealed class RaylibRenderer : IRenderSystem, IDisposable
{
    private readonly EngineContext _engine;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly AdOverlayRenderer _ads;
    private readonly Stopwatch _watch = new();
    private RenderTexture2D _target;

    public RaylibRenderer(EngineContext engine, FontManager fonts, Rectangle frame)
    {
        _engine = engine;
        _scene = new SceneRenderer();
        _ui = new UiRenderer(fonts, name => engine.Resources.ResolvePath(name));
        _ads = new AdOverlayRenderer(fonts);
        _target = Raylib_cs.Raylib.LoadRenderTexture((int)frame.Width, (int)frame.Height);
    }

    /// <summary>Set by the host before each frame: the frame fills the window, which has begun drawing.</summary>
    public bool DrawIntoWindow { get; set; }

    /// <summary>Whether the last <see cref="Render"/> drew into the window (nothing is left to present).</summary>
    public bool DrewIntoWindow { get; private set; }

    public double LastDrawMicroseconds { get; private set; }
    /// <summary>The stopwatch timestamp at which the last <see cref="Render"/> began.</summary>
    public long LastDrawStart { get; private set; }
    public int LastDrawCalls { get; private set; }
    /// <summary>Triangles the 3D scene of the last <see cref="Render"/> submitted.</summary>
    public int LastTriangles { get; private set; }
    /// <summary>Bytes the last <see cref="Render"/> allocated on the calling thread.</summary>
    public long LastDrawAllocatedBytes { get; private set; }

    public void Resize(Rectangle frame)
    {
        var w = (int)frame.Width;
        var h = (int)frame.Height;
        if (w == _target.Texture.Width && h == _target.Texture.Height) return;
        Raylib_cs.Raylib.UnloadRenderTexture(_target);
        _target = Raylib_cs.Raylib.LoadRenderTexture(w, h);
    }

    public void Render()
    {
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        LastDrawStart = Stopwatch.GetTimestamp();
        _watch.Restart();
        _scene.DrawCalls = 0;
        _scene.Triangles = 0;
        _ui.DrawCalls = 0;
        var world = RenderWorld.Of(_engine);
        var events = EventSystem.Of(_engine);
        _ui.GatherGlyphs(events);
        events.UpdateLayout();

        DrewIntoWindow = DrawIntoWindow;
        if (!DrewIntoWindow) Raylib_cs.Raylib.BeginTextureMode(_target);
        var camera = world.MainCamera;
        OpenGl.ClearAll(camera != null ? RaylibConvert.Colour(camera.ClearColor) : new Color(24, 26, 32, 255));
        if (camera != null) DrawScene(world, camera);
        var mouse = _engine.Input.MousePosition;
        _ui.Draw(events, _target.Texture.Height, new Vector2(mouse.X, mouse.Y));
        _ads.Draw(_engine);
        if (DrewIntoWindow) Rlgl.DrawRenderBatchActive();
        else Raylib_cs.Raylib.EndTextureMode();
        LastDrawCalls = _scene.DrawCalls + _ui.DrawCalls + _ads.DrawCalls;
        LastTriangles = _scene.Triangles;
        LastDrawMicroseconds = _watch.Elapsed.TotalMicroseconds;
        LastDrawAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
    }

    /// <summary>The 3D scene into the camera's part of the frame (a banner may keep the bottom of it).</summary>
    private void DrawScene(RenderWorld world, Camera camera)
    {
        int w = _target.Texture.Width, h = _target.Texture.Height;
        var rect = camera.Rect;
        Raylib_cs.Raylib.BeginMode3D(SceneRenderer.ToRaylib(camera));
        var full = rect.IsFull;
        var vh = h;
        if (!full)
        {
            var vx = (int)MathF.Round(rect.X * w);
            var vy = (int)MathF.Round(rect.Y * h);
            var vw = Math.Max(1, (int)MathF.Round(rect.Width * w));
            vh = Math.Max(1, (int)MathF.Round(rect.Height * h));
            Rlgl.Viewport(vx, vy, vw, vh);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            var fovY = Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 180f;
            Rlgl.MultMatrixf(Raymath.MatrixPerspective(fovY, vw / (double)vh, Rlgl.GetCullDistanceNear(), Rlgl.GetCullDistanceFar()));
            Rlgl.MatrixMode(MatrixMode.ModelView);
        }
        _scene.Draw(world, camera, vh);
        Raylib_cs.Raylib.EndMode3D();
        if (!full) Rlgl.Viewport(0, 0, w, h);
    }

    /// <summary>Draws the game frame into the window at <paramref name="frame"/> (nothing to do when it was drawn there).</summary>
    public void Present(Rectangle frame)
    {
        if (DrewIntoWindow) return;
        var tex = _target.Texture;
        var source = new Rectangle(0, 0, tex.Width, -tex.Height);
        Raylib_cs.Raylib.DrawTexturePro(tex, source, frame, Vector2.Zero, 0f, Color.White);
    }

    /// <summary>Writes the last rendered game frame as a PNG.</summary>
    public bool Capture(string path)
    {
        try
        {
            // The directory must exist: a mistyped path is an error, not a tree of new directories.
            var full = Path.GetFullPath(path);
            var image = Raylib_cs.Raylib.LoadImageFromTexture(_target.Texture);
            Raylib_cs.Raylib.ImageFlipVertical(ref image);
            var ok = Raylib_cs.Raylib.ExportImage(image, full);
            Raylib_cs.Raylib.UnloadImage(image);
            if (!ok) _engine.Log.Error($"[Window] could not write the screenshot {full}.");
            else _engine.Log.Info($"[Window] screenshot written: {full}");
            return ok;
        }
        catch (Exception e)
        {
            _engine.Log.Error($"[Window] could not write the screenshot: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        _ui.Dispose();
        _scene.Dispose();
        Raylib_cs.Raylib.UnloadRenderTexture(_target);
    }
}
