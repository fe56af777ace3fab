/*
 * Checks what the analytics code sends for game moments, ad events and purchases. AnalyticsTests
 * uses a scripted SDK that keeps each call as a line of text, and raises ad events through the ad
 * fixture so that they pass through AdManager to AnalyticsManager. ServiceHelperTests instead
 * registers the desktop services and reads the records they put in an event queue. In both, the
 * order of the lines is part of what is checked.
 */
using App.Core.Const;
using MorvaLib;
using MorvaLib.Helper;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Services.Ads;
using Ricochet.Engine.Services.Analytics;

namespace Ricochet.Game.Tests.Ads;

/// <summary>The ad fixture with a scripted product-analytics SDK and the analytics manager listening to the ad manager.</summary>
internal sealed class AnalyticsFixture : IDisposable
{
    /// <summary>
    /// The scripted SDK is registered on the engine before the manager is added, so it is in place
    /// from the manager's first use.
    /// </summary>
    public AnalyticsFixture()
    {
        Ads = new AdFixture();
        Sdk = new ScriptedProductAnalytics();
        Ads.Host.Engine.SetService<IProductAnalytics>(Sdk);
        Manager = new SceneObject("Analytics").AddComponent<AnalyticsManager>();
    }

    public AdFixture Ads { get; }
    public ScriptedProductAnalytics Sdk { get; }
    public AnalyticsManager Manager { get; }

    /// <summary>
    /// The ad fixture owns the host, and the SDK and manager live on that host's engine, so nothing
    /// else needs releasing.
    /// </summary>
    public void Dispose() => Ads.Dispose();
}

public sealed class AnalyticsTests : IDisposable
{
    private readonly AnalyticsFixture _f = new();

    public void Dispose() => _f.Dispose();

    private AnalyticsManager M => _f.Manager;
    private List<string> Calls => _f.Sdk.Calls;

    /// <summary>
    /// The first word picks the method in Call and the second is its argument. Starting or
    /// completing a level sends a progression event before the design event, while a failure sends
    /// progression only. SendWatchReward without a word passes null, which leaves the colon with
    /// nothing after it.
    /// </summary>
    public static TheoryData<string, string[]> Moments => new()
    {
        { "LevelStart 7", new[] { "progression Start stage_7", "design level_start:stage_no_7" } },
        { "GameStart 12", new[] { "design game_start:stage_no_12" } },
        { "ClearGame 12", new[] { "progression Complete stage_12", "design level_complete:stage_no_12" } },
        { "FailGame 7", new[] { "progression Fail stage_7" } },
        { "SendWatchInterstitial", new[] { "design watch_interstitial" } },
        { "SendWatchReward skip", new[] { "design watch_reward:skip" } },
        { "SendWatchReward get_coin", new[] { "design watch_reward:get_coin" } },
        { "SendWatchReward", new[] { "design watch_reward:" } },
        { "SendTestName B", new[] { "design test_name:B" } },
        { "SendDlVersion 1.0.0", new[] { "design dl_version:1.0.0" } },
        { "SendRecodeOn 3", new[] { "design record_on:count_3" } },
        { "SendShareVideo 3", new[] { "design share_video:count_3" } },
        { "SendBuySkin", new[] { "design buy_skin" } },
    };

    private void Call(string moment)
    {
        var parts = moment.Split(' ');
        // Stays null when the moment has no second word. The number cases need one, since
        // int.Parse throws on null; the text cases pass null on.
        var arg = parts.Length > 1 ? parts[1] : null;
        switch (parts[0])
        {
            case "LevelStart": M.LevelStart(int.Parse(arg!)); break;
            case "GameStart": M.GameStart(int.Parse(arg!)); break;
            case "ClearGame": M.ClearGame(int.Parse(arg!)); break;
            case "FailGame": M.FailGame(int.Parse(arg!)); break;
            case "SendWatchInterstitial": M.SendWatchInterstitial(); break;
            case "SendWatchReward": M.SendWatchReward(arg!); break;
            case "SendTestName": M.SendTestName(arg!); break;
            case "SendDlVersion": M.SendDlVersion(arg!); break;
            case "SendRecodeOn": M.SendRecodeOn(int.Parse(arg!)); break;
            case "SendShareVideo": M.SendShareVideo(int.Parse(arg!)); break;
            case "SendBuySkin": M.SendBuySkin(); break;
            default: throw new ArgumentException(moment);
        }
    }

