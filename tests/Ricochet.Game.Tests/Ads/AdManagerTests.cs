/*
 * Tests AdManager against a scripted ad network that records each call it receives and raises
 * load, display, click, reward and close events on demand. Tests normally call Setup, raise
 * network events in the order a real ad would, and then compare the recorded calls or the
 * handlers' answers. One class covers how often interstitials are due, one the running behaviour,
 * and one development builds and unit ids. Time passes only when a test runs the host, so waits
 * are measured in game time.
 */
using R3;
using MorvaLib;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Services.Ads;
using static Ricochet.Game.Tests.Ads.AdFixture;

namespace Ricochet.Game.Tests.Ads;

public sealed class AdManagerPacingTests
{
    /// <summary>
    /// A stage belongs to the second phase once it reaches S2, and counting starts afresh there:
    /// with 3, 2, 10, 3 both 9 and 10 are due, then 13. An interval of 0 leaves just the phase
    /// start, and a negative one acts like its absolute value, so -1 means every stage. If S2 is
    /// equal to or below S1, the first phase gets no stage: with 12, 2, 6, 4 stage 12 is not due.
    /// </summary>
    public static TheoryData<int, int, int, int, int[]> Phases => new()
    {
        // S1, I1, S2, I2, stages from 1 to 20 that are due
        { 0, 0, 0, 0, Array.Empty<int>() },
        { 3, 2, 10, 3, new[] { 3, 5, 7, 9, 10, 13, 16, 19 } },
        { 4, 0, 12, 5, new[] { 4, 12, 17 } },
        { 2, 3, 8, -1, new[] { 2, 5, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20 } },
        { 2, 3, 8, -3, new[] { 2, 5, 8, 11, 14, 17, 20 } },
        { 1, -2, 100, 1, new[] { 1, 3, 5, 7, 9, 11, 13, 15, 17, 19 } },
        { 12, 2, 6, 4, new[] { 6, 10, 14, 18 } },
        { 6, 2, 6, 5, new[] { 6, 11, 16 } },
    };

    [Theory]
    [MemberData(nameof(Phases))]
    public void An_interstitial_is_due_at_each_phase_start_and_every_interval_after_it(int s1, int i1, int s2, int i2, int[] due)
    {
        using var ads = new AdFixture();
        var m = ads.Manager;
        m.FirstStartInterstitialStageNo = s1;
        m.FirstIntervalInterstitialCount = i1;
        m.SecondStartInterstitialStageNo = s2;
        m.SecondIntervalInterstitialCount = i2;

        // Setup is not called, because the answer depends on the stage number and the four
        // settings alone.
        var actual = Enumerable.Range(1, 20).Where(m.NeedShowInterstitial).ToArray();

        Assert.Equal(due, actual);
    }
}

public sealed class AdManagerTests : IDisposable
{
    private readonly AdFixture _ads = new();

    public void Dispose() => _ads.Dispose();

    private AdManager M => _ads.Manager;
    private ScriptedAdNetwork Sdk => _ads.Sdk;

    /// <summary>
    /// The second Setup may only show the banner again, which is the last entry. Creating or
    /// loading anything twice would lengthen the list. The colour is set before the banner is first
    /// shown, and the rectangle is hidden right after it is created.
    /// </summary>
    [Fact]
    public void Setup_creates_each_format_in_order_once_and_passes_the_banner_colour()
    {
        M.Setup();
        M.Setup();

        var c = AdFixture.Background;
        Assert.Equal(new[]
        {
            $"CreateBanner({Banner},BottomCenter)",
            $"SetBannerBackgroundColor({Banner},{c.R},{c.G},{c.B},{c.A})",
            $"ShowBanner({Banner})",
            $"LoadInterstitial({Interstitial})",
            $"LoadRewarded({Rewarded})",
            $"CreateMRec({Rectangle},BottomCenter)",
            $"HideMRec({Rectangle})",
            $"ShowBanner({Banner})",
        }, Sdk.Calls);
    }

    public static TheoryData<AdFormat> LoadedFormats => new() { AdFormat.Interstitial, AdFormat.Rewarded };

    private string Id(AdFormat format) => format == AdFormat.Interstitial ? Interstitial : Rewarded;
    private string LoadCall(AdFormat format) => format == AdFormat.Interstitial ? "LoadInterstitial" : "LoadRewarded";

