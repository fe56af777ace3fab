/*
 * Paints whatever ad views the test ad network currently holds on top of the finished frame, using
 * raylib's immediate drawing calls. Draw fetches the network from the engine's services and sends
 * each view down one of two paths: a compact box for banner and MRec formats, a whole-screen page
 * for the rest. Both paths place text through the same helpers, which measure with the shared
 * FontManager. View rectangles are used as given, while margins and text sizes are multiplied by
 * the network's screen density.
 */
using System.Numerics;
using Raylib_cs;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Services.Ads;

namespace Ricochet.Engine.Raylib;

/// <summary>Draws the desktop test-ad network's views over the game frame, after the user interface.</summary>
internal sealed class AdOverlayRenderer
{
    private static readonly Color Ink = new(20, 24, 34, 255);
    private static readonly Color Badge = new(214, 40, 57, 255);
    private static readonly Color Paper = new(250, 250, 252, 255);

    private readonly FontManager _fonts;

    public AdOverlayRenderer(FontManager fonts) => _fonts = fonts;

    /// <summary>
    /// Counts views drawn by the latest Draw call, not raylib primitives. It is reset before the
    /// early returns, so it reads 0 when there is nothing to show.
    /// </summary>
    public int DrawCalls { get; private set; }

    public void Draw(EngineContext engine)
    {
        DrawCalls = 0;
        if (engine.GetService<IAdMediationSdk>() is not TestAdNetwork network) return;
        var views = network.Views;
        if (views.Count == 0) return;
        var density = network.ScreenDensity;
        for (var i = 0; i < views.Count; i++)
        {
            var view = views[i];
            DrawCalls++;
            if (view.Format is AdFormat.Banner or AdFormat.MRec) DrawView(view, density);
            else DrawFullScreen(view, density);
        }
    }

    private static Rectangle R(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    private void DrawView(TestAdView view, float d)
    {
        Raylib_cs.Raylib.DrawRectangleRec(R(view.Bounds), RaylibConvert.Colour(view.Background));
        var creative = R(view.Creative);
        Raylib_cs.Raylib.DrawRectangleRec(creative, RaylibConvert.Colour(TestAdNetwork.CreativeColor));
        Raylib_cs.Raylib.DrawRectangleLinesEx(creative, MathF.Max(1f, d), Ink);
        var badgeSize = 11f * d;
        var badge = BadgeAt(view.Badge, new Vector2(creative.X + 4f * d, creative.Y + 4f * d), badgeSize, d);
        if (view.Format == AdFormat.Banner)
        {
            // The badge is as wide as its text, so the banner's lines start from the rectangle
            // BadgeAt returned. At density 2 with badge text 40 wide, the badge is 56 wide and
            // this is creative.X + 8 + 56 + 16.
            var x = badge.X + badge.Width + 8f * d;
            Text(view.Title, new Vector2(x, creative.Y + 5f * d), 15f * d, Ink);
            Text(view.Detail, new Vector2(x, creative.Y + 27f * d), 10f * d, Ink);
            return;
        }
        Centered(view.Title, creative.Y + creative.Height * 0.38f, creative, 22f * d, Ink);
        Centered(view.Detail, creative.Y + creative.Height * 0.58f, creative, 10f * d, Ink);
    }

    private void DrawFullScreen(TestAdView view, float d)
    {
        var bounds = R(view.Bounds);
        Raylib_cs.Raylib.DrawRectangleRec(bounds, RaylibConvert.Colour(view.Background));
        Centered(view.Badge, bounds.Height * 0.1f, bounds, 26f * d, Badge);
        Centered("This is not a real advertisement", bounds.Height * 0.1f + 34f * d, bounds, 12f * d, Paper);

        var creative = R(view.Creative);
        Raylib_cs.Raylib.DrawRectangleRounded(creative, 0.08f, 8, RaylibConvert.Colour(TestAdNetwork.CreativeColor));
        Centered(view.Title, creative.Y + creative.Height * 0.3f, creative, 30f * d, Ink);
        Centered(view.Detail, creative.Y + creative.Height * 0.5f, creative, 11f * d, Ink);
        Centered("Tap here to test a click", creative.Y + creative.Height * 0.68f, creative, 11f * d, Ink);

        var barY = creative.Y + creative.Height + 28f * d;
        Centered(view.Status, barY, bounds, 14f * d, Paper);
        // A negative progress means no bar at all, while 0 still shows the empty track. At 0.25, a
        // 400-wide track gets a 100-wide fill drawn over it.
        if (view.Progress >= 0f)
        {
            var bar = new Rectangle(creative.X, barY + 26f * d, creative.Width, 8f * d);
            Raylib_cs.Raylib.DrawRectangleRounded(bar, 1f, 6, new Color(255, 255, 255, 60));
            Raylib_cs.Raylib.DrawRectangleRounded(bar with { Width = bar.Width * view.Progress }, 1f, 6, Paper);
        }
        if (view.Close is { } close)
        {
            var c = R(close);
            var centre = new Vector2(c.X + c.Width / 2f, c.Y + c.Height / 2f);
            Raylib_cs.Raylib.DrawCircleV(centre, c.Width / 2f, Paper);
            // For a button 50 wide the arm is 11, so each stroke ends about 15.6 from the centre,
            // well within the circle's radius of 25.
            var arm = c.Width * 0.22f;
            var thick = MathF.Max(2f, 3f * d);
            Raylib_cs.Raylib.DrawLineEx(centre - new Vector2(arm, arm), centre + new Vector2(arm, arm), thick, Ink);
            Raylib_cs.Raylib.DrawLineEx(centre + new Vector2(-arm, arm), centre + new Vector2(arm, -arm), thick, Ink);
        }
    }

    private Rectangle BadgeAt(string text, Vector2 at, float size, float d)
    {
        var rect = new Rectangle(at.X, at.Y, _fonts.Measure(text, size, false) + 8f * d, size + 4f * d);
        Raylib_cs.Raylib.DrawRectangleRec(rect, Badge);
        Text(text, new Vector2(at.X + 4f * d, at.Y + 2f * d), size, Paper);
        return rect;
    }

    private void Text(string text, Vector2 at, float size, Color colour) =>
        _fonts.Draw(text, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), size, colour, false);

    private void Centered(string text, float y, Rectangle within, float size, Color colour)
    {
        if (text.Length == 0) return;
        var width = _fonts.Measure(text, size, false);
        // Text wider than 94% of the box is shrunk in proportion. In a 300-wide box the limit is
        // 282, so text of size 22 measuring 400 is drawn at about 15.5.
        var fit = width > within.Width * 0.94f ? size * within.Width * 0.94f / width : size;
        // The shrunken text is measured again because centring needs its real width.
        if (fit != size) width = _fonts.Measure(text, fit, false);
        Text(text, new Vector2(within.X + (within.Width - width) / 2f, y), fit, colour);
    }
}