    [Theory]
    [MemberData(nameof(Moments))]
    public void Each_game_moment_sends_its_events_with_their_ids_in_order(string moment, string[] expected)
    {
        Call(moment);
        Assert.Equal(expected, Calls);
    }

    /// <summary>
    /// A colon is written only once the id has some text. An empty first part therefore leaves no
    /// colon ("x"), whereas a null further on counts as an empty part: a, null, b gives "a::b". No
    /// parts at all give an empty id.
    /// </summary>
    [Theory]
    [InlineData(new[] { "watch_reward", "skip" }, "watch_reward:skip")]
    [InlineData(new[] { "buy_skin" }, "buy_skin")]
    [InlineData(new[] { "", "x" }, "x")]
    [InlineData(new[] { "a", null, "b" }, "a::b")]
    [InlineData(new[] { "test_name", null }, "test_name:")]
    [InlineData(new string?[0], "")]
    public void A_design_event_id_joins_its_parts_with_colons_after_a_non_empty_start(string?[] parts, string id)
    {
        Assert.Equal(id, GameAnalyticsHelper.JoinId(parts));
        GameAnalyticsHelper.SendDesignEvent(parts, 2.5f);
        Assert.Equal(new[] { $"design {id} = 2.5" }, Calls);
    }

    /// <summary>
    /// Values outside the enum, above or below, share the third slot with Other instead of failing.
    /// </summary>
    [Theory]
    [InlineData(AnalyticsManager.kCustomDimensionType.ABTestName, "dimension01")]
    [InlineData(AnalyticsManager.kCustomDimensionType.UserInfo, "dimension02")]
    [InlineData(AnalyticsManager.kCustomDimensionType.Other, "dimension03")]
    [InlineData((AnalyticsManager.kCustomDimensionType)7, "dimension03")]
    [InlineData((AnalyticsManager.kCustomDimensionType)(-1), "dimension03")]
    public void A_custom_dimension_goes_to_the_slot_of_its_type(AnalyticsManager.kCustomDimensionType type, string slot)
    {
        M.AddCustomDimension("groupB", type);
        Assert.Equal(new[] { slot + " groupB" }, Calls);
    }

    /// <summary>
    /// Two Setups must subscribe to revenue just once. SetUserProperty goes to the second SDK, so
    /// it leaves no line here.
    /// </summary>
    [Fact]
    public void Setup_switches_on_the_revenue_integration_once_and_the_second_sdk_receives_nothing()
    {
        M.Setup();
        M.Setup();
        M.SetUserProperty("tier", "gold");
        Assert.Equal(new[] { "SubscribeAdRevenue" }, Calls);
        Assert.Equal("c_recode_on", AnalyticsManager.GetRecordOnIncrementKey());
        Assert.Equal("c_share_video", AnalyticsManager.GetShareVideoIncrementKey());
        Assert.Equal(("skip", "get_coin", "get_skin"), (AnalyticsDefineKey.Skip, AnalyticsDefineKey.GetCoin, AnalyticsDefineKey.GetSkin));
    }