    /// <summary>Seconds from the failure until the manager asked the SDK to load again.</summary>
    private double SecondsUntilReload(AdFormat format)
    {
        // The count is taken after the failure was raised. A reload made inside the failure event
        // would already be included, and the wait below would then time out.
        var before = Sdk.Count(LoadCall(format));
        var start = _ads.Host.Engine.Time.TimeAsDouble;
        // The limit is in frames: 40 seconds at 60 frames each, well above the longest expected
        // wait of 8 seconds.
        Assert.True(_ads.Host.RunUntil(() => Sdk.Count(LoadCall(format)) > before, 60 * 40), "no reload within 40 s");
        Assert.Equal(before + 1, Sdk.Count(LoadCall(format)));
        // Time moves in whole frames, so the wait is rounded to a tenth of a second before it is
        // compared.
        return Math.Round(_ads.Host.Engine.Time.TimeAsDouble - start, 1);
    }

    /// <summary>
    /// Each failure in a row doubles the wait, and each format keeps to the same rule. The
    /// successful load clears the row, so the fourth failure waits 2 seconds instead of 16.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoadedFormats))]
    public void Load_failures_in_a_row_wait_2_4_8_seconds_and_a_success_starts_again_at_2(AdFormat format)
    {
        M.Setup();
        var waits = new List<double>();
        for (var i = 0; i < 3; i++)
        {
            Sdk.FailLoad(format, Id(format), AdErrorCode.NoNetwork);
            waits.Add(SecondsUntilReload(format));
        }
        Sdk.FinishLoad(format, Id(format));
        Sdk.FailLoad(format, Id(format));
        waits.Add(SecondsUntilReload(format));

        Assert.Equal(new[] { 2.0, 4.0, 8.0, 2.0 }, waits);
        Assert.True(_ads.Log.Contains(LogLevel.Info, "LoadFailedEvent NoNetwork"), "the failure is logged with the code's name");
    }

    /// <summary>
    /// One load failure puts the retry count at one. The failed display and the close then each
    /// load again with no time passing, hence two more loads. The next load failure waits 4
    /// seconds, which shows that the count was neither cleared nor raised in between.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoadedFormats))]
    public void Closing_or_failing_to_display_reloads_at_once_without_touching_the_retry_count(AdFormat format)
    {
        M.Setup();
        Sdk.FailLoad(format, Id(format));
        Assert.Equal(2.0, SecondsUntilReload(format));
        var loads = Sdk.Count(LoadCall(format));

        Sdk.FailDisplay(format, Id(format));
        Sdk.Close(format, Id(format));

        Assert.Equal(loads + 2, Sdk.Count(LoadCall(format)));
        Sdk.FailLoad(format, Id(format));
        Assert.Equal(4.0, SecondsUntilReload(format));
    }

    /// <summary>
    /// True means an error here. The answer goes to all handlers registered at that moment and the
    /// list is then emptied, so the second request finds nobody to answer and the property is null.
    /// The network is not asked to show anything.
    /// </summary>
    [Fact]
    public void ShowInterstitial_without_a_ready_ad_answers_true_at_once_and_only_the_handler_registered_then()
    {
        M.Setup();
        var answers = new List<string>();
        M.delegateDidCloseInterstitial += e => answers.Add("a" + e);
        M.delegateDidCloseInterstitial += e => answers.Add("b" + e);

        M.ShowInterstitial();
        M.ShowInterstitial();

        Assert.Equal(new[] { "aTrue", "bTrue" }, answers);
        Assert.Null(M.delegateDidCloseInterstitial);
        Assert.Equal(0, Sdk.Count("ShowInterstitial"));
    }

    public enum InterstitialEnd { Closed, DisplayFailed }

    [Theory]
    [InlineData(InterstitialEnd.Closed, false)]
    [InlineData(InterstitialEnd.DisplayFailed, true)]
    public void A_shown_interstitial_answers_its_caller_once_when_it_is_over(InterstitialEnd end, bool isError)
    {
        M.Setup();
        Sdk.FinishLoad(AdFormat.Interstitial, Interstitial);
        var answers = new List<bool>();
        M.delegateDidCloseInterstitial += answers.Add;

        M.ShowInterstitial();
        // A ready ad defers the answer: the handler hears nothing until the ad closes or fails to
        // display.
        Assert.Empty(answers);
        Assert.Equal(1, Sdk.Count("ShowInterstitial"));
        Assert.Contains($"ShowInterstitial({Interstitial},-,-)", Sdk.Calls);
        Sdk.Display(AdFormat.Interstitial, Interstitial);
        if (end == InterstitialEnd.Closed) Sdk.Close(AdFormat.Interstitial, Interstitial);
        else Sdk.FailDisplay(AdFormat.Interstitial, Interstitial);
        // A further close after the ad is over must not answer again, since the handler was
        // dropped with the first answer.
        Sdk.Close(AdFormat.Interstitial, Interstitial);

        Assert.Equal(new[] { isError }, answers);
    }

