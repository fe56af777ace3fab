using App.Core.Data;
using App.Core.Manager;
using MorvaLib.Config;
using Ricochet.Engine.Core;
using Ricochet.Engine.Services;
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

        // The first stage not yet cleared, or the one asked for.
        PlayingDataManager.I.CancelRetry();
        PlayingDataManager.I.SetStage(options.Stage ?? UserDataHelper.GetLastClearStageNo() + 1);

        if (options.Scene != null)
        {
            engine.Scenes.LoadSceneAsync(options.Scene);
            return;
        }
        LaunchSplash.Ensure(engine);
        engine.Scenes.LoadSceneAsync(MainSceneName(engine));
    }

    private static string MainSceneName(EngineContext engine)
    {
        var name = AppConfigReader.Instance.Config.LaunchSceneName;
        if (!string.IsNullOrEmpty(name) && engine.Scenes.IsRegistered(name)) return name;
        engine.Log.Warning("[Game] the configured main scene '" + name + "' does not exist; opening '" + MainScene.Name + "'");
        return MainScene.Name;
    }
}
