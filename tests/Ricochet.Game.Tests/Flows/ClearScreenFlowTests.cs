/*
 * Plays whole stages through GameFlow and checks what follows a clear: the plain result or the
 * roulette screen, rewarded advertisements, interstitials and review requests. ClearToRoulette and
 * StopOn bring the roulette to a known state, and InterstitialsAfter repeats the
 * clear-to-next-stage cycle and records where an interstitial appeared. Tests advance the
 * simulated host until a condition holds and answer advertisements themselves, so the order of
 * waiting, clicking and closing matters throughout.
 */
using App.Core.Controller;
using App.Core.Data;
using App.Core.View;
using Ricochet.Engine.Services.Ads;

namespace Ricochet.Game.Tests.Flows;

/// <summary>The clear screen with the roulette, the interstitial pacing between stages and the review requests, played through the flow.</summary>
public sealed class ClearScreenFlowTests
{
    private static readonly int[] ClearStages = { 1 };

    /// <summary>Clears the stage and runs until the clear screen's roulette sweeps.</summary>
    private static UIClearController ClearToRoulette(GameFlow flow)
    {
        flow.ClearStage();
        var clear = flow.OutGame._clearController!;
        Assert.True(flow.Host.RunUntil(() => clear.IsShown && clear._mRoulette!.IsSweeping, 300), "the roulette never started");
        // The roulette screen replaces the plain result, so the two must not be shown together.
        Assert.False(flow.OutGame._resultController!.IsShown);
        // The Next button scales in last.
        Assert.True(flow.Host.RunUntil(() => clear._mBtnNextRect!.Transform.LocalScale.X == 1f, 60));
        return clear;
    }

    /// <summary>Runs until the arrow is well inside a range of <paramref name="rate"/>, then clicks Stop.</summary>
    private static void StopOn(GameFlow flow, UIClearController clear, float rate)
    {
        var roulette = clear._mRoulette!;
        var range = Array.Find(roulette._Ranges, r => r.Rate == rate);
        // The tolerance below is a fifth of the width on either side of the middle. For a range
        // from 0 to 100 the click falls between 30 and 70, far enough from the edges that the
        // arrow cannot stop on a neighbouring rate.
        var middle = (range.Min + range.Max) / 2f;
        Assert.True(flow.Host.RunUntil(() => MathF.Abs(roulette.ArrowX - middle) < (range.Max - range.Min) * 0.2f, 300));
        flow.Click(clear._mBtnStop!);
        Assert.False(roulette.IsSweeping);
        Assert.Equal(rate, roulette.GetRate());
    }

    [Fact]
    public void On_the_day_of_installation_a_clear_gets_the_plain_result_and_the_day_after_the_roulette()
    {
        // The block disposes the first flow before the second one creates its own engine host.
        using (var today = new GameFlow(ClearStages))
        {
            today.ClearStage();
            Assert.True(today.Host.RunUntil(() => today.OutGame._resultController!.IsShown, 300));
            Assert.False(today.OutGame._clearController!.IsShown);
        }
        using var tomorrow = new GameFlow(ClearStages, installedDaysAgo: 1);
        ClearToRoulette(tomorrow);
        Assert.True(tomorrow.OutGame._clearController!.IsShown);
        // The amount before the arrow is stopped is the plain clear reward, not yet multiplied.
        Assert.Equal("10", tomorrow.OutGame._clearController._claimCoinText!.Value);
    }