    /// <summary>
    /// The handler list has to be emptied before the handlers are called. If it were emptied
    /// afterwards, Second would be lost or First would be called again by its own request. No ad is
    /// ready, so both requests are answered with true straight away, the second nested inside the
    /// first.
    /// </summary>
    [Fact]
    public void A_handler_that_asks_for_the_next_interstitial_from_inside_its_answer_is_answered_once_per_request()
    {
        M.Setup();
        var answers = new List<string>();
        void Second(bool e) => answers.Add("second" + e);
        void First(bool e)
        {
            answers.Add("first" + e);
            M.delegateDidCloseInterstitial += Second;
            M.ShowInterstitial();
        }
        M.delegateDidCloseInterstitial += First;

        M.ShowInterstitial();

        Assert.Equal(new[] { "firstTrue", "secondTrue" }, answers);
        Assert.Null(M.delegateDidCloseInterstitial);
    }

    /// <summary>
    /// Here false means that no reward was earned, unlike the interstitial's true for an error. The
    /// handler is used up by the first request, so the second adds no answer.
    /// </summary>
    [Fact]
    public void ShowRewarded_without_a_ready_ad_answers_false_once()
    {
        M.Setup();
        var answers = new List<bool>();
        Assert.False(M.CanShowRewarded());
        M.delegateOnReward += answers.Add;

        M.ShowRewarded();
        M.ShowRewarded();

        Assert.Equal(new[] { false }, answers);
        Assert.Equal(0, Sdk.Count("ShowRewarded"));
    }

    /// <summary>
    /// The first ad earns the reward, so a flag that was not reset would turn the skipped or the
    /// failed ad into a true. Only the Reward event makes the answer true; closing alone gives
    /// false.
    /// </summary>
    [Fact]
    public void The_reward_flag_belongs_to_one_ad_watched_then_skipped_then_failed()
    {
        M.Setup();
        var answers = new List<bool>();
        // Plays one ad up to its ending, which the caller supplies. The handler is registered each
        // time because an answer removes it.
        void Watch(Action<string> finish)
        {
            Sdk.FinishLoad(AdFormat.Rewarded, Rewarded);
            Assert.True(M.CanShowRewarded());
            M.delegateOnReward += answers.Add;
            M.ShowRewarded();
            Sdk.Display(AdFormat.Rewarded, Rewarded);
            finish(Rewarded);
        }

        Watch(id =>
        {
            Sdk.Reward(id);
            Sdk.Close(AdFormat.Rewarded, id);
        });
        Watch(id => Sdk.Close(AdFormat.Rewarded, id));
        Watch(id => Sdk.FailDisplay(AdFormat.Rewarded, id));

        Assert.Equal(new[] { true, false, false }, answers);
        Assert.False(M._mIsRewarded);
        Assert.Equal(3, Sdk.Count("ShowRewarded"));
        // One load comes from Setup and one follows each of the three endings.
        Assert.Equal(4, Sdk.Count("LoadRewarded"));
    }

    /// <summary>
    /// Replays the recorded calls from the start, so the last show or hide of each format decides.
    /// Both begin as hidden, and create or load calls do not count.
    /// </summary>
    private (bool Banner, bool Rectangle) Visible()
    {
        bool banner = false, rect = false;
        foreach (var call in Sdk.Calls)
        {
            if (call.StartsWith("ShowBanner(", StringComparison.Ordinal)) banner = true;
            else if (call.StartsWith("HideBanner(", StringComparison.Ordinal)) banner = false;
            else if (call.StartsWith("ShowMRec(", StringComparison.Ordinal)) rect = true;
            else if (call.StartsWith("HideMRec(", StringComparison.Ordinal)) rect = false;
        }
        return (banner, rect);
    }

    [Fact]
    public void The_rectangle_replaces_the_banner_and_hiding_it_brings_the_banner_back()
    {
        var shows = 0;
        var hides = 0;
        M.delegateOnShowBanner += () => shows++;
        M.delegateOnHideBanner += () => hides++;
        M.Setup();
        Assert.Equal((true, false), Visible());

        // Two rounds show that the swap can be repeated: the banner must come back each time, not
        // just after the first rectangle.
        for (var i = 0; i < 2; i++)
        {
            M.ShowRectangle();
            Assert.Equal((false, true), Visible());
            M.HideRectangle();
            Assert.Equal((true, false), Visible());
        }

        Assert.Equal(4, shows);
        Assert.Equal(2, hides);
    }

