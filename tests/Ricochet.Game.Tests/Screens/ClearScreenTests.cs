/*
 * Plays the clear screen in a headless host and measures what moves on it frame by frame. The
 * constructor builds the coin bar and the screen and subscribes to its two events before starting
 * the host, so a test only sets the roulette's ranges, calls Show and lets time pass. Ranges must
 * be set before Show, which places the arrow by them. Results are read from the events, the arrow,
 * the coin count and the positions of the icons.
 */
using System.Numerics;
using App.Core.Const;
using App.Core.Controller;
using App.Core.View;
using Ricochet.Engine.UI;
using Ricochet.Game.Content.Scenes;

namespace Ricochet.Game.Tests.Screens;

/// <summary>The clear screen's roulette, its rounding of the multiplier, the flying coins and the scale-in.</summary>
public sealed class ClearScreenTests : IDisposable
{
    // Development builds grant every rewarded request at once, which is all the roulette needs of the ad manager.
    private readonly ScreenHost _screen = new(development: true, withAds: true);
    private readonly UIClearController _clear;
    private readonly RectTransform _balance;
    /// <summary>
    /// Receives the amount paid on top of the base coins, one entry per payout.
    /// </summary>
    private readonly List<int> _extra = new();
    /// <summary>
    /// Counts how often the screen asked to move on, so that a double request is noticed as well as
    /// a missing one.
    /// </summary>
    private int _next;

    public ClearScreenTests()
    {
        var (_, icon) = OutGameScreens.CoinBar(_screen.Canvas.Transform);
        _balance = icon;
        _clear = ClearScreen.Build(_screen.Canvas.Transform, icon);
        _clear.DelegateOnCoinMulti += _extra.Add;
        _clear.DelegateOnNext += () => _next++;
        _screen.Start();
    }

    public void Dispose() => _screen.Dispose();

    private UIRoulette Roulette => _clear._mRoulette!;

    private static RouletteRange[] Table(params (float Min, float Max, float Rate)[] ranges) =>
        ranges.Select(r => new RouletteRange(r.Min, r.Max, r.Rate)).ToArray();

