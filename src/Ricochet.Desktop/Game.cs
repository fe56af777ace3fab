using App.Core.Data;
using App.Core.Manager;
using MorvaLib;
using MorvaLib.Config;
using Ricochet.Engine.Core;
using Ricochet.Engine.Services;
using Ricochet.Engine.Services.Ads;
using Ricochet.Game.Content;
using Ricochet.Game.Content.Scenes;

namespace Ricochet.Desktop;

/// <summary>Sets the game up on an engine: project settings, content, scenes, the platform services and the scene to open first.</summary>
public static class Game
{
    /// <summary>Registers the game and opens the main scene on the first stage not yet cleared (or <see cref="LaunchOptions.Stage"/>); <paramref name="windowed"/> lets the browser be opened for a player who sees the window.</summary>
    public static void Setup(EngineContext engine, LaunchOptions options, bool windowed = false)
    {
        GameSetup.Configure(engine);
        engine.SetService<INetworkReachability>(new NetworkReachability());
        if (windowed) engine.SetService<IBrowser>(new SystemBrowser(engine.Log));
        RegisterTestAds(engine, options);
        AnalyticsSetup.Register(engine, Path.Combine(Program.StateDirectory(), Ricochet.Engine.Services.Analytics.EventQueue.FileName));

        if (options.Scene != null)
        {
            engine.Scenes.LoadSceneAsync(options.Scene);
            return;
        }
        LaunchSplash.Ensure(engine);
        StartServices();
        // The first stage not yet cleared, or the one asked for.
        PlayingDataManager.I.CancelRetry();
        PlayingDataManager.I.SetStage(options.Stage ?? UserDataHelper.GetLastClearStageNo() + 1);
        engine.Scenes.LoadSceneAsync(MainSceneName(engine));
    }

    /// <summary>The desktop's ad network; without a viewer its full-screen advertisements close by themselves.</summary>
    private static void RegisterTestAds(EngineContext engine, LaunchOptions options)
    {
        TestAdSettings.TryParse(options.TestAds, out var settings, out _);
        if (options.Headless) settings.AutoClose = true;
        AdMediation.Register(engine, new TestAdNetwork(engine, settings));
        BannerBackground.Ensure(engine);
        if (options.AdDemo != null) AdShowcase.Create(options.AdDemo);
    }

    /// <summary>The run-long analytics and ad managers, started with the configured interstitial pacing.</summary>
    private static void StartServices()
    {
        // The SDKs start as the consent launcher starts them with its default (opted in).
        var engine = EngineContext.Current;
        var sdk = AdMediation.Of(engine);
        if (!sdk.IsInitialized)
        {
            sdk.SdkKey = engine.Application.GetSetting(AdMediation.SdkKeySetting) ?? "";
            sdk.InitializeSdk();
        }
        Ricochet.Engine.Services.Analytics.AnalyticsServices.Product(engine).Initialize();
        var analytics = AnalyticsManager.I ?? new SceneObject("AnalyticsManager").AddComponent<AnalyticsManager>();
        analytics.Setup();
        var ads = AdManager.I ?? new SceneObject("AdManager").AddComponent<AdManager>();
        var config = ConfigManager.I;
        ads.FirstStartInterstitialStageNo = config.GetFirstInterstitialStartStageNo();
        ads.FirstIntervalInterstitialCount = config.GetFirstInterstitialIntervalCount();
        ads.SecondStartInterstitialStageNo = config.GetSecondInterstitialStartStageNo();
        ads.SecondIntervalInterstitialCount = config.GetSecondInterstitialIntervalCount();
        ads.Setup();
        analytics.SetAdImpressionEvent(ads);
    }

    private static string MainSceneName(EngineContext engine)
    {
        var name = AppConfigReader.Instance.Config.LaunchSceneName;
        if (!string.IsNullOrEmpty(name) && engine.Scenes.IsRegistered(name)) return name;
        engine.Log.Warning("[Game] the configured main scene '" + name + "' does not exist; opening '" + MainScene.Name + "'");
        return MainScene.Name;
    }
}
