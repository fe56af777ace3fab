namespace Ricochet.Engine.Rendering;

/// <summary>A part of the game frame as fractions of its width and height, from the bottom-left corner.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0f, 0f, 1f, 1f);

    public bool IsFull => this == Full;

    /// <summary>The same rectangle cut to the frame, never thinner than a thousandth of it.</summary>
    public ViewportRect Clamped()
    {
        var x = Clamp01(X);
        var y = Clamp01(Y);
        var w = Math.Clamp(float.IsNaN(Width) ? 1f : Width, 0.001f, Math.Max(0.001f, 1f - x));
        var h = Math.Clamp(float.IsNaN(Height) ? 1f : Height, 0.001f, Math.Max(0.001f, 1f - y));
        return new ViewportRect(x, y, w, h);
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 0.999f);
}
