using App.Core.Data;
using App.Core.Manager;
using MorvaLib;
using MorvaLib.Config;
using Ricochet.Engine.Core;

namespace App.Core.Controller;

/// <summary>
/// The root scene's boot: remote settings (waited for at most 5 s, and not at all when no data server is set), the
/// first-launch records, the configuration and then the stage list (each going on whether it arrived or not), the
/// advertisement set-up with its pacing, the stage to play, and the main scene.
/// </summary>
public sealed class RootSceneController : Component
{
    /// <summary>The installation date given to players from versions that did not store one.</summary>
    public static readonly DateTime LegacyInstallDate = new(2021, 4, 1, 0, 0, 0, DateTimeKind.Local);

    private const string LogPrefix = "[Boot] ";

    protected override void Start()
    {
        Engine.Application.TargetFrameRate = 60;
        Engine.Log.Enabled = Engine.Application.IsDevelopmentBuild;
        // The window's size is the desktop host's rule (80 % of the display's height in the game's aspect).
        FetchRemoteSettings();
    }

    private void FetchRemoteSettings()
    {
        var remote = RemoteConfigManager.I ?? new SceneObject(nameof(RemoteConfigManager), Engine).AddComponent<RemoteConfigManager>();
        if (RequestDataManager.DataServerBaseUrl(Engine) == null)
        {
            // Offline: no remote values can come, so nothing is waited for.
            Engine.Log.Info(LogPrefix + "no data server is set; going on with the kept or built-in values");
            remote.Setup();
            DidFetchRemoteSettings();
            return;
        }
        remote.DelegateDidLoad += DidFetchRemoteSettings;
        remote.Setup();
    }

    private void DidFetchRemoteSettings()
    {
        SetupAnalytics();
        RequestConfigData();
    }

    private void SetupAnalytics()
    {
        var analytics = Analytics;
        analytics.Setup();
        if (UserDataHelper.IsFirstLaunch)
        {
            PlayingDataManager.I.IsFirstLaunch = true;
            UserDataHelper.IsFirstLaunch = false;
            analytics.SendDlVersion(Engine.Application.Version);
            UserDataHelper.SetDlVersion(Engine.Application.Version);
            UserDataHelper.SetInstallDate(Engine.Clock.Now);
        }
        else if (!UserDataHelper.HasInstallDate())
        {
            UserDataHelper.SetInstallDate(LegacyInstallDate);
        }
    }

    private void RequestConfigData() =>
        RequestConfigDataManager.I.Request(RemoteConfigManager.I?.GetConfigName() ?? RemoteConfigManager.DefaultConfigName, _ => RequestStageData(), RequestStageData);

    private void RequestStageData() =>
        RequestStageDataManager.I.Request(ConfigManager.I.GetSheetName(), _ => DidLoadRequestStageData(), DidLoadRequestStageData);

    private void DidLoadRequestStageData()
    {
        var ads = InitializeSdk();
        var analytics = Analytics;
        analytics.SetAdImpressionEvent(ads);
        var testName = ConfigManager.I.GetTestName();
        analytics.AddCustomDimension(testName, AnalyticsManager.kCustomDimensionType.ABTestName);
        analytics.SendTestName(testName);
        PlayingDataManager.I.SetStage(UserDataHelper.GetLastClearStageNo() + 1);

        var main = AppConfigReader.I.Config.LaunchSceneName;
        if (!Engine.Scenes.IsRegistered(main))
        {
            Engine.Log.Error(LogPrefix + "the main scene '" + main + "' is not registered; the boot stops here.");
            return;
        }
        Engine.Scenes.LoadSceneAsync(main);
    }

    private AnalyticsManager Analytics => AnalyticsManager.I ?? new SceneObject(nameof(AnalyticsManager), Engine).AddComponent<AnalyticsManager>();

    /// <summary>The boot's step: the run's ad manager, given the configured interstitial pacing and set up.</summary>
    private AdManager InitializeSdk() => InitializeSdk(Engine);

    /// <summary>The run's ad manager on <paramref name="engine"/>, given the configured interstitial pacing and set up (also used by starts that skip the boot).</summary>
    public static AdManager InitializeSdk(EngineContext engine)
    {
        var ads = AdManager.I ?? new SceneObject(nameof(AdManager), engine).AddComponent<AdManager>();
        var config = ConfigManager.I;
        ads.FirstStartInterstitialStageNo = config.GetFirstInterstitialStartStageNo();
        ads.FirstIntervalInterstitialCount = config.GetFirstInterstitialIntervalCount();
        ads.SecondStartInterstitialStageNo = config.GetSecondInterstitialStartStageNo();
        ads.SecondIntervalInterstitialCount = config.GetSecondInterstitialIntervalCount();
        ads.Setup();
        return ads;
    }
}
