using App.Core.Manager;
using App.Game.Const;
using Ricochet.Engine.Core;
using Ricochet.Game.Content.Scenes;
using Ricochet.Game.Content;
using Ricochet.Game.Content.Stages;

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
        engine.Scenes.LoadSceneAsync(InGameScene.Name);
        MorvaLib.SoundManager.I?.PlayBgm();
    }

    /// <summary>Why stage piece <paramref name="frameNo"/> cannot be played (file and field), or nothing when it can.</summary>
    public static IReadOnlyList<string> StageProblems(string contentDirectory, int frameNo)
    {
        var name = $"Stage/Stage{frameNo}.json";
        return StageFileReader.TryReadFile(Path.Combine(contentDirectory, name), name, out _, out var errors) ? Array.Empty<string>() : errors;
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
