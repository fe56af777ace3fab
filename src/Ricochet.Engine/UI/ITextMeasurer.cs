namespace Ricochet.Engine.UI;

/// <summary>Measures text as the backend's font draws it; the window backend registers its own as a service.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of <paramref name="text"/> drawn at <paramref name="fontSize"/> pixels.</summary>
    float Measure(string text, float fontSize, bool bold);

    /// <summary>Changes when the font changes, so cached layouts are rebuilt.</summary>
    int Version { get; }

    /// <summary>Whether the font has the glyphs of <paramref name="text"/>; where it has not, callers show another text.</summary>
    bool CanDraw(string text) => true;
}

/// <summary>A font-free estimate for headless runs: 0.55 em for narrow characters, 1 em for wide (CJK) ones.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public int Version => 0;

    public float Measure(string text, float fontSize, bool bold)
    {
        var w = 0f;
        foreach (var c in text) w += TextLayout.IsWide(c) ? 1f : 0.55f;
        return w * fontSize * (bold ? 1.05f : 1f);
    }
}