    [Fact]
    public void Stopping_on_times_three_and_watching_the_advertisement_pays_twenty_more_and_the_coins_fly_to_the_balance()
    {
        using var flow = new GameFlow(ClearStages, installedDaysAgo: 3);
        flow.LoadAds(interstitial: false);
        var clear = ClearToRoulette(flow);
        var balance = flow.Host.Engine.FindFirst<UICoinText>()!;
        // Saved at the clear, shown only when the coins land.
        Assert.Equal(10, UserDataHelper.GetHasCoin());
        Assert.Equal("0", balance.Text);

        StopOn(flow, clear, 3f);
        flow.Host.Step();
        // 10 coins times 3 shows 30. Ten of them are already saved, so the advertisement adds only
        // the remaining 20.
        Assert.Equal("30", clear._mRoulette!._coinText!.Value);
        Assert.False(clear._mBtnNext!.Interactable);
        // The advertisement opens after a short pause: none has been requested one step after the
        // stop, and exactly one after a further 0.55 seconds.
        Assert.Equal(0, flow.Ads.Count("ShowRewarded"));
        flow.Host.RunSeconds(0.55);
        Assert.Equal(1, flow.Ads.Count("ShowRewarded"));

        flow.WatchRewarded();
        Assert.Equal(30, UserDataHelper.GetHasCoin());
        Assert.True(flow.Controller.IsWatchReward);
        Assert.True(flow.Host.RunUntil(() => clear.FlyingCoinCount > 0, 10));
        // The saved balance is already 30, but the display keeps the old number while the coins
        // are still in the air.
        Assert.Equal("0", balance.Text);
        Assert.True(flow.Host.RunUntil(() => balance.Text != "0", 120));
        Assert.True(flow.Host.RunUntil(() => !clear.IsShown, 200));
        Assert.Equal("30", balance.Text);
    }

    [Fact]
    public void Closing_the_advertisement_early_returns_to_the_sweep_and_no_thanks_goes_on_with_the_ten_coins()
    {
        using var flow = new GameFlow(ClearStages, installedDaysAgo: 1);
        flow.LoadAds(interstitial: false);
        var clear = ClearToRoulette(flow);
        StopOn(flow, clear, 2f);
        flow.Host.RunSeconds(0.55);
        // Closing before the end earns nothing: the saved coins stay at 10, the arrow sweeps again
        // and both buttons work, so the player can retry or decline.
        flow.WatchRewarded(toTheEnd: false);
        Assert.Equal(10, UserDataHelper.GetHasCoin());
        Assert.True(clear._mRoulette!.IsSweeping);
        Assert.True(clear._mBtnNext!.Interactable && clear._mBtnStop!.Interactable);
        Assert.False(flow.Controller.IsWatchReward);

        // Taken before the click, so that the wait below can tell the next stage's presenter from
        // this one.
        var stage = flow.Presenter;
        flow.Click(clear._mBtnNext);
        Assert.True(flow.Host.RunUntil(() => !clear.IsShown, 200));
        flow.WaitForNextReveal(stage);
        Assert.Equal(2, flow.StageNo);
        Assert.Equal(10, UserDataHelper.GetHasCoin());
    }

    [Fact]
    public void Without_a_rewarded_advertisement_the_stop_button_does_nothing()
    {
        using var flow = new GameFlow(ClearStages, installedDaysAgo: 1);
        var clear = ClearToRoulette(flow);
        // This flow has loaded no advertisements, so the click must leave the arrow sweeping.
        flow.Click(clear._mBtnStop!);
        Assert.True(clear._mRoulette!.IsSweeping);
        // One second outlasts the pause between stopping and showing, so a delayed request would
        // be caught as well.
        flow.Host.RunSeconds(1.0);
        Assert.Equal(0, flow.Ads.Count("ShowRewarded"));
        Assert.True(clear.IsShown);
    }

    /// <summary>Plays stages 1 to <paramref name="last"/>, each cleared; returns the stages after which an interstitial was shown.</summary>
    private static List<int> InterstitialsAfter(GameFlow flow, int last, Func<int, bool>? watchRouletteOn = null)
    {
        var after = new List<int>();
        for (var stage = 1; stage <= last; stage++)
        {
            Assert.Equal(stage, flow.StageNo);
            // Loaded anew for every stage, so a missing interstitial is the result of the pacing
            // and not of having none ready.
            flow.LoadAds();
            var shownBefore = flow.Ads.Count("ShowInterstitial");
            var presenter = flow.Presenter;
            if (watchRouletteOn?.Invoke(stage) == true)
            {
                var clear = ClearToRoulette(flow);
                StopOn(flow, clear, 2f);
                flow.Host.RunSeconds(0.55);
                flow.WatchRewarded();
            }
            else
            {
                flow.ClearStage();
                var result = flow.OutGame._resultController!;
                var clearScreen = flow.OutGame._clearController!;
                // Which screen comes depends on the installation date, so the wait accepts either
                // one.
                Assert.True(flow.Host.RunUntil(() => result.IsShown || clearScreen._mRoulette!.IsSweeping, 300));
                if (clearScreen.IsShown)
                {
                    Assert.True(flow.Host.RunUntil(() => clearScreen._mBtnNextRect!.Transform.LocalScale.X == 1f, 60));
                    flow.Click(clearScreen._mBtnNext!);
                }
            }
            // The show count is compared with its value from before the clear. If the limit runs
            // out, the stage had no interstitial and the loop simply goes on to the next reveal.
            if (flow.Host.RunUntil(() => flow.Ads.Count("ShowInterstitial") > shownBefore, 400))
            {
                after.Add(stage);
                // The next stage waits for the advertisement to close.
                flow.Host.RunSeconds(2.0);
                // Two seconds later the presenter is still the old one, so the open advertisement
                // is holding back the next stage.
                Assert.Same(presenter, flow.Presenter);
                flow.Ads.Display(AdFormat.Interstitial, flow.InterstitialId);
                flow.Ads.Close(AdFormat.Interstitial, flow.InterstitialId);
            }
            flow.WaitForNextReveal(presenter);
        }
        return after;
    }

