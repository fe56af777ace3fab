using System.Numerics;

namespace Ricochet.Engine.UI;

/// <summary>
/// A text label with the rich-text markup of <see cref="RichTextParser"/>. Its layout is built on demand with the
/// engine's <see cref="ITextMeasurer"/> service (an estimate when no backend registered one) and cached until the
/// text, size, rectangle or font changes.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private float _fontSize = 24f;
    private TextLayout? _layout;
    private (string Text, float Size, Vector2 RectSize, TextAlignment Align, bool Wrap, bool Rich, int Font) _layoutKey;

    public string Value
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            Version++;
        }
    }

    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = value > 0f && float.IsFinite(value) ? value : _fontSize;
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public bool RichText { get; set; } = true;
    public bool WordWrap { get; set; } = true;
    public bool Bold { get; set; }

    /// <summary>Changes whenever the text changes (the backend gathers glyphs by it).</summary>
    public int Version { get; private set; }

    public void SetText(string text) => Value = text;

    public TextLayout GetLayout()
    {
        var measurer = Engine.GetService<ITextMeasurer>() ?? DefaultMeasurer;
        var size = RectTransform.Rect.Size;
        var key = (_text, _fontSize, size, Alignment, WordWrap, RichText, measurer.Version);
        if (_layout != null && key == _layoutKey) return _layout;
        var runs = RichTextParser.Parse(_text, _fontSize, RichText);
        if (Bold)
        {
            for (var i = 0; i < runs.Count; i++) runs[i] = runs[i] with { Style = runs[i].Style with { Bold = true } };
        }
        _layout = TextLayout.Build(runs, size.X, size.Y, Alignment, WordWrap, measurer);
        _layoutKey = key;
        return _layout;
    }

    /// <summary>Maps a layout point (from the rectangle's top-left, y down) to the label's local units.</summary>
    public Vector2 LayoutToLocal(float x, float y)
    {
        var r = RectTransform.Rect;
        return new Vector2(r.X + x, r.YMax - y);
    }

    /// <summary>The id of the link under a world point (game-frame pixels), or null when no link is there.</summary>
    public string? FindLinkAt(Vector2 point)
    {
        if (!RectTransform.WorldToLocal(point, out var local)) return null;
        var r = RectTransform.Rect;
        var x = local.X - r.X;
        var y = r.YMax - local.Y;
        var links = GetLayout().Links;
        for (var i = 0; i < links.Count; i++)
        {
            if (links[i].Contains(x, y)) return links[i].Id;
        }
        return null;
    }

    private static readonly ApproximateTextMeasurer DefaultMeasurer = new();
}
