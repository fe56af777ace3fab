using App.Core.Const;
using App.Game.Const;
using App.Game.Presenter;
using Ricochet.Engine.Core;
using Ricochet.Engine.Hosting;
using Ricochet.Game.Content.Scenes;
using Ricochet.Game.Headless;

namespace Ricochet.Game.Tests.Flows;

/// <summary>The game driver set up on an engine whose frames another loop runs, as a window's are.</summary>
public sealed class GameOnEngineTests
{
    [Fact]
    public void The_game_opens_its_stage_as_the_engines_own_loop_runs_and_leaves_that_engine_to_its_host()
    {
        // The host stands in for a window: it made the engine and runs the frames.
        using var host = new HeadlessHost(new EngineOptions { ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content") });
        var engine = host.Engine;
        var game = HeadlessGame.OnEngine(engine, new HeadlessGameOptions
        {
            Stages = new[] { new StageData(InGameScene.Name, 2, kPlayerType.Hunter, kEnemyType.Soldier) },
        });

        // Setting up ran no frame of its own and left no host of its own to step.
        Assert.Equal(0, engine.Time.FrameCount);
        Assert.Throws<InvalidOperationException>(() => game.Host);
        Assert.Same(engine, game.Engine);

        Assert.True(host.RunUntil(() => MainScene.Controller(engine) is { IsRevealed: true, InGameController: GamePresenter }, HeadlessGame.RevealCap),
            "no stage was uncovered: " + string.Join(" | ", game.Errors));
        Assert.Same(MainScene.Controller(engine), game.Controller);
        Assert.Equal(1, game.StageNo);
        Assert.NotNull(game.Stage);
        Assert.NotNull(game.Launcher);
        // The statuses of the stage are heard from its first on, as in a headless game.
        Assert.Equal(Define.kInGameStatus.Title, game.Status);
        Assert.Equal(new[] { Define.kInGameStatus.Title }, game.Statuses.Select(s => s.Status));

        game.Dispose();
        Assert.False(engine.IsDisposed);
    }
}
