using App.Core.Manager;
using MorvaLib;
using MorvaLib.Config;
using Ricochet.Engine.Core;
using Ricochet.Engine.Services;
using Ricochet.Engine.Services.Ads;
using Ricochet.Game.Content;
using Ricochet.Game.Content.Boot;
using Ricochet.Game.Content.Scenes;

namespace Ricochet.Desktop;

/// <summary>Sets the game up on an engine: project settings, content, scenes, the platform services and the scene to open first.</summary>
public static class Game
{
    /// <summary>
    /// Registers the game and starts it at the consent launcher, which leads through the boot to the main scene on the
    /// first stage not yet cleared. <see cref="LaunchOptions.Stage"/> opens the main scene on that stage at once, and
    /// <see cref="LaunchOptions.Scene"/> opens the named scene. <paramref name="windowed"/> lets the browser be opened
    /// for a player who sees the window.
    /// </summary>
    public static void Setup(EngineContext engine, LaunchOptions options, bool windowed = false)
    {
        GameSetup.Configure(engine);
        engine.SetService<INetworkReachability>(new NetworkReachability());
        if (windowed) engine.SetService<IBrowser>(new SystemBrowser(engine.Log));
        RegisterTestAds(engine, options);
        AnalyticsSetup.Register(engine, Path.Combine(Program.StateDirectory(options), Ricochet.Engine.Services.Analytics.EventQueue.FileName));
        PlatformServices.RegisterStandIns(engine);
        RootScene.Register(engine);
        LauncherScene.Register(engine, RootScene.Name);

        if (options.Scene != null)
        {
            engine.Scenes.LoadSceneAsync(options.Scene);
            return;
        }
        LaunchSplash.Ensure(engine);
        if (options.Stage is { } stage)
        {
            // A stage asked for by number skips consent and the boot: the services start here.
            StartServices(engine);
            PlayingDataManager.I.CancelRetry();
            if (!CheckAskedStage(engine, stage)) return;
            PlayingDataManager.I.SetStage(stage);
            engine.Scenes.LoadSceneAsync(MainSceneName(engine));
            return;
        }
        engine.Scenes.LoadSceneAsync(LauncherScene.Name);
    }

    /// <summary>
    /// Whether stage <paramref name="stageNo"/> of the stage list can be played; otherwise an error line after the
    /// stage file's own problems and a request to quit with exit code 2.
    /// </summary>
    private static bool CheckAskedStage(EngineContext engine, int stageNo)
    {
        var stages = RequestStageDataManager.I.GetDataList();
        if (stageNo > stages.Length)
        {
            engine.Log.Error($"--stage {stageNo}: the stage list has stages 1 to {stages.Length}");
            engine.Application.Quit(2);
            return false;
        }
        var entry = new StageDataList(stages).GetStageData(stageNo);
        if (StageDataList.IsPlayable(engine, entry.StageFrameNo)) return true;
        engine.Log.Error($"--stage {stageNo}: its stage file Stage/Stage{entry.StageFrameNo}.json cannot be played (the reasons are above)");
        engine.Application.Quit(2);
        return false;
    }

    /// <summary>The desktop's ad network; without a viewer its full-screen advertisements close by themselves.</summary>
    private static void RegisterTestAds(EngineContext engine, LaunchOptions options)
    {
        TestAdSettings.TryParse(options.TestAds, out var settings, out _);
        if (options.Headless) settings.AutoClose = true;
        AdMediation.Register(engine, new TestAdNetwork(engine, settings));
        BannerBackground.Ensure(engine);
        if (options.AdDemo != null) AdShowcase.Create(engine, options.AdDemo);
    }

    /// <summary>
    /// The run-long analytics and ad managers; the ad manager starts with the configured interstitial pacing once the
    /// ad-mediation SDK has initialised (before that, its banner could not be created).
    /// </summary>
    private static void StartServices(EngineContext engine)
    {
        // The SDKs start as the consent launcher starts them with its default (opted in).
        engine.RequireService<Ricochet.Engine.Services.Analytics.IProductAnalytics>().Initialize();
        var analytics = AnalyticsManager.I ?? new SceneObject("AnalyticsManager", engine).AddComponent<AnalyticsManager>();
        analytics.Setup();
        void StartAds() => analytics.SetAdImpressionEvent(App.Core.Controller.RootSceneController.InitializeSdk(engine));
        var sdk = engine.RequireService<IAdMediationSdk>();
        if (sdk.IsInitialized)
        {
            StartAds();
            return;
        }
        sdk.Initialized += StartAds;
        sdk.SdkKey = engine.Application.GetSetting(AdMediation.SdkKeySetting) ?? "";
        sdk.InitializeSdk();
    }

    private static string MainSceneName(EngineContext engine)
    {
        var name = AppConfigReader.Instance.Config.LaunchSceneName;
        if (!string.IsNullOrEmpty(name) && engine.Scenes.IsRegistered(name)) return name;
        engine.Log.Warning("[Game] the configured main scene '" + name + "' does not exist; opening '" + MainScene.Name + "'");
        return MainScene.Name;
    }
}