    [Fact]
    public void With_the_default_pacing_an_interstitial_follows_stages_two_and_four_and_the_next_stage_waits_for_it()
    {
        using var flow = new GameFlow(ClearStages);
        Assert.Equal(new[] { 2, 4 }, InterstitialsAfter(flow, 5));
    }

    [Fact]
    public void No_interstitial_follows_a_stage_in_which_the_roulette_advertisement_was_watched()
    {
        using var flow = new GameFlow(ClearStages, installedDaysAgo: 1);
        // Stage 2 would normally be followed by an interstitial. Watching the rewarded
        // advertisement there cancels it, and it is not made up for after stage 3: the next one
        // comes after stage 4.
        Assert.Equal(new[] { 4 }, InterstitialsAfter(flow, 4, watchRouletteOn: stage => stage == 2));
    }

    /// <summary>
    /// Without a configuration the stages asked about are 30, then 80 and 130 in steps of 50. A
    /// review_iv of 0 turns off the repeats, so 30 still asks and 80 does not.
    /// </summary>
    [Theory]
    [InlineData(30, null, true)]
    [InlineData(80, null, true)]
    [InlineData(130, null, true)]
    [InlineData(31, null, false)]
    [InlineData(30, "{\"review_iv\": 0}", true)]
    [InlineData(80, "{\"review_iv\": 0}", false)]
    public void A_review_is_asked_for_after_clearing_the_review_stages(int stage, string? config, bool asked)
    {
        using var flow = new GameFlow(ClearStages, startStage: stage, config: config);
        var service = (Ricochet.Game.Content.Scenes.ReviewPromptService)flow.Host.Engine.GetService<Ricochet.Engine.Services.IInAppReview>()!;
        flow.ClearStage();
        // Clearing alone must not open the prompt; it may appear only once the result screen is
        // up, a few steps later.
        Assert.False(service.Prompt.IsOpen);
        Assert.True(flow.Host.RunUntil(() => flow.OutGame._resultController!.IsShown, 300));
        flow.Host.Run(3);
        Assert.Equal(asked, service.Prompt.IsOpen);
        if (!asked) return;

        // The prompt keeps the stage from starting under it until it is answered; "Rate" opens the game's page.
        flow.Click(service.Prompt.RateButton!);
        Assert.False(service.Prompt.IsOpen);
        Assert.Equal(new[] { "https://ricochet.example/rate" }, flow.Browser.Opened);
    }

    /// <summary>
    /// A stage qualifies when it is the first one, or lies beyond it by a multiple of the
    /// frequency: 80 - 30 = 50 fits 50, while 81 - 30 = 51 leaves 1. A frequency of 0 must not
    /// divide and leaves just the first stage, and -50 behaves like 50.
    /// </summary>
    [Theory]
    [InlineData(30, 30, 50, true)]
    [InlineData(29, 30, 50, false)]
    [InlineData(80, 30, 50, true)]
    [InlineData(81, 30, 50, false)]
    [InlineData(130, 30, 50, true)]
    [InlineData(80, 30, 0, false)]
    [InlineData(80, 30, -50, true)]
    [InlineData(5, 5, 1, true)]
    [InlineData(6, 5, 1, true)]
    public void Review_stages_are_the_first_one_and_every_frequency_after_it(int stage, int first, int frequency, bool expected) =>
        Assert.Equal(expected, GameController.IsReviewStage(stage, first, frequency));
}
