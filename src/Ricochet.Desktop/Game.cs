using App.Core.Manager;
using App.Game.Const;
using Ricochet.Engine.Core;
using Ricochet.Engine.Services.Ads;
using Ricochet.Game.Content.Scenes;
using Ricochet.Game.Content;
using Ricochet.Game.Content.Boot;

namespace Ricochet.Desktop;

/// <summary>Sets the game up on an engine: project settings, content, scenes, and the scene to open first.</summary>
public static class Game
{
    /// <summary>Shooter and enemy of a stage played on its own when the stage list does not name them.</summary>
    private const kPlayerType DefaultPlayer = kPlayerType.Hunter;
    private const kEnemyType DefaultEnemy = kEnemyType.Soldier;

    public static void Setup(EngineContext engine, LaunchOptions options)
    {
        GameSetup.Configure(engine);
        // The stage list is checked against the registered scenes, so it is read once they exist.
        InGameScene.Register(engine, PlacedStage(options.Stage ?? 1));
        RegisterTestAds(engine, options);
        LauncherScene.Register(engine, InGameScene.Name);
        var first = options.Scene ?? InGameScene.Name;
        if (!engine.Scenes.IsRegistered(first))
        {
            engine.Log.Error($"[Game] there is no scene named '{first}'; opening {InGameScene.Name}.");
            first = InGameScene.Name;
        }
        engine.Scenes.LoadSceneAsync(first);
        MorvaLib.SoundManager.I?.PlayBgm();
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

    /// <summary>The stage piece to play on its own, with the shooter and enemy its stage-list entry gives.</summary>
    private static InGameScene.PlacedStage PlacedStage(int frameNo)
    {
        var entry = RequestStageDataManager.I.GetDataList().FirstOrDefault(s => s.StageFrameNo == frameNo);
        return entry.GameType == null
            ? new InGameScene.PlacedStage(frameNo, DefaultPlayer, DefaultEnemy)
            : new InGameScene.PlacedStage(frameNo, entry.PlayerType, entry.EnemyType);
    }
}
