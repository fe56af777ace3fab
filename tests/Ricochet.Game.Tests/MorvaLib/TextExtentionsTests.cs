/*
 * Checks the counting animation that runs a label from one number to another, through a label that
 * records each text with the frame it was written on. Tests start the animation, step the host
 * until no routine is left, then inspect the recorded writes. Two clocks matter: steps advance
 * with game time, while the duration limit follows the wall clock, so tests change TimeScale to
 * decide which of them ends the count.
 */
using System.Globalization;
using MorvaLib.Extensions;
using Ricochet.Engine.Core;
using Ricochet.Engine.Hosting;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.MorvaLib;

public sealed class TextExtentionsTests : IDisposable
{
    private readonly HeadlessHost _host = TestHost.Create();
    private readonly RecordingLabel _label;

    /// <summary>
    /// The host's field initializer runs before this body, so an engine exists when the label is
    /// created.
    /// </summary>
    public TextExtentionsTests() => _label = new SceneObject("CoinText").AddComponent<RecordingLabel>();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Counting_from_10_to_13_shows_each_number_on_its_own_frame()
    {
        _label.NumberAnimation(1f, 10, 13, "", "");
        RunToEnd();

        Assert.Equal(new[] { "10", "11", "12", "13" }, _label.Texts);
        var frames = _label.Writes.Select(w => w.Frame).ToList();
        // Strictly rising frames mean that no two numbers were written in the same frame, where
        // the first would never be seen.
        Assert.True(frames.Zip(frames.Skip(1)).All(p => p.Second > p.First), string.Join(",", frames));
    }

    /// <summary>
    /// The rows fit a step of the difference divided by 50, cut towards zero but at least 1 in
    /// size: 1010 / 50 gives 20. The count shows 0, 20, up to 1000, which is 51 numbers, and then
    /// the target 1010.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, 20, 50)]
    [InlineData(0, 1010, 20, 51)]
    [InlineData(0, 99, 1, 99)]
    [InlineData(0, 149, 2, 75)]
    [InlineData(120, 0, -2, 60)]
    [InlineData(0, -75, -1, 75)]
    [InlineData(5, 4, -1, 1)]
    public void The_count_moves_in_even_steps_and_ends_on_the_target(int from, int to, int step, int shownBeforeTarget)
    {
        // Game time runs far ahead of the wall clock, so every step takes one frame and nothing is cut short.
        _host.Engine.Time.TimeScale = 100f;

        _label.NumberAnimation(10f, from, to, "", "");
        RunToEnd();

        var shown = Numbers();
        Assert.Equal(shownBeforeTarget + 1, shown.Count);
        Assert.Equal(from, shown[0]);
        Assert.Equal(to, shown[^1]);
        // The jump onto the target is left out, because it may be shorter: 1000 to 1010 is 10, not
        // 20.
        var steps = shown.Take(shown.Count - 1).Zip(shown.Skip(1).Take(shown.Count - 2), (a, b) => b - a);
        Assert.All(steps, s => Assert.Equal(step, s));
    }

    [Fact]
    public void The_wall_clock_limit_cuts_the_count_short_and_it_ends_on_the_exact_target()
    {
        // Game time runs at a quarter of the wall clock: the count cannot finish its steps within one second.
        _host.Engine.Time.TimeScale = 0.25f;

        _label.NumberAnimation(1f, 0, 100, "", "");
        RunToEnd();

        var shown = Numbers();
        Assert.Equal(100, shown[^1]);
        // The number before the last shows how far the steps got; the rest was skipped in one jump
        // to 100.
        Assert.True(shown[^2] < 90, $"the count reached {shown[^2]} before the cut-off");
        Assert.All(shown.Take(shown.Count - 1).Zip(shown.Skip(1).Take(shown.Count - 2), (a, b) => b - a), s => Assert.Equal(2, s));
        // Sixty frames make one wall-clock second here.
        Assert.True(_label.Writes[^1].Frame >= 60, $"ended on frame {_label.Writes[^1].Frame}, before one wall-clock second");
    }

    /// <summary>
    /// Prefix and suffix are stripped before the text is read; if the remainder is not wholly a
    /// number the count starts from 0, so "12ab" does not give 12.
    /// </summary>
    [Theory]
    [InlineData("abc", "", "", 0)]
    [InlineData("", "", "", 0)]
    [InlineData("12ab", "", "", 0)]
    [InlineData("25", "", "", 25)]
    [InlineData("-7", "", "", -7)]
    [InlineData("Coin 25 pts", "Coin ", " pts", 25)]
    [InlineData("x25x", "x", "x", 25)]
    public void The_count_starts_from_the_number_the_label_shows(string text, string prefix, string suffix, int expectedFrom)
    {
        // Preset does not appear among the recorded writes, so Texts[0] is the animation's own
        // first text.
        _label.Preset(text);

        _label.NumberAnimation(1f, 40, prefix, suffix);
        RunToEnd();

        Assert.Equal(prefix + expectedFrom.ToString(CultureInfo.InvariantCulture) + suffix, _label.Texts[0]);
        Assert.Equal(prefix + "40" + suffix, _label.Texts[^1]);
    }

    [Fact]
    public void Counting_to_the_number_shown_leaves_the_label_alone()
    {
        _label.Preset("$7");

        _label.NumberAnimation(1f, 7, "$", "");
        RunToEnd();

        // The label is not even rewritten with the same text.
        Assert.Empty(_label.Writes);
        Assert.Equal("$7", _label.Text);
        Assert.Equal(0, _host.Engine.Routines.Count);
    }

    /// <summary>
    /// Returns at once if no routine was started; the limit of 2000 frames turns an endless count
    /// into a failure.
    /// </summary>
    private void RunToEnd() => Assert.True(_host.RunUntil(() => _host.Engine.Routines.Count == 0, 2000), "the count did not end");

    /// <summary>
    /// Works only for counts without prefix or suffix, as the whole text is parsed.
    /// </summary>
    private List<int> Numbers() => _label.Texts.Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToList();
}