    /// <summary>
    /// The request changes nothing on screen while the rectangle is up, and IsBannerShown reports
    /// the real state, not the wish.
    /// </summary>
    [Fact]
    public void A_banner_asked_for_while_the_rectangle_is_up_waits_until_the_rectangle_is_hidden()
    {
        M.Setup();
        M.ShowRectangle();

        M.ShowBanner();
        Assert.Equal((false, true), Visible());
        Assert.False(M.IsBannerShown);
        M.HideRectangle();

        Assert.Equal((true, false), Visible());
        Assert.True(M.IsBannerShown);
    }

    /// <summary>
    /// Setting NoAds has to hide what is already visible and also block later requests.
    /// HideRectangle is called last because it normally brings the banner back. The stream gives
    /// its current value on subscription, so it yields false first and then true.
    /// </summary>
    [Fact]
    public void No_ads_hides_the_banner_and_rectangle_and_keeps_them_hidden()
    {
        M.Setup();
        var states = new List<bool>();
        using var _ = M.ObservableIsNoAds().Subscribe(states.Add);
        M.NoAds = true;
        M.ShowBanner();
        M.ShowRectangle();
        M.HideRectangle();

        Assert.Equal((false, false), Visible());
        Assert.Equal(new[] { false, true }, states);
    }

    /// <summary>
    /// The interstitial is reported when it is displayed, but the rewarded ad only after its
    /// reward, so earnRewarded comes before showRewarded. The click on the rewarded ad reaches none
    /// of the watched streams.
    /// </summary>
    [Fact]
    public void The_streams_carry_network_and_unit_and_a_rectangle_click_counts_as_a_banner_click()
    {
        M.Setup();
        var seen = new List<string>();
        void Watch(R3.Observable<AdAnalyticsEventArg> stream, string name) =>
            stream.Subscribe(a => seen.Add($"{name}:{a.NetworkName}:{a.Placement}"));
        Watch(M.ObservableOnClickBanner(), "clickBanner");
        Watch(M.ObservableOnShowInterstitial(), "showInterstitial");
        Watch(M.ObservableOnClickInterstitial(), "clickInterstitial");
        Watch(M.ObservableOnShowRewarded(), "showRewarded");
        Watch(M.ObservableOnEarnRewarded(), "earnRewarded");

        Sdk.Click(AdFormat.Banner, Banner);
        Sdk.Click(AdFormat.MRec, Rectangle);
        Sdk.Display(AdFormat.Interstitial, Interstitial);
        Sdk.Click(AdFormat.Interstitial, Interstitial);
        Sdk.Display(AdFormat.Rewarded, Rewarded);
        Sdk.Click(AdFormat.Rewarded, Rewarded);
        Sdk.Reward(Rewarded);
        Sdk.Close(AdFormat.Rewarded, Rewarded);

        Assert.Equal(new[]
        {
            $"clickBanner:Scripted:{Banner}",
            $"clickBanner:Scripted:{Rectangle}",
            $"showInterstitial:Scripted:{Interstitial}",
            $"clickInterstitial:Scripted:{Interstitial}",
            $"earnRewarded:Scripted:{Rewarded}",
            $"showRewarded:Scripted:{Rewarded}",
        }, seen);
    }

    [Fact]
    public void Destroying_the_manager_stops_the_sdk_notifications_reaching_it()
    {
        M.Setup();
        var seen = 0;
        M.ObservableOnClickBanner().Subscribe(_ => seen++);
        Ricochet.Engine.Core.SceneObject.Destroy(M.SceneObject);
        // One frame is run so that the destruction has taken effect before the network raises its
        // events.
        _ads.Host.Step();

        Sdk.Click(AdFormat.Banner, Banner);
        Sdk.FailLoad(AdFormat.Interstitial, Interstitial);
        // Three seconds is longer than the first retry wait of 2, so a retry that was still
        // scheduled would show up as a second load.
        _ads.Run(3);

        Assert.Equal(0, seen);
        Assert.Equal(1, Sdk.Count("LoadInterstitial"));
    }
}

