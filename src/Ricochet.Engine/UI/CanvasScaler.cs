using System.Numerics;
using Ricochet.Engine.Core;

namespace Ricochet.Engine.UI;

/// <summary>
/// Scales a canvas with the screen: layout is authored for <see cref="ReferenceResolution"/>, and the scale
/// factor blends the width ratio and the height ratio logarithmically by <see cref="MatchWidthOrHeight"/>
/// (0: follow the width, 1: follow the height).
/// </summary>
public sealed class CanvasScaler : Component
{
    private float _match;

    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Canvas units to pixels for a screen of <paramref name="screenWidth"/> × <paramref name="screenHeight"/>.</summary>
    public float ScaleFactor(float screenWidth, float screenHeight) =>
        ComputeScale(screenWidth, screenHeight, ReferenceResolution, _match);

    public static float ComputeScale(float screenWidth, float screenHeight, Vector2 reference, float match)
    {
        if (reference.X <= 0f || reference.Y <= 0f || screenWidth <= 0f || screenHeight <= 0f) return 1f;
        var logWidth = MathF.Log2(screenWidth / reference.X);
        var logHeight = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * Math.Clamp(match, 0f, 1f));
    }
}
