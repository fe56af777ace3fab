/*
 * Build turns styled runs into positioned boxes in three passes: it fills lines with the pieces
 * Split cuts, measures each line, then merges neighbouring pieces of equal style into placed runs
 * and link boxes. Piece positions stay relative to the start of their line until the last pass,
 * because the alignment offset needs the finished line's width. Widths all come from the passed
 * measurer, so a layout holds only for that measurer and rectangle, and Text builds a new one when
 * either changes.
 */
using System.Text;

namespace Ricochet.Engine.UI;

/// <summary>
/// Rich text broken into lines and placed in a rectangle. Coordinates are measured from the rectangle's
/// top-left corner, x to the right and y downwards; <see cref="Text"/> maps them to its local units.
/// Lines break at spaces and between wide (CJK) characters when wrapping, and at every line feed.
/// </summary>
public sealed class TextLayout
{
    private readonly List<PlacedRun> _runs = new();
    private readonly List<LinkBox> _links = new();

    /// <summary>A drawn stretch of one style: its box and the baseline (distance from the top).</summary>
    public readonly record struct PlacedRun(string Text, float X, float Top, float Width, float LineHeight, float Baseline, TextStyle Style);

    /// <summary>The box of a stretch of linked text.</summary>
    public readonly record struct LinkBox(string Id, float X, float Top, float Width, float Height)
    {
        /// <summary>
        /// Edges count as inside, so a point on the border of two touching boxes is in both;
        /// Text.FindLinkAt then takes the earlier one.
        /// </summary>
        public bool Contains(float x, float y) => x >= X && x <= X + Width && y >= Top && y <= Top + Height;
    }

    public IReadOnlyList<PlacedRun> Runs => _runs;
    public IReadOnlyList<LinkBox> Links => _links;
    public float Width { get; private set; }
    public float Height { get; private set; }
    public int LineCount { get; private set; }

    /// <summary>
    /// Tests one UTF-16 unit, so characters stored as surrogate pairs are not wide and stay whole
    /// within their word.
    /// </summary>
    public static bool IsWide(char c) =>
        c >= '\u2E80' && c <= '\u9FFF' || c >= '\uAC00' && c <= '\uD7AF' || c >= '\uF900' && c <= '\uFAFF' || c >= '\uFF00' && c <= '\uFF60';

    public static TextLayout Build(IReadOnlyList<TextRun> runs, float rectWidth, float rectHeight, TextAlignment alignment,
        bool wrap, ITextMeasurer measurer)
    {
        var layout = new TextLayout();
        var lines = new List<List<Piece>> { new() };
        var x = 0f;
        // With no limit the width test below cannot succeed, which leaves line feeds as the only
        // breaks.
        var maxWidth = wrap && rectWidth > 0f ? rectWidth : float.PositiveInfinity;
        // Carried across runs, so a word whose style changes halfway, such as "ab" followed by a
        // bold "cd", is not broken at the change.
        var canBreak = true;

        foreach (var run in runs)
        {
            foreach (var (text, hardBreak) in Split(run.Text))
            {
                if (hardBreak)
                {
                    lines.Add(new List<Piece>());
                    x = 0f;
                    canBreak = true;
                    continue;
                }
                var breakable = canBreak || IsWide(text[0]);
                canBreak = text[^1] == ' ' || IsWide(text[^1]);
                var width = measurer.Measure(text, run.Style.Size, run.Style.Bold);
                // Trailing spaces may hang over the edge: at x = 50 in a width of 100, a word 50
                // wide still fits whatever spaces follow it.
                var fit = measurer.Measure(text.TrimEnd(' '), run.Style.Size, run.Style.Bold);
                var line = lines[^1];
                // A piece wider than the rectangle stays on a line that is still empty and
                // overflows, since a break there would only add a blank line.
                if (line.Count > 0 && breakable && x + fit > maxWidth)
                {
                    line = new List<Piece>();
                    lines.Add(line);
                    x = 0f;
                }
                line.Add(new Piece(text, x, width, run.Style));
                x += width;
            }
        }

        var heights = new float[lines.Count];
        var widths = new float[lines.Count];
        var total = 0f;
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var maxSize = 0f;
            float? explicitHeight = null;
            var right = 0f;
            foreach (var p in line)
            {
                maxSize = MathF.Max(maxSize, p.Style.Size);
                // The first piece on the line that names a line height decides it for the whole
                // line.
                explicitHeight ??= p.Style.LineHeight;
                right = MathF.Max(right, p.X + measurer.Measure(p.Text.TrimEnd(' '), p.Style.Size, p.Style.Bold));
            }
            // A line without pieces, as between two line feeds, borrows the last run's size so
            // that it still takes up height.
            if (line.Count == 0) maxSize = runs.Count > 0 ? runs[^1].Style.Size : 0f;
            heights[l] = explicitHeight ?? maxSize * RichTextParser.LineHeightFactor;
            widths[l] = right;
            total += heights[l];
        }

