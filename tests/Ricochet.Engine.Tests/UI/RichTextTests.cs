/*
 * Checks the rich text path from markup string to clickable link. RichTextParser either strips
 * tags or turns markup into runs with a style each, TextLayout places those runs in a box, and a
 * Text component on a canvas finds the link under a point. The layout and hit tests swap in
 * FixedMeasurer, so expected positions follow from character counts alone. Box coordinates run
 * downward from the top, while screen points have y growing upward.
 */
using System.Numerics;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.UI;

namespace Ricochet.Engine.Tests.UI;

public sealed class RichTextTests
{
    /// <summary>
    /// A tag is removed only if both its name and its value are understood. In the last case the
    /// unreadable size stays as text, yet the valid closing tag after it still goes, which leaves
    /// "&lt;size=oops&gt;kept".
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>bold</b> text", "bold text")]
    [InlineData("<size=80%>small</size>", "small")]
    [InlineData("<color=#FF0000>red</color><#00f>blue", "redblue")]
    [InlineData("<link=\"id\">x</link><u>y</u><line-height=110%>z", "xyz")]
    [InlineData("a < b and <unknown> stay", "a < b and <unknown> stay")]
    [InlineData("<size=oops>kept</size>", "<size=oops>kept")]
    public void Markup_is_removed_and_unknown_tags_stay(string markup, string plain) =>
        Assert.Equal(plain, RichTextParser.StripTags(markup));

    /// <summary>
    /// From a base of 40, B takes 50% and gets 20. C changes only the colour and so inherits 20 and
    /// bold. Closing the size takes D back to 40, and closing bold affects only E. A run without a
    /// colour tag has a null colour, not a default one.
    /// </summary>
    [Fact]
    public void Styles_nest_and_close()
    {
        var runs = RichTextParser.Parse("<b>A<size=50%>B<color=#00FF00>C</color></size>D</b>E", 40f);
        Assert.Equal(new[] { "A", "B", "C", "D", "E" }, runs.Select(r => r.Text));
        Assert.Equal(new[] { true, true, true, true, false }, runs.Select(r => r.Style.Bold));
        Assert.Equal(new[] { 40f, 20f, 20f, 40f, 40f }, runs.Select(r => r.Style.Size));
        Assert.Equal(new Rgba(0f, 1f, 0f), runs[2].Style.Color);
        Assert.Null(runs[1].Style.Color);
    }

    /// <summary>
    /// With a base of 40, a bare number replaces the size, a sign adds to it (40 - 10 = 30), and a
    /// percentage or em multiplies it (40 × 1.5 = 60).
    /// </summary>
    [Theory]
    [InlineData("<size=30>x", 30f)]
    [InlineData("<size=80%>x", 32f)]
    [InlineData("<size=+4>x", 44f)]
    [InlineData("<size=-10>x", 30f)]
    [InlineData("<size=1.5em>x", 60f)]
    public void Sizes_are_absolute_relative_or_percent(string markup, float expected) =>
        Assert.Equal(expected, RichTextParser.Parse(markup, 40f).Single().Style.Size, 4);

    /// <summary>
    /// Short forms double each digit, so the 8 in f80f becomes 0x88 = 136, and 136 / 255 = 0.533.
    /// Alpha is 1 when left out, and 0x80 gives 128 / 255 = 0.502.
    /// </summary>
    [Theory]
    [InlineData("#000", 0f, 0f, 0f, 1f)]
    [InlineData("#0000FF", 0f, 0f, 1f, 1f)]
    [InlineData("#FF000080", 1f, 0f, 0f, 0.502f)]
    [InlineData("#f80f", 1f, 0.533f, 0f, 1f)]
    public void Hex_colours_in_every_length(string hex, float r, float g, float b, float a)
    {
        Assert.True(RichTextParser.TryParseColour(hex, out var c));
        Assert.Equal(r, c.R, 2);
        Assert.Equal(g, c.G, 2);
        Assert.Equal(b, c.B, 2);
        Assert.Equal(a, c.A, 2);
    }

    [Fact]
    public void Developer_links_template_parses_into_linked_underlined_runs()
    {
        // The tags overlap on purpose: the colour is still open when its link closes, and the
        // first link id is unquoted and holds a second equals sign that must stay in the id.
        const string text = "<line-height=110%><b>Studio</b><size=80%>\n<link=https://example.org/terms?a=1><#0000FF><u>Terms of Service</u></link>\n<link=https://example.org/privacy><#0000FF><u>Privacy Policy</u></link><#000>";
        var runs = RichTextParser.Parse(text, 30f);
        var terms = runs.Single(r => r.Text == "Terms of Service");
        Assert.Equal("https://example.org/terms?a=1", terms.Style.Link);
        Assert.True(terms.Style.Underline);
        Assert.Equal(new Rgba(0f, 0f, 1f), terms.Style.Color);
        Assert.Equal(24f, terms.Style.Size, 3);
        // The line height does not shrink with the 80% text: 30 × 1.2 = 36, times 110% is 39.6,
        // although the run itself has size 24.
        Assert.Equal(36f * 1.1f, terms.Style.LineHeight!.Value, 3);
        Assert.Equal("https://example.org/privacy", runs.Single(r => r.Text == "Privacy Policy").Style.Link);
        Assert.True(runs.Single(r => r.Text == "Studio").Style.Bold);
    }