    /// <summary>
    /// Plays one rewarded ad. The ad manager must be set up first, and the reward has to come
    /// before the close, because the close ends the ad.
    /// </summary>
    private void WatchRewarded(bool toTheEnd)
    {
        var ads = _f.Ads;
        ads.Sdk.FinishLoad(AdFormat.Rewarded, AdFixture.Rewarded);
        ads.Manager.ShowRewarded();
        ads.Sdk.Display(AdFormat.Rewarded, AdFixture.Rewarded);
        if (toTheEnd) ads.Sdk.Reward(AdFixture.Rewarded);
        ads.Sdk.Close(AdFormat.Rewarded, AdFixture.Rewarded);
    }

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_reports_the_reward_then_the_show_and_one_closed_early_only_the_show()
    {
        _f.Ads.Manager.Setup();
        M.SetAdImpressionEvent(_f.Ads.Manager);

        WatchRewarded(toTheEnd: true);
        // Calls is the SDK's live list, so the first result is copied before the list is cleared
        // for the second ad.
        var watched = Calls.ToArray();
        Calls.Clear();
        WatchRewarded(toTheEnd: false);

        var unit = AdFixture.Rewarded;
        Assert.Equal(new[] { $"ad RewardReceived RewardedVideo Scripted {unit}", $"ad Show RewardedVideo Scripted {unit}" }, watched);
        Assert.Equal(new[] { $"ad Show RewardedVideo Scripted {unit}" }, Calls);
    }

    /// <summary>
    /// Five network events give four lines: the click on the rewarded ad is not reported. The
    /// rectangle is reported as a banner but keeps its own unit id.
    /// </summary>
    [Fact]
    public void Banner_rectangle_and_interstitial_events_become_ad_events_with_network_and_unit()
    {
        var ads = _f.Ads;
        ads.Manager.Setup();
        M.SetAdImpressionEvent(ads.Manager);

        ads.Sdk.Click(AdFormat.Banner, AdFixture.Banner);
        ads.Sdk.Click(AdFormat.MRec, AdFixture.Rectangle);
        ads.Sdk.Display(AdFormat.Interstitial, AdFixture.Interstitial);
        ads.Sdk.Click(AdFormat.Interstitial, AdFixture.Interstitial);
        ads.Sdk.Click(AdFormat.Rewarded, AdFixture.Rewarded);

        Assert.Equal(new[]
        {
            $"ad Clicked Banner Scripted {AdFixture.Banner}",
            $"ad Clicked Banner Scripted {AdFixture.Rectangle}",
            $"ad Show Interstitial Scripted {AdFixture.Interstitial}",
            $"ad Clicked Interstitial Scripted {AdFixture.Interstitial}",
        }, Calls);
    }

    [Fact]
    public void The_manager_stops_reporting_ad_events_once_destroyed()
    {
        var ads = _f.Ads;
        M.SetAdImpressionEvent(ads.Manager);
        SceneObject.Destroy(M.SceneObject);
        ads.Host.Step();

        ads.Sdk.Click(AdFormat.Banner, AdFixture.Banner);

        Assert.Empty(Calls);
    }
}

/// <summary>The helpers of the other analytics services, recording through the desktop services on an in-memory queue.</summary>
public sealed class ServiceHelperTests : IDisposable
{
    private const string Key = "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345";
    private readonly AdFixture _ads;
    private readonly EventQueue _queue;

    /// <summary>
    /// The key is stored in the settings, and the same key is then used to connect. The queue is
    /// reached through the registered service, which is the desktop ProductAnalytics, so the cast
    /// holds.
    /// </summary>
    public ServiceHelperTests()
    {
        _ads = new AdFixture();
        _ads.Host.Engine.Application.Settings[global::MorvaLib.Config.AppConfigReader.AttributionKeySetting] = Key;
        var (_, _, attribution) = AnalyticsServices.RegisterDesktop(_ads.Host.Engine, null, null);
        _queue = ((ProductAnalytics)_ads.Host.Engine.GetService<IProductAnalytics>()!).Queue;
        attribution.GetInstance(Key).Connect();
        // Drops whatever registering and connecting have queued, so that index 0 is the test's own
        // first event.
        _queue.RemoveThrough(long.MaxValue);
    }

    public void Dispose() => _ads.Dispose();

    /// <summary>
    /// Writes a record as category, id and key=value pairs. TrimEnd removes the space that a record
    /// without fields would leave at the end.
    /// </summary>
    private string[] Recorded() => _queue.Records.Select(r => $"{r.Category} {r.Id} {string.Join(",", r.Fields.Select(f => f.Key + "=" + f.Value))}".TrimEnd()).ToArray();