        // The alignment value is read as row * 3 + column: 5 gives column 2 and row 1, which is
        // right-aligned and vertically centred.
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch { 0 => 0f, 1 => (rectHeight - total) / 2f, _ => rectHeight - total };
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var offset = column switch { 0 => 0f, 1 => (rectWidth - widths[l]) / 2f, _ => rectWidth - widths[l] };
            var maxSize = 0f;
            foreach (var p in line) maxSize = MathF.Max(maxSize, p.Style.Size);
            // One baseline serves the whole line, so mixed sizes stand level: height 30 with a
            // largest size of 20 gives 5 + 16 = 21.
            var baseline = (heights[l] - maxSize) / 2f + maxSize * 0.8f;
            var i = 0;
            while (i < line.Count)
            {
                var first = line[i];
                var sb = new StringBuilder(first.Text);
                var j = i + 1;
                while (j < line.Count && line[j].Style == first.Style) sb.Append(line[j++].Text);
                var text = sb.ToString();
                var last = line[j - 1];
                // Measured up to the last piece without its trailing spaces, so a link's box ends
                // at its last visible character while spaces between its words count.
                var width = last.X + measurer.Measure(last.Text.TrimEnd(' '), last.Style.Size, last.Style.Bold) - first.X;
                if (j == line.Count) text = text.TrimEnd(' ');
                layout._runs.Add(new PlacedRun(text, offset + first.X, top, width, heights[l], baseline, first.Style));
                if (first.Style.Link != null)
                    layout._links.Add(new LinkBox(first.Style.Link, offset + first.X, top, width, heights[l]));
                i = j;
            }
            layout.Width = MathF.Max(layout.Width, widths[l]);
            top += heights[l];
        }
        layout.Height = total;
        layout.LineCount = lines.Count;
        return layout;
    }

    /// <summary>Pieces that cannot be split: words with their trailing spaces, single wide characters, line feeds.</summary>
    private static IEnumerable<(string Text, bool HardBreak)> Split(string text)
    {
        // Marks where the unfinished word begins; each branch below yields that word before moving
        // past its own character. "ab  cd" gives "ab  " and "cd".
        var start = 0;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '\n')
            {
                if (i > start) yield return (text[start..i], false);
                yield return ("", true);
                start = ++i;
                continue;
            }
            if (IsWide(c))
            {
                if (i > start) yield return (text[start..i], false);
                yield return (c.ToString(), false);
                start = ++i;
                continue;
            }
            if (c == ' ')
            {
                while (i < text.Length && text[i] == ' ') i++;
                yield return (text[start..i], false);
                start = i;
                continue;
            }
            i++;
        }
        if (start < text.Length) yield return (text[start..], false);
    }

    private readonly record struct Piece(string Text, float X, float Width, TextStyle Style);
}
