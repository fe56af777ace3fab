/*
 * Stores a rectangle as one corner plus a size and derives the opposite corner, the centre and the
 * hit test from those numbers.
 */
using System.Numerics;

namespace Ricochet.Engine.UI;

/// <summary>An axis-aligned rectangle: X, Y of its minimum corner (bottom-left), width and height.</summary>
public readonly record struct LayoutRect(float X, float Y, float Width, float Height)
{
    public LayoutRect(Vector2 min, Vector2 size) : this(min.X, min.Y, size.X, size.Y) { }

    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public float XMax => X + Width;
    public float YMax => Y + Height;

    /// <summary>
    /// All four edges count as inside; a negative width or height contains no point.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}