    /// <summary>
    /// Six calls give four records, as StartGame and ClearGame send nothing here. When a key is
    /// given twice the last value wins but the key keeps its first place: a, b, a with 1, 2, 3
    /// becomes a=3,b=2.
    /// </summary>
    [Fact]
    public void Engine_events_carry_their_parameters_and_a_missing_key_or_value_sends_the_bare_name()
    {
        EngineAnalyticsHelper.SendEvent("level", "stage", null);
        EngineAnalyticsHelper.SendEvent("level", null, 3);
        EngineAnalyticsHelper.SendEvent("level", "stage", 3);
        EngineAnalyticsHelper.SendEvent("many", new[] { "a", "b", "a" }, new object?[] { 1, 2, 3 });
        EngineAnalyticsHelper.StartGame(1);
        EngineAnalyticsHelper.ClearGame(1, 10);

        Assert.Equal(new[] { "engine level", "engine level", "engine level stage=3", "engine many a=3,b=2" }, Recorded());
    }

    /// <summary>
    /// Events and game starts leave the queue empty; the screen name only reaches the log.
    /// </summary>
    [Fact]
    public void The_second_sdk_logs_the_screen_and_sends_nothing()
    {
        FirebaseAnalyticsHelper.Initialize();
        FirebaseAnalyticsHelper.SetScreen("Title");
        FirebaseAnalyticsHelper.SendEvent("x", "k", 1);
        FirebaseAnalyticsHelper.SendEvent("x", new[] { "k" }, new object[] { 1 });
        FirebaseAnalyticsHelper.StartGame(1);

        Assert.Empty(_queue.Records);
        Assert.True(_ads.Log.Contains(LogLevel.Info, "Title"));
    }

    [Fact]
    public void Attribution_events_and_purchases_are_logged_joined_by_slashes_and_recorded_without_the_key()
    {
        TenjinHelper.SendEvent("tutorial_done");
        TenjinHelper.CompletedAndroidPurchase("coins", "USD", 2, 0.99, "r1", "s1");
        TenjinHelper.CompletedIosPurchase("coins", "JPY", 1, 120, "t9", "r2");

        var recorded = Recorded();
        // Records follow call order: 0 is the plain event, 1 the Android purchase and 2 the iOS
        // one.
        Assert.Equal("attribution tutorial_done", recorded[0]);
        // Fields are sorted by key, so the order in which they were stored does not matter. An
        // Android purchase carries a signature and an empty transaction; for iOS it is the other
        // way round.
        Assert.Equal("attribution purchase currency=USD,product=coins,quantity=2,receipt=r1,signature=s1,transaction=,unit_price=0.99",
            "attribution purchase " + string.Join(",", _queue.Records[1].Fields.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => f.Key + "=" + f.Value)));
        Assert.Equal("t9", _queue.Records[2].Fields["transaction"]);
        Assert.Equal("", _queue.Records[2].Fields["signature"]);
        Assert.DoesNotContain(_queue.Records, r => r.ToJson().Contains(Key, StringComparison.Ordinal));
        // The log writes the price in the current culture, so the expected text is built the same
        // way and the test also passes where the decimal sign is a comma.
        Assert.True(_ads.Log.Contains(LogLevel.Info, "coins/USD/2/" + 0.99.ToString(System.Globalization.CultureInfo.CurrentCulture) + "/r1/s1"));
        Assert.True(_ads.Log.Contains(LogLevel.Info, "coins/JPY/1/120/t9/r2"));
    }

    /// <summary>
    /// Events sent while the switch is off are dropped, not held back: the start of stage 1 does
    /// not appear after switching on again.
    /// </summary>
    [Fact]
    public void With_the_consent_switch_off_nothing_is_recorded_until_it_is_on_again()
    {
        var sdk = _ads.Host.Engine.RequireService<IProductAnalytics>();
        sdk.EventSubmissionEnabled = false;
        GameAnalyticsHelper.GameStart(1);
        sdk.EventSubmissionEnabled = true;
        GameAnalyticsHelper.GameStart(2);

        Assert.Equal(new[] { "design game_start:stage_no_2" }, Recorded());
    }
}
