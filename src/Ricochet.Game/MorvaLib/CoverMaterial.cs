using Ricochet.Engine.Mathematics;
using Ricochet.Engine.UI;

namespace MorvaLib;

/// <summary>
/// The look of the transition cover for one style: its colour and how coverage grows with "_Threshold", from 0 (the
/// scene is clear) to 1 (fully covered): a fade of the whole screen or a wipe down from the top.
/// </summary>
public sealed class CoverMaterial
{
    public enum kCoverage
    {
        Fade = 0,
        Wipe = 1,
    }

    public const string ThresholdName = "_Threshold";

    public CoverMaterial(Rgba color, kCoverage coverage)
    {
        Color = color;
        Coverage = coverage;
    }

    public Rgba Color { get; }

    public kCoverage Coverage { get; }

    /// <summary>0 clear, 1 covered.</summary>
    public float Threshold { get; private set; }

    /// <summary>Sets a float parameter; the cover knows only "_Threshold", clamped to 0–1.</summary>
    public void SetFloat(string name, float value)
    {
        if (name == ThresholdName) Threshold = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public float GetFloat(string name) => name == ThresholdName ? Threshold : 0f;

    /// <summary>Draws the current coverage into <paramref name="image"/>.</summary>
    public void ApplyTo(Image image)
    {
        if (Coverage == kCoverage.Fade)
        {
            image.FillMethod = FillMethod.None;
            image.Color = Color.WithAlpha(Color.A * Threshold);
            return;
        }
        image.Color = Color;
        image.FillMethod = FillMethod.Vertical;
        image.FillAmount = Threshold;
    }
}
