/*
 * Turns label markup into a flat list of text runs, each carrying the complete style in force for
 * its characters. Parse scans from left to right and buffers characters; at a possible tag it ends
 * the current run, then lets Apply change the open sizes, colours, links and counters, from which
 * the next style is built. The value helpers signal bad input by returning false, and a rejected
 * tag falls back into the text as ordinary characters.
 */
using System.Globalization;
using System.Text;
using Ricochet.Engine.Mathematics;

namespace Ricochet.Engine.UI;

/// <summary>
/// Reads the label markup: <c>&lt;b&gt;</c>, <c>&lt;u&gt;</c>, <c>&lt;i&gt;</c> (accepted, drawn upright),
/// <c>&lt;size=N&gt;</c> (pixels, N% of the label size, or ±N), <c>&lt;color=#hex&gt;</c> or <c>&lt;#hex&gt;</c>
/// (#RGB, #RGBA, #RRGGBB, #RRGGBBAA or a basic colour name), <c>&lt;line-height=N&gt;</c> (pixels or N% of the
/// normal line), <c>&lt;link=id&gt;</c> or <c>&lt;link="id"&gt;</c>, each with its closing tag. Anything else
/// that looks like a tag stays as literal text.
/// </summary>
public static class RichTextParser
{
    /// <summary>Normal line height as a multiple of the font size.</summary>
    public const float LineHeightFactor = 1.2f;

