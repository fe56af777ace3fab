/*
 * Runs bombs and blocks against real character templates and counts how often, and in which way,
 * enemies and hostages die. The constructor registers shots, characters and stage objects on a
 * headless engine; Stage then builds a level from JSON. Watch has to be called before the action,
 * as it binds one presenter per enemy and logs its death events into a list. That list and the
 * hostage's death counter show a double death as an extra entry.
 */
using System.Numerics;
using App.Boot;
using App.Game.Presenter;
using App.Game.View;
using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Game.Content.Characters;
using Ricochet.Game.Content.Objects;
using Ricochet.Game.Content.Shots;
using Ricochet.Game.Tests.InGame;

namespace Ricochet.Game.Tests.View.Objects;

/// <summary>Stage objects against the game's own enemy and hostage templates.</summary>
public sealed class RealCharacterTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly MemoryLog _log = new();

    public RealCharacterTests()
    {
        // Exceptions thrown in components are rethrown, so they fail the test instead of ending up
        // in the log alone.
        _host = new HeadlessHost(new EngineOptions { RethrowComponentExceptions = true, Log = _log });
        ProjectSettings.Apply(_host.Engine);
        ShotTemplates.Register(_host.Engine);
        CharacterTemplates.Register(_host.Engine);
        StageObjects.Register(_host.Engine);
    }

    public void Dispose() => _host.Dispose();

    private StageView Stage(string objects)
    {
        // The argument is pasted into the JSON array as it is, so it must be a comma-separated
        // list of objects. The text has to be set before the template of the same name is loaded.
        _host.Engine.Resources.SetText("Stage/Stage1", "{ \"player\": { \"x\": -20, \"y\": -20 }, \"walls\": [ { \"x\": 0, \"y\": -0.5, \"w\": 20, \"h\": 1 } ], \"objects\": [" + objects + "] }");
        var stage = _host.Engine.Instantiate(_host.Engine.Resources.LoadTemplate("Stage/Stage1")!);
        _host.Step();
        return stage.GetComponent<StageView>()!;
    }

    /// <summary>What the presenters of the stage's authored enemies show, in order.</summary>
    private List<string> Watch(StageView stage)
    {
        var seen = new List<string>();
        foreach (var marker in stage.SceneObject.GetComponentsInChildren<FindEnemyView>())
        {
            var presenter = new StageTargetPresenter(new FakePathService());
            presenter.SetViewObject(marker.SceneObject);
            // The name is read now, so the callbacks do not have to ask an object that may be gone
            // when the event arrives.
            var name = marker.Name;
            presenter.ObservableDeadView.Subscribe(_ => seen.Add(name + " dead"));
            presenter.ObservableExplosionView.Subscribe(_ => seen.Add(name + " charred"));
        }
        return seen;
    }

    // The first bomb reaches the enemy; the two it sets off go off together and both reach the enemy and the hostage.
    [Fact]
    public void Bombs_going_off_together_char_an_enemy_once_and_kill_a_hostage_once()
    {
        // The side bombs are √(1.5² + 1²) = 1.8 from the first one, inside its radius of 2. The
        // hostage at 2.5 is outside that radius but about 2.1 from each side bomb, well within
        // 3.5.
        var stage = Stage("""
            { "kind": "bomb", "x": 0, "y": 3, "radius": 2 },
            { "kind": "bomb", "x": 1.5, "y": 4, "radius": 3.5 }, { "kind": "bomb", "x": -1.5, "y": 4, "radius": 3.5 },
            { "kind": "enemy", "x": 0, "y": 0, "enemy": "Gorilla" }, { "kind": "rescuer", "x": 0, "y": 5.5 }
            """);
        var seen = Watch(stage);
        var hostage = stage.GetComponentInChildren<RescuerHumanView>()!;
        var deaths = 0;
        hostage.ObservableOnDead.Subscribe(_ => deaths++);
        stage.PlayStart();
        // Index 0 is the first bomb in the JSON, the one of radius 2; hitting another would change
        // the order of the chain.
        stage.SceneObject.GetComponentsInChildren<BombView>()[0].OnHitBullet(Vector3.UnitX);
        _host.RunSeconds(1.0);

        Assert.Empty(stage.SceneObject.GetComponentsInChildren<BombView>());
        // One entry although several blasts reach the enemy, and no "dead" entry beside it.
        Assert.Equal(new[] { "Enemy/Gorilla charred" }, seen);
        Assert.Equal(1, deaths);
    }

    [Fact]
    public void A_falling_block_kills_an_enemy_and_a_pushed_one_a_hostage_the_ordinary_way()
    {
        // The first block falls from straight above the Soldier. The second stands left of the
        // hostage, so a bullet travelling along +X drives it there.
        var stage = Stage("""
            { "kind": "block", "x": 0, "y": 4, "w": 1, "h": 1 }, { "kind": "enemy", "x": 0, "y": 0, "enemy": "Soldier" },
            { "kind": "block", "x": 5, "y": 0.55, "w": 1, "h": 1 }, { "kind": "rescuer", "x": 6.6, "y": 0, "yaw": 270 }
            """);
        var seen = Watch(stage);
        var hostage = stage.GetComponentInChildren<RescuerHumanView>()!;
        var deaths = 0;
        hostage.ObservableOnDead.Subscribe(_ => deaths++);
        stage.PlayStart();
        _host.RunSeconds(0.5);
        stage.SceneObject.GetComponentsInChildren<BlockView>()[1].OnHitBullet(Vector3.UnitX);
        _host.RunSeconds(1.5);

        Assert.Equal(new[] { "Enemy/Soldier dead" }, seen);
        Assert.Equal(1, deaths);
        // This check passes over errors that mention GuideLineManager; any other error in the log
        // fails the test.
        Assert.DoesNotContain(_log.Lines, l => l.Level >= LogLevel.Error && !l.Message.Contains("GuideLineManager"));
    }
}