public sealed class AdManagerConfigurationTests
{
    /// <summary>
    /// No rewarded ad was ever loaded, yet the reward is offered and granted. The interstitial is
    /// loaded and still answers true, the error value, without being shown.
    /// </summary>
    [Fact]
    public void A_development_build_shows_no_advertisement_and_grants_rewards_at_once()
    {
        using var ads = new AdFixture(development: true);
        var m = ads.Manager;
        var hides = 0;
        m.delegateOnHideBanner += () => hides++;
        m.Setup();
        ads.Sdk.FinishLoad(AdFormat.Interstitial, Interstitial);
        var closed = new List<bool>();
        var rewards = new List<bool>();

        m.delegateDidCloseInterstitial += closed.Add;
        m.ShowInterstitial();
        Assert.True(m.CanShowRewarded());
        m.delegateOnReward += rewards.Add;
        m.ShowRewarded();
        m.ShowRectangle();

        Assert.Equal(new[] { true }, closed);
        Assert.Equal(new[] { true }, rewards);
        Assert.True(m.CanShowInterstitial(), "readiness is reported as the SDK has it");
        foreach (var shown in new[] { "ShowBanner", "ShowMRec", "ShowInterstitial", "ShowRewarded" }) Assert.Equal(0, ads.Sdk.Count(shown));
        Assert.True(hides >= 2, "every banner show becomes a hide");
    }

    /// <summary>
    /// On the desktop the configuration yields the Android ids. Only the start of the colour is
    /// compared, so the remaining digits of the float do not matter.
    /// </summary>
    [Fact]
    public void The_ids_and_banner_colour_come_from_the_shipped_configuration_for_the_desktop_platform()
    {
        using var ads = new AdFixture(fromConfiguration: true);
        ads.Manager.Setup();

        var calls = ads.Sdk.Calls;
        Assert.Contains("CreateBanner(test-banner-android,BottomCenter)", calls);
        Assert.Contains("LoadInterstitial(test-interstitial-android)", calls);
        Assert.Contains("LoadRewarded(test-rewarded-android)", calls);
        Assert.Contains("CreateMRec(test-rectangle-android,BottomCenter)", calls);
        var colour = Assert.Single(calls, c => c.StartsWith("SetBannerBackgroundColor(", StringComparison.Ordinal));
        Assert.StartsWith("SetBannerBackgroundColor(test-banner-android,0.105", colour);
    }

    public static TheoryData<AdFormat> Formats => new() { AdFormat.Banner, AdFormat.MRec, AdFormat.Interstitial, AdFormat.Rewarded };

    /// <summary>
    /// One format at a time loses its id while the others keep theirs. A format that is off must
    /// cause no network call at all, but its callers still need an answer.
    /// </summary>
    [Theory]
    [MemberData(nameof(Formats))]
    public void An_empty_id_turns_its_format_off_and_leaves_the_others_working(AdFormat off)
    {
        var all = AllIds;
        var ids = off switch
        {
            AdFormat.Banner => all with { Banner = "" },
            AdFormat.MRec => all with { Rectangle = "" },
            AdFormat.Interstitial => all with { Interstitial = "" },
            _ => all with { Rewarded = "" },
        };
        using var ads = new AdFixture(ids: ids);
        var m = ads.Manager;
        m.Setup();
        ads.Sdk.FinishLoad(AdFormat.Interstitial, ids.Interstitial);
        ads.Sdk.FinishLoad(AdFormat.Rewarded, ids.Rewarded);
        var closed = new List<bool>();
        m.delegateDidCloseInterstitial += closed.Add;

        m.ShowBanner();
        m.ShowRectangle();
        m.HideRectangle();
        m.ShowInterstitial();
        m.ShowRewarded();

        // Finds calls made with an empty id: it appears as "(," when more arguments follow and as
        // "()" when it is the only one. The && binds tighter than the ||, so the exception for
        // Initialize applies just to the second form.
        var touched = ads.Sdk.Calls.Where(c => c.Contains("(,", StringComparison.Ordinal) || c.EndsWith("()", StringComparison.Ordinal) && !c.StartsWith("Initialize", StringComparison.Ordinal));
        Assert.Empty(touched);
        // With its format off, the interstitial request is answered with true at once. Otherwise
        // the ad is shown and never closed in this test, so no answer has arrived yet.
        Assert.Equal(off == AdFormat.Interstitial ? new[] { true } : Array.Empty<bool>(), closed);
        // When the format is on, the ad was shown once; when it is off, it is neither ready nor
        // shown, and both sides are false.
        Assert.Equal(off != AdFormat.Rewarded, m.CanShowRewarded() || ads.Sdk.Count("ShowRewarded") == 1);
        Assert.Equal(off == AdFormat.Banner ? 0 : 1, ads.Sdk.Count("CreateBanner"));
        Assert.Equal(off == AdFormat.MRec ? 0 : 1, ads.Sdk.Count("CreateMRec"));
        Assert.Equal(off == AdFormat.Interstitial ? 0 : 1, ads.Sdk.Count("ShowInterstitial"));
        Assert.Equal(off == AdFormat.Rewarded ? 0 : 1, ads.Sdk.Count("ShowRewarded"));
    }
}