    public static List<TextRun> Parse(string text, float baseSize, bool rich = true)
    {
        var runs = new List<TextRun>();
        // Sizes, colours and links nest, so closing an inner one brings back the outer one. Line
        // height keeps a single value instead, and its closing tag resets it to null whatever was
        // set before.
        var sizes = new Stack<float>();
        var colours = new Stack<Rgba>();
        var links = new Stack<string>();
        var bold = 0;
        var underline = 0;
        float? lineHeight = null;
        var sb = new StringBuilder();

        TextStyle Current() => new(
            sizes.Count > 0 ? sizes.Peek() : baseSize,
            colours.Count > 0 ? colours.Peek() : null,
            bold > 0, underline > 0,
            links.Count > 0 ? links.Peek() : null,
            lineHeight);

        var style = Current();
        // Ends the run with the style its characters were collected under, so it must run before
        // style is replaced. An empty buffer adds no run, so adjacent tags leave no empty ones.
        void Flush()
        {
            if (sb.Length > 0) runs.Add(new TextRun(sb.ToString(), style));
            sb.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (rich && c == '<')
            {
                // Without a closing bracket this is -1, and for an empty pair it is i + 1; both
                // fail the test below and the bracket stays text.
                var close = text.IndexOf('>', i + 1);
                if (close > i + 1)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    Flush();
                    if (Apply(tag, baseSize, sizes, colours, links, ref bold, ref underline, ref lineHeight))
                    {
                        style = Current();
                        i = close + 1;
                        continue;
                    }
                }
            }
            // After a rejected tag just its opening bracket is added and scanning resumes right
            // behind it, so a valid tag starting inside the rejected span is still recognised.
            sb.Append(c);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its markup.</summary>
    public static string StripTags(string text)
    {
        var sb = new StringBuilder();
        foreach (var run in Parse(text, 1f)) sb.Append(run.Text);
        return sb.ToString();
    }

    /// <summary>
    /// Returns true when the tag is consumed and false when its characters are to be shown. A
    /// closing tag with nothing open is consumed without effect.
    /// </summary>
    private static bool Apply(string tag, float baseSize, Stack<float> sizes, Stack<Rgba> colours, Stack<string> links,
        ref int bold, ref int underline, ref float? lineHeight)
    {
        var eq = tag.IndexOf('=');
        var name = (eq < 0 ? tag : tag[..eq]).Trim().ToLowerInvariant();
        var value = eq < 0 ? null : Unquote(tag[(eq + 1)..].Trim());
        switch (name)
        {
            case "b": bold++; return eq < 0;
            case "/b": bold = Math.Max(0, bold - 1); return true;
            case "u": underline++; return eq < 0;
            case "/u": underline = Math.Max(0, underline - 1); return true;
            case "i":
            case "/i": return eq < 0;
            case "size":
                if (value == null || !TryParseSize(value, sizes.Count > 0 ? sizes.Peek() : baseSize, baseSize, out var size)) return false;
                sizes.Push(size);
                return true;
            case "/size": if (sizes.Count > 0) sizes.Pop(); return true;
            case "color":
                if (value == null || !TryParseColour(value, out var colour)) return false;
                colours.Push(colour);
                return true;
            case "/color": if (colours.Count > 0) colours.Pop(); return true;
            case "line-height":
                // A percentage refers to the normal line of the base size, not of the size now
                // open: at base 20, 50% gives 20 * 1.2 * 0.5 = 12.
                if (value == null || !TryParseLength(value, baseSize * LineHeightFactor, out var lh)) return false;
                lineHeight = lh;
                return true;
            case "/line-height": lineHeight = null; return true;
            case "link":
                // Pushed even without a value, so the matching closing tag pops this entry and not
                // an outer link.
                links.Push(value ?? "");
                return true;
            case "/link": if (links.Count > 0) links.Pop(); return true;
        }
        // The shorthand shares the colour stack, so the closing color tag ends it.
        if (name.StartsWith('#') && eq < 0 && TryParseColour(name, out var shorthand))
        {
            colours.Push(shorthand);
            return true;
        }
        return false;
    }

    private static string Unquote(string v) =>
        v.Length >= 2 && (v[0] == '"' && v[^1] == '"' || v[0] == '\'' && v[^1] == '\'') ? v[1..^1] : v;

    /// <summary>
    /// Signed values add to the current size, while em and percent scale the base size: with base
    /// 20 and size 30 open, +4 gives 34, 2em gives 40 and 50% gives 10. A result of zero or less is
    /// refused.
    /// </summary>
    private static bool TryParseSize(string v, float current, float baseSize, out float size)
    {
        size = 0f;
        if (v.EndsWith("em", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryFloat(v[..^2], out var em)) return false;
            size = baseSize * em;
            return size > 0f;
        }
        if (v.StartsWith('+') || v.StartsWith('-') && v.Length > 1)
        {
            if (!TryFloat(v, out var delta)) return false;
            size = current + delta;
            return size > 0f;
        }
        if (!TryParseLength(v, baseSize, out size)) return false;
        return size > 0f;
    }

    private static bool TryParseLength(string v, float whole, out float length)
    {
        length = 0f;
        if (v.EndsWith('%'))
        {
            if (!TryFloat(v[..^1], out var pct)) return false;
            length = whole * pct / 100f;
            return true;
        }
        if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
        return TryFloat(v, out length);
    }

    /// <summary>
    /// The invariant culture keeps the point as decimal separator whatever the system's locale; NaN
    /// and infinities are refused so they can't reach a size or line height.
    /// </summary>
    private static bool TryFloat(string v, out float f) =>
        float.TryParse(v.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);

    /// <summary>Parses #RGB, #RGBA, #RRGGBB, #RRGGBBAA or a basic colour name.</summary>
    public static bool TryParseColour(string v, out Rgba colour)
    {
        colour = default;
        v = v.Trim();
        if (!v.StartsWith('#'))
        {
            switch (v.ToLowerInvariant())
            {
                case "white": colour = Rgba.White; return true;
                case "black": colour = Rgba.Black; return true;
                case "red": colour = Rgba.Red; return true;
                case "green": colour = Rgba.Green; return true;
                case "blue": colour = Rgba.Blue; return true;
                case "yellow": colour = Rgba.Yellow; return true;
                case "orange": colour = new Rgba(1f, 0.5f, 0f); return true;
                case "purple": colour = new Rgba(0.63f, 0.13f, 0.94f); return true;
                default: return false;
            }
        }
        var hex = v[1..];
        // Doubles each digit of the short forms, so f80 becomes ff8800.
        if (hex.Length is 3 or 4)
        {
            var sb = new StringBuilder(8);
            foreach (var ch in hex) sb.Append(ch).Append(ch);
            hex = sb.ToString();
        }
        return (hex.Length is 6 or 8) && Rgba.TryParseHex(hex, out colour);
    }
}
