using Ricochet.Engine.Mathematics;

namespace Ricochet.Engine.Services.Ads;

/// <summary>A rectangle in game-frame pixels with the origin at the top-left (how the overlay is drawn).</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(float x, float y) => x >= X && x < Right && y >= Y && y < Bottom;
}

/// <summary>
/// One test advertisement as it is on screen: its area, its background, the creative area and the texts, so a
/// backend draws it without knowing the network's rules.
/// </summary>
/// <param name="Format">Its format.</param>
/// <param name="Bounds">The whole view (the banner strip, the rectangle, or the whole frame).</param>
/// <param name="Background">The colour behind the creative.</param>
/// <param name="Creative">The advertisement itself inside the bounds.</param>
/// <param name="Badge">The label that marks it as a test advertisement.</param>
/// <param name="Title">The main line.</param>
/// <param name="Detail">The second line (format, size, unit and network).</param>
/// <param name="Status">The countdown or reward line; empty for banners and rectangles.</param>
/// <param name="Progress">How much of the countdown has run, 0 to 1; negative when there is none.</param>
/// <param name="Close">The close button; null while it is not offered.</param>
/// <param name="CloseLabel">The close button's caption.</param>
public sealed record TestAdView(
    AdFormat Format,
    PixelRect Bounds,
    Rgba Background,
    PixelRect Creative,
    string Badge,
    string Title,
    string Detail,
    string Status,
    float Progress,
    PixelRect? Close,
    string CloseLabel);
