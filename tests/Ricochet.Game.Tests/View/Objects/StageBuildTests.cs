/*
 * Builds whole stages from JSON and checks which objects come out and what is logged. The first
 * test counts the views of the Showcase stage and plays it briefly; the second leaves the enemy
 * templates unregistered and expects errors in place of the objects.
 */
using App.Game.View;
using Ricochet.Engine.Diagnostics;

namespace Ricochet.Game.Tests.View.Objects;

public sealed class StageBuildTests
{
    private static string Showcase => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "Stages", "Showcase.json"));

    [Fact]
    public void Every_kind_of_the_showcase_stage_is_built_and_starts_with_the_stage()
    {
        using var world = new StageObjectWorld();
        var stage = world.StageFile(Showcase);
        Assert.DoesNotContain(world.Log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Single(world.All<BlockView>(stage));
        Assert.Equal(3, world.All<BombView>(stage).Length);
        // The moving box is found as a BoxView too, so it is one of these two and is counted again
        // on the next line.
        Assert.Equal(2, world.All<BoxView>(stage).Length);
        Assert.Single(world.All<MoveBoxView>(stage));
        Assert.Single(world.All<MoveBlockView>(stage));
        Assert.Single(world.All<MoveView>(stage));
        Assert.Single(world.All<MoveHumanView>(stage));
        // The walking enemy carries this marker as well as the standing one, hence two.
        Assert.Equal(2, world.All<FindEnemyView>(stage).Length);
        // Searched by interface, because the test world builds its own recording hostage for the
        // "rescuer" kind.
        Assert.Single(world.All<IRescuerView>(stage));
        Assert.Single(stage.SceneObject.GetComponentsInChildren<BasketGoalView>(includeInactive: true));

        stage.PlayStart();
        world.Run(0.5);
        // Counted after half a second of play, so an object that breaks or vanishes at the start
        // would lower the number.
        Assert.Equal(8, StageObjectsOf(stage).Length);
    }

    private static IStageObjectView[] StageObjectsOf(StageView stage) => stage.SceneObject.GetComponentsInChildren<IStageObjectView>();

    [Fact]
    public void An_authored_enemy_whose_template_is_missing_is_reported_and_left_out()
    {
        using var world = new StageObjectWorld(withEnemies: false);
        var stage = world.Stage("""
            "objects": [ { "kind": "enemy", "x": 1, "y": 2, "enemy": "Gorilla" }, { "kind": "moveHuman", "x": 0, "y": 0, "path": [[1, 0]] } ]
            """);
        world.Host.Step();
        Assert.Empty(world.All<FindEnemyView>(stage));
        Assert.Empty(world.All<MoveHumanView>(stage));
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("the enemy at (1, 2) needs the template 'Enemy/Gorilla'"));
        // The moveHuman names no enemy in the JSON, so this message also pins the default,
        // Soldier.
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("the moveHuman at (0, 0) needs the template 'Enemy/Soldier'"));
    }
}
