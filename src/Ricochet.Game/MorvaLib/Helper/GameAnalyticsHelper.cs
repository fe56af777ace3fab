using System.Globalization;
using Ricochet.Engine.Core;
using Ricochet.Engine.Services.Ads;
using Ricochet.Engine.Services.Analytics;

namespace MorvaLib.Helper;

/// <summary>Composes the game's events for the product-analytics SDK; every event id is fixed here.</summary>
public static class GameAnalyticsHelper
{
    // Static by design, with no owner object: the SDKs are those of the running engine.
    private static EngineContext Engine => EngineContext.Current;

    private static IProductAnalytics Sdk => Engine.RequireService<IProductAnalytics>();

    /// <summary>Switches on the SDK's own revenue reporting for the ad-mediation SDK's paid impressions.</summary>
    public static void Initialize() => Sdk.SubscribeAdRevenue(Engine.RequireService<IAdMediationSdk>());

    /// <summary>Sets custom dimension 01 (<c>ABTestName</c>), 02 (<c>UserInfo</c>) or 03 (every other value) to <paramref name="key"/>.</summary>
    public static void AddCustomDimension(string key, AnalyticsManager.kCustomDimensionType type)
    {
        switch (type)
        {
            case AnalyticsManager.kCustomDimensionType.ABTestName:
                Sdk.SetCustomDimension01(key);
                break;
            case AnalyticsManager.kCustomDimensionType.UserInfo:
                Sdk.SetCustomDimension02(key);
                break;
            default:
                Sdk.SetCustomDimension03(key);
                break;
        }
    }

    public static void GameStart(int stageNo) => SendDesignEvent(new[] { "game_start", StageNo(stageNo) });

    public static void LevelStart(int stageNo)
    {
        SendProgressionEvent(ProgressionStatus.Start, stageNo);
        SendDesignEvent(new[] { "level_start", StageNo(stageNo) });
    }

    public static void ClearGame(int stageNo)
    {
        SendProgressionEvent(ProgressionStatus.Complete, stageNo);
        SendDesignEvent(new[] { "level_complete", StageNo(stageNo) });
    }

    public static void FailGame(int stageNo) => SendProgressionEvent(ProgressionStatus.Fail, stageNo);

    public static void SendClickBanner(string networkName, string placement) => Sdk.NewAdEvent(AdAction.Clicked, AdType.Banner, networkName, placement);
    public static void SendShowInterstitial(string networkName, string placement) => Sdk.NewAdEvent(AdAction.Show, AdType.Interstitial, networkName, placement);
    public static void SendClickInterstitial(string networkName, string placement) => Sdk.NewAdEvent(AdAction.Clicked, AdType.Interstitial, networkName, placement);
    public static void SendShowRewarded(string networkName, string placement) => Sdk.NewAdEvent(AdAction.Show, AdType.RewardedVideo, networkName, placement);
    public static void SendEarnRewarded(string networkName, string placement) => Sdk.NewAdEvent(AdAction.RewardReceived, AdType.RewardedVideo, networkName, placement);

    public static void SendWatchInterstitial() => SendDesignEvent(new[] { "watch_interstitial" });
    public static void SendWatchReward(string place) => SendDesignEvent(new[] { "watch_reward", place });
    public static void SendTestName(string testName) => SendDesignEvent(new[] { "test_name", testName });
    public static void SendDlVersion(string version) => SendDesignEvent(new[] { "dl_version", version });
    public static void SendRecodeOn(int count) => SendDesignEvent(new[] { "record_on", Count(count) });
    public static void SendShareVideo(int count) => SendDesignEvent(new[] { "share_video", Count(count) });
    public static void SendBuySkin() => SendDesignEvent(new[] { "buy_skin" });

    /// <summary>A progression event with the one level "stage_" and the stage number.</summary>
    public static void SendProgressionEvent(ProgressionStatus status, int stageNo) =>
        Sdk.NewProgressionEvent(status, "stage_" + stageNo.ToString(CultureInfo.InvariantCulture));

    public static void SendDesignEvent(string?[] values) => Sdk.NewDesignEvent(JoinId(values));

    public static void SendDesignEvent(string?[] events, float eventValue) => Sdk.NewDesignEvent(JoinId(events), eventValue);

    /// <summary>The parts joined by ":", where a part adds its colon only after a non-empty text (an absent part adds nothing).</summary>
    public static string JoinId(string?[] values)
    {
        var id = "";
        foreach (var part in values)
        {
            if (id.Length > 0) id += ":";
            id += part;
        }
        return id;
    }

    private static string StageNo(int stageNo) => string.Format(CultureInfo.InvariantCulture, "stage_no_{0}", stageNo);
    private static string Count(int count) => "count_" + count.ToString(CultureInfo.InvariantCulture);
}
