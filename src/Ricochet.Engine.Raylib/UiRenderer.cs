/*
 * Draws every enabled canvas as a 2D layer on the current raylib target, in two passes per frame
 * that the caller runs in order. GatherGlyphs first registers label and option text with the font
 * manager and refreshes it; Draw then paints each canvas in list order, its graphics before its
 * open option lists. Both passes refill the same two scratch lists, so neither list holds anything
 * between canvases. Layout coordinates grow upwards and are flipped on the way to raylib using the
 * frame height that Draw stores. Textures load on first use and stay cached until Dispose.
 */
using System.Numerics;
using Raylib_cs;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.UI;
using RlImage = Raylib_cs.Image;
using Image = Ricochet.Engine.UI.Image;

namespace Ricochet.Engine.Raylib;

/// <summary>Draws the canvases over the 3D scene: panels, icon shapes, fills, textures, rich text and open drop-down lists.</summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly FontManager _fonts;
    private readonly Func<string, string?> _resolve;
    private readonly List<Graphic> _graphics = new();
    private readonly List<Dropdown> _dropdowns = new();
    /// <summary>
    /// The text version last handed to the font manager, so an unchanged label costs one lookup per
    /// frame.
    /// </summary>
    private readonly Dictionary<Text, int> _seenText = new();
    /// <summary>
    /// A null value records a failed load, which keeps a missing file from being looked up again on
    /// each frame.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = new();
    private float _height;

    public UiRenderer(FontManager fonts, Func<string, string?> resolve)
    {
        _fonts = fonts;
        _resolve = resolve;
    }

    /// <summary>
    /// Only ever added to here; the caller zeroes it before a frame. It counts drawn items, not GPU
    /// batches.
    /// </summary>
    public int DrawCalls { get; set; }

    /// <summary>Gathers the glyphs of every label so the font can be rebuilt before drawing.</summary>
    public void GatherGlyphs(EventSystem events)
    {
        // Indexed loops throughout: the lists come typed as interfaces, whose enumerators would be boxed every frame.
        var canvases = events.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            _graphics.Clear();
            EventSystem.CollectGraphics(canvas.Transform, _graphics);
            foreach (var g in _graphics)
            {
                if (g is Text t && (!_seenText.TryGetValue(t, out var v) || v != t.Version))
                {
                    _seenText[t] = t.Version;
                    _fonts.Require(t.Value);
                }
            }
            _dropdowns.Clear();
            EventSystem.CollectOpenDropdowns(canvas.Transform, _dropdowns);
            foreach (var d in _dropdowns)
            {
                // Options carry no version check, so they are required again on each frame the
                // list is open.
                foreach (var o in d.Options) _fonts.Require(o);
            }
        }
        // Keeps entries for labels that no longer exist from piling up; the cost is that live
        // labels are required once more next frame.
        if (_seenText.Count > 512) _seenText.Clear();
        _fonts.Refresh();
    }

    public void Draw(EventSystem events, float frameHeight, Vector2 pointer)
    {
        _height = frameHeight;
        var canvases = events.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled) continue;
            _graphics.Clear();
            EventSystem.CollectGraphics(canvas.Transform, _graphics);
            foreach (var g in _graphics)
            {
                if (g.DrawColor.A <= 0.001f) continue;
                if (g is Image image) DrawImage(image);
                else if (g is Text text) DrawText(text);
            }
            _dropdowns.Clear();
            EventSystem.CollectOpenDropdowns(canvas.Transform, _dropdowns);
            // Drawn after the graphics so an open list covers its own canvas; a later canvas still
            // paints over it.
            foreach (var d in _dropdowns) DrawOptions(d, pointer);
        }
    }

    // Game-frame rectangle (origin bottom-left) to a raylib rectangle (origin top-left).
    private Rectangle ToScreen(LayoutRect r) => new(r.X, _height - r.YMax, r.Width, r.Height);
    private Vector2 ToScreen(Vector2 p) => new(p.X, _height - p.Y);

    private void DrawImage(Image image)
    {
        var world = image.RectTransform.WorldRect;
        if (world.Width <= 0f || world.Height <= 0f) return;
        var colour = RaylibConvert.Colour(image.DrawColor);
        var rect = world;
        // Without a fill method the amount is ignored and the image counts as full.
        var fill = image.FillMethod == FillMethod.None ? 1f : image.FillAmount;
        if (fill <= 0f) return;
        // X and Y stay put, so a horizontal fill grows from the left and a vertical one from the
        // bottom.
        if (image.FillMethod == FillMethod.Horizontal) rect = rect with { Width = rect.Width * fill };
        else if (image.FillMethod == FillMethod.Vertical) rect = rect with { Height = rect.Height * fill };
        // Converts lengths given in local units to frame pixels: 200 units shown 300 pixels wide
        // give 1.5, so a corner radius of 8 becomes 12.
        var scale = world.Width / MathF.Max(1e-3f, image.RectTransform.Rect.Width);
        var screen = ToScreen(rect);
        DrawCalls++;

        // A texture replaces the shape; if it cannot be loaded, the shape below is drawn instead.
        if (image.TextureName is { } name && Texture(name) is { } tex)
        {
            // Crops the source along with a horizontal fill so the picture is not squeezed: a
            // 256-pixel texture at 0.25 shows its left 64 pixels.
            var src = new Rectangle(0, 0, tex.Width * (rect.Width / world.Width), tex.Height);
            Raylib_cs.Raylib.DrawTexturePro(tex, src, screen, Vector2.Zero, 0f, colour);
            return;
        }

        var centre = ToScreen(world.Center);
        var radius = MathF.Min(world.Width, world.Height) / 2f;
        if (image.FillMethod == FillMethod.Radial360 && fill < 1f)
        {
            // Angles run clockwise on screen from the right, so -90 is the top: a fill of 0.25
            // sweeps -90 to 0, the upper right quarter.
            Raylib_cs.Raylib.DrawCircleSector(centre, radius, -90f, -90f + 360f * fill, 48, colour);
            return;
        }
        switch (image.Shape)
        {
            case ImageShape.Rectangle:
                Raylib_cs.Raylib.DrawRectangleRec(screen, colour);
                break;
            case ImageShape.RoundedRectangle:
            {
                var r = MathF.Min(image.CornerRadius * scale, MathF.Min(screen.Width, screen.Height) / 2f);
                // raylib takes roundness as a share of half the shorter side: radius 10 on a 100
                // by 40 panel gives 0.5.
                var roundness = MathF.Min(screen.Width, screen.Height) > 0f ? 2f * r / MathF.Min(screen.Width, screen.Height) : 0f;
                Raylib_cs.Raylib.DrawRectangleRounded(screen, roundness, 10, colour);
                break;
            }
            case ImageShape.Circle:
                Raylib_cs.Raylib.DrawEllipse((int)centre.X, (int)centre.Y, world.Width / 2f, world.Height / 2f, colour);
                break;
            case ImageShape.Ring:
                Raylib_cs.Raylib.DrawRing(centre, radius - image.LineWidth * scale, radius, 0f, 360f, 48, colour);
                break;
            default:
                IconPainter.Draw(image.Shape, screen, colour, image.LineWidth * scale);
                break;
        }
    }

    private void DrawText(Text text)
    {
        var layout = text.GetLayout();
        var m = text.Transform.LocalToWorldMatrix;
        // The length of the transformed Y axis, which rotation leaves unchanged.
        var scale = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        if (scale <= 1e-4f) return;
        var baseColour = text.DrawColor;
        var runs = layout.Runs;
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            if (run.Text.Length == 0) continue;
            var style = run.Style;
            // A run's own colour still fades with its label: alpha 0.5 under a label at 0.5 gives
            // 0.25.
            var c = style.Color is { } rc ? rc with { A = rc.A * baseColour.A } : baseColour;
            var colour = RaylibConvert.Colour(c);
            // Puts the glyph top 0.8 of the size above the baseline, so mixed sizes line up: with
            // a baseline of 32, sizes 40 and 20 start 0 and 16 below the run's top.
            var local = text.LayoutToLocal(run.X, run.Top + run.Baseline - style.Size * 0.8f);
            var world = Vector3.Transform(new Vector3(local, 0f), m);
            var topLeft = ToScreen(new Vector2(world.X, world.Y));
            var size = style.Size * scale;
            // Whole-pixel positions keep glyph edges from blurring between pixels.
            _fonts.Draw(run.Text, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), size, colour, style.Bold);
            DrawCalls++;
            if (style.Underline)
            {
                var y = topLeft.Y + size * 0.9f;
                Raylib_cs.Raylib.DrawLineEx(new Vector2(topLeft.X, y), new Vector2(topLeft.X + run.Width * scale, y), MathF.Max(1f, size / 14f), colour);
            }
        }
    }

    private void DrawOptions(Dropdown d, Vector2 pointer)
    {
        var caption = d.CaptionText;
        var fontSize = (caption?.FontSize ?? 24f) * (d.RectTransform.WorldRect.Height / MathF.Max(1f, d.RectTransform.Rect.Height));
        // The pointer is in unflipped game-frame coordinates, so it must not go through ToScreen.
        var hovered = d.OptionAt(pointer);
        for (var i = 0; i < d.Options.Count; i++)
        {
            var r = ToScreen(d.GetOptionRect(i));
            // Hover wins over selection for the background; the selected option remains
            // recognisable by its bold text.
            var background = i == hovered ? new Color(220, 232, 255, 255) : i == d.Value ? new Color(236, 240, 246, 255) : Color.White;
            Raylib_cs.Raylib.DrawRectangleRec(r, background);
            Raylib_cs.Raylib.DrawRectangleLinesEx(r, 1f, new Color(150, 160, 175, 255));
            var w = _fonts.Measure(d.Options[i], fontSize, false);
            _fonts.Draw(d.Options[i], new Vector2(MathF.Round(r.X + (r.Width - w) / 2f), MathF.Round(r.Y + (r.Height - fontSize) / 2f)), fontSize, new Color(30, 34, 40, 255), i == d.Value);
            DrawCalls += 3;
        }
    }

    private Texture2D? Texture(string name)
    {
        if (_textures.TryGetValue(name, out var cached)) return cached;
        Texture2D? tex = null;
        var path = _resolve(name) ?? _resolve(name + ".png");
        if (path != null && File.Exists(path))
        {
            RlImage img = Raylib_cs.Raylib.LoadImage(path);
            // A failed load returns an image of zero width, which leaves the result null.
            if (img.Width > 0)
            {
                var t = Raylib_cs.Raylib.LoadTextureFromImage(img);
                Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                tex = t;
            }
            Raylib_cs.Raylib.UnloadImage(img);
        }
        _textures[name] = tex;
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            if (t is { } tex) Raylib_cs.Raylib.UnloadTexture(tex);
        }
        _textures.Clear();
    }
}
