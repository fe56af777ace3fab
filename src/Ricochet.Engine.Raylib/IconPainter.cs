/*
 * Draws one icon per call, choosing by shape and building it from raylib triangles, circles,
 * rectangles or thick lines in the given colour. Arrows, triangle, cross and check stretch with
 * the rectangle, while star, coin and hand are sized from its shorter side and centred. Filled
 * triangles all pass through one helper that settles their winding. Nothing is kept between calls,
 * so a caller draws within an active raylib frame.
 */
using System.Numerics;
using Raylib_cs;
using Ricochet.Engine.UI;

namespace Ricochet.Engine.Raylib;

/// <summary>The simple icon shapes of images, drawn inside a screen rectangle (raylib orientation, y down).</summary>
internal static class IconPainter
{
    public static void Draw(ImageShape shape, Rectangle r, Color c, float line)
    {
        var cx = r.X + r.Width / 2f;
        var cy = r.Y + r.Height / 2f;
        // Half the shorter side: a 40 by 20 rectangle gives 10, so round shapes keep their
        // proportions and stay inside.
        var rad = MathF.Min(r.Width, r.Height) / 2f;
        switch (shape)
        {
            case ImageShape.Triangle:
                Tri(new Vector2(cx, r.Y), new Vector2(r.X, r.Y + r.Height), new Vector2(r.X + r.Width, r.Y + r.Height), c);
                break;
            case ImageShape.ArrowDown:
                Tri(new Vector2(r.X, r.Y), new Vector2(cx, r.Y + r.Height), new Vector2(r.X + r.Width, r.Y), c);
                break;
            case ImageShape.ArrowRight:
                Tri(new Vector2(r.X, r.Y), new Vector2(r.X, r.Y + r.Height), new Vector2(r.X + r.Width, cy), c);
                break;
            case ImageShape.Star:
                for (var i = 0; i < 5; i++)
                {
                    // Y points down, so -90 degrees is the top: the first tip lands at (cx, cy -
                    // rad), with its inner corners at -54 and -126 degrees.
                    var a0 = (-90f + i * 72f) * MathF.PI / 180f;
                    var a1 = a0 + 36f * MathF.PI / 180f;
                    var a2 = a0 - 36f * MathF.PI / 180f;
                    var tip = new Vector2(cx + MathF.Cos(a0) * rad, cy + MathF.Sin(a0) * rad);
                    var inner1 = new Vector2(cx + MathF.Cos(a1) * rad * 0.42f, cy + MathF.Sin(a1) * rad * 0.42f);
                    var inner2 = new Vector2(cx + MathF.Cos(a2) * rad * 0.42f, cy + MathF.Sin(a2) * rad * 0.42f);
                    Tri(tip, inner2, inner1, c);
                    // The spike alone leaves the middle open; five of these wedges fill the inner
                    // pentagon.
                    Tri(new Vector2(cx, cy), inner1, inner2, c);
                }
                break;
            case ImageShape.Coin:
            {
                // Darkened per channel with alpha kept: white 255, 255, 255 becomes 204, 158, 51.
                var rim = new Color((byte)(c.R * 0.8f), (byte)(c.G * 0.62f), (byte)(c.B * 0.2f), c.A);
                Raylib_cs.Raylib.DrawCircleV(new Vector2(cx, cy), rad, rim);
                Raylib_cs.Raylib.DrawCircleV(new Vector2(cx, cy), rad * 0.8f, c);
                Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(cx - rad * 0.12f, cy - rad * 0.45f, rad * 0.24f, rad * 0.9f), rim);
                break;
            }
            case ImageShape.Hand:
            {
                Raylib_cs.Raylib.DrawRectangleRounded(new Rectangle(cx - rad * 0.45f, cy - rad * 0.05f, rad * 0.9f, rad * 0.95f), 0.5f, 8, c);
                // The finger ends at cy + 0.2 rad, below the palm's top at cy - 0.05 rad, so the
                // two overlap without a gap.
                Raylib_cs.Raylib.DrawRectangleRounded(new Rectangle(cx - rad * 0.42f, cy - rad, rad * 0.3f, rad * 1.2f), 1f, 8, c);
                break;
            }
            case ImageShape.Cross:
                // The line is centred on its end points, so thick strokes reach slightly past the
                // rectangle's corners.
                Raylib_cs.Raylib.DrawLineEx(new Vector2(r.X, r.Y), new Vector2(r.X + r.Width, r.Y + r.Height), line, c);
                Raylib_cs.Raylib.DrawLineEx(new Vector2(r.X + r.Width, r.Y), new Vector2(r.X, r.Y + r.Height), line, c);
                break;
            case ImageShape.Check:
                Raylib_cs.Raylib.DrawLineEx(new Vector2(r.X, cy), new Vector2(r.X + r.Width * 0.4f, r.Y + r.Height), line, c);
                Raylib_cs.Raylib.DrawLineEx(new Vector2(r.X + r.Width * 0.4f, r.Y + r.Height), new Vector2(r.X + r.Width, r.Y), line, c);
                break;
            default:
                Raylib_cs.Raylib.DrawRectangleRec(r, c);
                break;
        }
    }

    // raylib fills triangles given counter-clockwise on screen; accept either order.
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, Color colour)
    {
        // With y down, a negative cross product means counter-clockwise on screen: (0,0), (0,1),
        // (1,1) gives -1 and keeps its order; otherwise b and c swap.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0f) Raylib_cs.Raylib.DrawTriangle(a, b, c, colour);
        else Raylib_cs.Raylib.DrawTriangle(a, c, b, colour);
    }
}