    /// <summary>
    /// Both ends of a range belong to it: -100 gives 2 and 100 gives 3. The shared edge 0 lies in
    /// both ranges, and the first one wins with 2. Outside them, as at 150 or -100.5, the rate is
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(-100f, 2f)]
    [InlineData(50f, 3f)]
    [InlineData(100f, 3f)]
    [InlineData(150f, 1f)]
    [InlineData(-100.5f, 1f)]
    public void The_rate_is_that_of_the_first_range_holding_the_arrow_and_one_outside_every_range(float x, float rate)
    {
        Roulette._Ranges = Table((-100f, 0f, 2f), (0f, 100f, 3f));
        Assert.Equal(rate, Roulette.RateAt(x));
    }

    [Fact]
    public void The_sweep_runs_between_the_ends_of_the_ranges_and_back_from_the_right_end()
    {
        Roulette._Ranges = Table((-300f, -100f, 2f), (-100f, 250f, 3f));
        _clear.Show(new ResultData(true, 10), true);
        // The arrow already stands at the right end when the screen is shown, before the sweep
        // begins.
        Assert.Equal(250f, Roulette.ArrowX);
        Assert.True(_screen.Host.RunUntil(() => Roulette.IsSweeping, 120));
        var xs = new List<float>();
        // 90 frames are about 1.5 s, longer than the 1.2 s of a sweep there and back, so both ends
        // are visited.
        for (var i = 0; i < 90; i++)
        {
            _screen.Host.Step();
            xs.Add(Roulette.ArrowX);
        }
        Assert.InRange(xs.Min(), -300.01f, -280f);
        Assert.InRange(xs.Max(), 230f, 250.01f);
        // Linear: 550 units in 0.6 s, about 15 a frame, except at the turn.
        var steps = xs.Zip(xs.Skip(1), (a, b) => MathF.Abs(b - a)).Where(d => d > 1f).ToList();
        // 0.6 s is 36 frames, and 550 / 36 is about 15.3 units a frame, inside the accepted 14 to
        // 16.5.
        Assert.All(steps, d => Assert.InRange(d, 14f, 16.5f));
    }

    /// <summary>
    /// The payout is coins times (rounded rate - 1). With 10 coins, 2.5 rounds to 2 and pays 10,
    /// 1.5 also rounds to 2 and pays 10, and 3.5 rounds to 4 and pays 30. The label uses the
    /// unrounded rate, so 2.5 shows 25.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "25", 10)]
    [InlineData(1.5f, "15", 10)]
    [InlineData(3.5f, "35", 30)]
    [InlineData(3f, "30", 20)]
    public void The_label_shows_the_exact_multiple_and_the_stop_pays_the_rate_rounded_half_to_even(float rate, string label, int extra)
    {
        // One range covers the whole sweep, so the result does not depend on where the arrow
        // stops.
        Roulette._Ranges = Table((-450f, 450f, rate));
        _clear.Show(new ResultData(true, 10), true);
        Assert.True(_screen.Host.RunUntil(() => Roulette.IsSweeping, 120));
        _screen.Host.Step();
        Assert.Equal(label, Roulette._coinText!.Value);
        _clear.OnClickStopRoulette();
        Assert.Empty(_extra);
        _screen.Host.RunSeconds(0.55);
        Assert.Equal(new[] { extra }, _extra);
        Assert.True(_clear.FlyingCoinCount > 0);
    }

    [Fact]
    public void A_rate_that_rounds_below_two_moves_on_without_an_advertisement()
    {
        // 1.4 rounds to 1, which leaves no extra coins to earn; the coins fly at once and no
        // payout is reported.
        Roulette._Ranges = Table((-450f, 450f, 1.4f));
        _clear.Show(new ResultData(true, 10), true);
        Assert.True(_screen.Host.RunUntil(() => Roulette.IsSweeping, 120));
        _clear.OnClickStopRoulette();
        Assert.True(_clear.FlyingCoinCount > 0);
        _screen.Host.RunSeconds(2.0);
        Assert.Empty(_extra);
        Assert.Equal(1, _next);
        Assert.False(_clear.IsShown);
    }

    [Fact]
    public void The_coins_burst_into_a_ring_then_leave_one_by_one_and_the_screen_finishes_after_the_last_lands()
    {
        Roulette._Ranges = ClearScreen.Ranges;
        _clear.Show(new ResultData(true, 10), true);
        _screen.Host.RunSeconds(1.2);
        // Taken before the click, because the ring is measured from the point where the coins
        // start.
        var start = _clear._mCoinIconRect!.Transform.Position;
        _clear.OnClickNext();
        var icons = _clear._mFlyCoinIconRects;
        var n = icons.Length;
        Assert.Equal(n, _clear.FlyingCoinCount);

        // The overshoot, 20 % beyond the radius, at one angle step of the ring each.
        _screen.Host.RunSeconds(0.1);
        var scale = _clear._mCoinIconRect.Transform.LossyScale.X;
        var angles = new List<int>();
        foreach (var icon in icons)
        {
            var offset = icon.Transform.Position - start;
            Assert.InRange(offset.Length(), UIClearController.PlainRadius * scale * 1.1f, UIClearController.PlainRadius * scale * 1.25f);
            // Turns the offset into the number of its ring slot. With 8 coins a slot is 45
            // degrees: -90 becomes 270 and gives slot 6, while 358 rounds up to 8 and the last
            // modulo folds it back to 0.
            angles.Add((int)MathF.Round((MathF.Atan2(offset.Y, offset.X) * 180f / MathF.PI + 360f) % 360f / (360f / n)) % n);
        }
        Assert.Equal(Enumerable.Range(0, n), angles.Order());

        // The first lands at 0.1 + 0.05 + 0.15 + 0.4 s; the others follow 50 ms apart.
        var landings = new List<double>();
        // The 0.1 s already played is subtracted, so landings are timed from the click.
        var t0 = _screen.Host.Engine.Time.TimeAsDouble - 0.1;
        var remaining = n;
        while (remaining > 0 && _screen.Host.Engine.Time.TimeAsDouble - t0 < 3)
        {
            _screen.Host.Step();
            var now = _clear.FlyingCoinCount;
            // Adds one entry per coin, even when several land within the same frame.
            for (; remaining > now; remaining--) landings.Add(_screen.Host.Engine.Time.TimeAsDouble - t0);
        }
        Assert.Equal(n, landings.Count);
        Assert.InRange(landings[0], 0.68, 0.74);
        // n coins have n - 1 gaps between them; 5 coins, for example, would spread over 0.2 s.
        Assert.InRange(landings[^1] - landings[0], 0.05 * (n - 1) - 0.03, 0.05 * (n - 1) + 0.03);
        Assert.Equal(0, _next);
        // Brackets the pause after the last landing: nothing yet at 0.38 s, finished by 0.43 s.
        _screen.Host.RunSeconds(0.38);
        Assert.Equal(0, _next);
        _screen.Host.RunSeconds(0.05);
        Assert.Equal(1, _next);
        Assert.False(_clear.IsShown);
        Assert.All(icons, icon => Assert.True(Vector3.Distance(icon.Transform.Position, _balance.Transform.Position) < 0.5f));
    }

    [Fact]
    public void Scaling_in_waits_its_delay_overshoots_to_one_point_two_and_settles_at_one()
    {
        var rect = _clear._mTitleRect!;
        var called = 0;
        UIClearController.ScaleSequence(rect, 0.5f, () => called++);
        Assert.Equal(0f, rect.Transform.LocalScale.X);
        // Stops just short of the 0.5 s delay, when the scale must still be the zero set by the
        // call itself.
        _screen.Host.RunSeconds(0.45);
        Assert.Equal(0f, rect.Transform.LocalScale.X);
        var peak = 0f;
        for (var i = 0; i < 30; i++)
        {
            _screen.Host.Step();
            peak = MathF.Max(peak, rect.Transform.LocalScale.X);
        }
        // The peak is sampled once a frame and may fall between two frames, so slightly less than
        // 1.2 is accepted.
        Assert.InRange(peak, 1.17f, 1.2001f);
        Assert.Equal(1f, rect.Transform.LocalScale.X, 3);
        Assert.Equal(1, called);
    }
}