    /// <summary>Every character is half the font size wide: positions can be computed by hand.</summary>
    private sealed class FixedMeasurer : ITextMeasurer
    {
        public int Version => 0;
        /// <summary>
        /// Bold is ignored, so four characters at size 20 measure 40 in either weight.
        /// </summary>
        public float Measure(string text, float fontSize, bool bold) => text.Length * fontSize * 0.5f;
    }

    /// <summary>
    /// At size 20 a character is 10 wide. "aaaa " takes 50 and "bbbb" ends at 90, but "cccc" would
    /// pass the limit of 100 and moves down one line of 24. The space at the break is dropped from
    /// the last run.
    /// </summary>
    [Fact]
    public void Layout_wraps_at_spaces_and_places_link_boxes()
    {
        var runs = RichTextParser.Parse("aaaa <link=L>bbbb</link> cccc", 20f);
        var layout = TextLayout.Build(runs, 100f, 200f, TextAlignment.TopLeft, true, new FixedMeasurer());
        Assert.Equal(2, layout.LineCount);
        var link = Assert.Single(layout.Links);
        Assert.Equal("L", link.Id);
        Assert.Equal(50f, link.X, 3);
        Assert.Equal(40f, link.Width, 3);
        Assert.Equal(0f, link.Top, 3);
        Assert.Equal(24f, link.Height, 3);
        Assert.Equal(48f, layout.Height, 3);
        Assert.Equal("cccc", layout.Runs[^1].Text);
        Assert.Equal(24f, layout.Runs[^1].Top, 3);
    }

    /// <summary>
    /// "abcd" forms a block 40 wide and 24 high in a 100 × 100 box. The free space is 60 by 76;
    /// centring uses half of it (30, 38) and bottom right uses it whole.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.TopLeft, 0f, 0f)]
    [InlineData(TextAlignment.Center, 30f, 38f)]
    [InlineData(TextAlignment.BottomRight, 60f, 76f)]
    public void Alignment_offsets_the_block(TextAlignment alignment, float x, float top)
    {
        var layout = TextLayout.Build(RichTextParser.Parse("abcd", 20f), 100f, 100f, alignment, true, new FixedMeasurer());
        Assert.Equal(x, layout.Runs[0].X, 3);
        Assert.Equal(top, layout.Runs[0].Top, 3);
    }

    /// <summary>
    /// The text has ten characters and no space, so a second line can only come from a break
    /// between characters.
    /// </summary>
    [Fact]
    public void Wide_characters_break_anywhere()
    {
        var layout = TextLayout.Build(RichTextParser.Parse("同意しないでください", 20f), 100f, 100f, TextAlignment.TopLeft, true, new ApproximateTextMeasurer());
        Assert.Equal(2, layout.LineCount);
    }

    [Fact]
    public void Link_hit_test_finds_the_id_under_a_screen_point()
    {
        using var host = new Ricochet.Engine.Hosting.HeadlessHost(new Ricochet.Engine.Core.EngineOptions { RethrowComponentExceptions = true });
        host.Engine.SetService<ITextMeasurer>(new FixedMeasurer());
        var canvas = new Ricochet.Engine.Core.SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var label = new Ricochet.Engine.Core.SceneObject("Label");
        label.Transform.SetParent(canvas.Transform, false);
        var rect = label.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(300f, 100f);
        rect.AnchoredPosition = new Vector2(100f, 300f);
        var text = label.AddComponent<Text>();
        text.FontSize = 20f;
        text.Alignment = TextAlignment.TopLeft;
        text.Value = "Read <link=\"terms\">Terms</link> or <link=\"privacy\">Privacy</link>";
        // Layout is forced by hand because no frame is run here, and the hit test needs the
        // rectangles in place.
        canvas.GetComponent<Canvas>()!.UpdateLayout();

        // Line from y = 400 (top) down to 376; "Read " is 50 wide, "Terms" 50, " or " 40, "Privacy" 70.
        Assert.Equal("terms", text.FindLinkAt(new Vector2(175f, 390f)));
        Assert.Equal("privacy", text.FindLinkAt(new Vector2(245f, 380f)));
        Assert.Null(text.FindLinkAt(new Vector2(120f, 390f)));
        Assert.Null(text.FindLinkAt(new Vector2(175f, 360f)));

        // Scaling happens around the pivot at (100, 300), so "Terms" now spans x 200 to 300 and y
        // 452 to 500. The old point lies below the line and misses. The hit test must follow the
        // transform without another layout call.
        label.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        Assert.Equal("terms", text.FindLinkAt(new Vector2(250f, 480f)));
        Assert.Null(text.FindLinkAt(new Vector2(175f, 390f)));
    }
}
