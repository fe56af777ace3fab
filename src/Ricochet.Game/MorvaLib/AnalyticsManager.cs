using MorvaLib.Helper;
using R3;

namespace MorvaLib;

/// <summary>
/// The game's single entry point for analytics: game moments become product-analytics events (through
/// <see cref="GameAnalyticsHelper"/>), and the ad manager's streams become ad events.
/// </summary>
public sealed class AnalyticsManager : SingletonComponent<AnalyticsManager>
{
    /// <summary>Which custom dimension a value goes to.</summary>
    public enum kCustomDimensionType
    {
        ABTestName = 0,
        UserInfo = 1,
        Other = 2,
    }

    internal bool _alreadySetup;
    private readonly CompositeDisposable _subscriptions = new();

    public override void Setup()
    {
        if (_alreadySetup) return;
        _alreadySetup = true;
        GameAnalyticsHelper.Initialize();
        FirebaseAnalyticsHelper.Initialize();
    }

    /// <summary>Reports the ad manager's clicks, impressions and rewards; a second call would report each twice.</summary>
    public void SetAdImpressionEvent(IAdAnalyticsEvent adAnalyticsEvent)
    {
        adAnalyticsEvent.ObservableOnClickBanner().Subscribe(e => GameAnalyticsHelper.SendClickBanner(e.NetworkName, e.Placement)).AddTo(_subscriptions);
        adAnalyticsEvent.ObservableOnShowInterstitial().Subscribe(e => GameAnalyticsHelper.SendShowInterstitial(e.NetworkName, e.Placement)).AddTo(_subscriptions);
        adAnalyticsEvent.ObservableOnClickInterstitial().Subscribe(e => GameAnalyticsHelper.SendClickInterstitial(e.NetworkName, e.Placement)).AddTo(_subscriptions);
        adAnalyticsEvent.ObservableOnShowRewarded().Subscribe(e => GameAnalyticsHelper.SendShowRewarded(e.NetworkName, e.Placement)).AddTo(_subscriptions);
        adAnalyticsEvent.ObservableOnEarnRewarded().Subscribe(e => GameAnalyticsHelper.SendEarnRewarded(e.NetworkName, e.Placement)).AddTo(_subscriptions);
    }

    public void SetUserProperty(string name, string value) => FirebaseAnalyticsHelper.SetUserProperty(name, value);
    public void AddCustomDimension(string key, kCustomDimensionType dimensionType) => GameAnalyticsHelper.AddCustomDimension(key, dimensionType);
    public void GameStart(int stageNo) => GameAnalyticsHelper.GameStart(stageNo);
    public void LevelStart(int stageNo) => GameAnalyticsHelper.LevelStart(stageNo);
    public void ClearGame(int stageNo) => GameAnalyticsHelper.ClearGame(stageNo);
    public void FailGame(int stageNo) => GameAnalyticsHelper.FailGame(stageNo);
    public void SendWatchInterstitial() => GameAnalyticsHelper.SendWatchInterstitial();
    public void SendWatchReward(string place) => GameAnalyticsHelper.SendWatchReward(place);
    public void SendTestName(string testName) => GameAnalyticsHelper.SendTestName(testName);
    public void SendDlVersion(string version) => GameAnalyticsHelper.SendDlVersion(version);
    public void SendRecodeOn(int count) => GameAnalyticsHelper.SendRecodeOn(count);
    public void SendShareVideo(int count) => GameAnalyticsHelper.SendShareVideo(count);
    public void SendBuySkin() => GameAnalyticsHelper.SendBuySkin();

    /// <summary>The counter key meant for the record-on count.</summary>
    public static string GetRecordOnIncrementKey() => "c_recode_on";

    /// <summary>The counter key meant for the share-video count.</summary>
    public static string GetShareVideoIncrementKey() => "c_share_video";

    protected override void OnDestroy()
    {
        _subscriptions.Dispose();
        base.OnDestroy();
    }
}
