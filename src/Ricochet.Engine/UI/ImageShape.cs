namespace Ricochet.Engine.UI;

/// <summary>What an <see cref="Image"/> draws inside its rectangle.</summary>
public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    /// <summary>A ring (circle outline) of <see cref="Image.LineWidth"/>.</summary>
    Ring,
    Triangle,
    /// <summary>An arrow pointing down (a pointer over a bar).</summary>
    ArrowDown,
    ArrowRight,
    Star,
    /// <summary>A coin: a disc with a rim and a mark.</summary>
    Coin,
    /// <summary>A pointing hand (a tutorial marker).</summary>
    Hand,
    Cross,
    Check,
}

/// <summary>How a partially filled <see cref="Image"/> reveals itself.</summary>
public enum FillMethod
{
    None,
    /// <summary>From the left edge to the right.</summary>
    Horizontal,
    /// <summary>From the bottom edge up.</summary>
    Vertical,
    /// <summary>Clockwise from the top, around the centre.</summary>
    Radial360,
}
