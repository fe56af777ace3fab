/*
 * Measures where moving stage objects are at given times, to pin down their speed, route modes,
 * start condition and stop on death. Each test writes a route into stage JSON, builds it through
 * StageObjectWorld, usually calls PlayStart, runs the clock and compares positions. Expected
 * positions are worked out from speed times time along the route. The walking enemy also needs a
 * StageTargetPresenter, which carries a hit from the hit view to the walker.
 */
using System.Numerics;
using App.Game.Const;
using App.Game.Presenter;
using App.Game.View;
using Ricochet.Engine.Animation;
using Ricochet.Engine.Core;
using Ricochet.Game.Content.Objects;
using Ricochet.Game.Tests.InGame;

namespace Ricochet.Game.Tests.View.Objects;

public sealed class MoverTests : IDisposable
{
    private readonly StageObjectWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The default tolerance leaves room for whole frames: at speed 2, 0.08 units is 0.04 seconds
    /// of travel. Tests of standing still pass 1e-4 instead.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.08f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>The moving object of a kind: the object that carries its view.</summary>
    private Transform Moving(StageView stage, string kind) => kind switch
    {
        "moveBox" => _world.One<MoveBoxView>(stage).Transform,
        "moveBlock" => _world.One<MoveBlockView>(stage).Transform,
        "moveHuman" => _world.One<MoveHumanView>(stage).Transform,
        _ => _world.One<MoveView>(stage).Transform,
    };

    [Theory]
    [InlineData("moveBox", true)]
    [InlineData("moveBlock", true)]
    [InlineData("moveHuman", true)]
    [InlineData("mover", false)]
    public void Movers_travel_their_route_back_and_forth(string kind, bool waitsForPlay)
    {
        var stage = _world.Stage($$"""
            "objects": [ { "kind": "{{kind}}", "x": 0, "y": 1, "speed": 2, "path": [[0, 1], [2, 1]] } ]
            """);
        var moving = Moving(stage, kind);
        // The clock starts here for the plain mover, which sets off by itself; the other kinds
        // restart it at PlayStart.
        var start = _world.Time;
        _world.Run(0.5);
        if (waitsForPlay)
        {
            // Half a second has passed without PlayStart, so a kind that waits must not have moved
            // at all.
            AssertNear(new Vector3(0f, 1f, 0f), moving.Position, 1e-4f);
            stage.PlayStart();
            start = _world.Time;
        }

        (double At, float X)[] expected = { (0.5, 1f), (1.0, 2f), (1.5, 1f), (2.0, 0f), (2.25, 0.5f) };
        // The route is 2 units long at speed 2, so one way takes 1 second: at 1.5 the object is
        // halfway back, and at 2.25 it is 0.5 units into the next trip.
        foreach (var (at, x) in expected)
        {
            // Runs up to an absolute moment rather than by a fixed step, so that the rounding to
            // whole frames does not add up over the checks.
            _world.Run(start + at - _world.Time);
            AssertNear(new Vector3(x, 1f, 0f), moving.Position);
        }
    }

    /// <summary>
    /// Speed 4 for 1.5 seconds covers 6 units, and the route is 4 long, which leaves 2. Loop spends
    /// them on the diagonal from (2, 2) to the start: 2 - 2/√2 = 0.586 on both axes. None stays at
    /// (2, 2), and Reverse walks back to (2, 0).
    /// </summary>
    [Theory]
    [InlineData("Loop", 1.5, 0.586f, 0.586f)]
    [InlineData("None", 1.5, 2f, 2f)]
    [InlineData("Reverse", 1.5, 2f, 0f)]
    public void The_mode_says_how_a_route_goes_on_at_its_end(string mode, double seconds, float x, float y)
    {
        var stage = _world.Stage($$"""
            "objects": [ { "kind": "moveBlock", "x": 0, "y": 0, "speed": 4, "mode": "{{mode}}", "path": [[0, 0], [2, 0], [2, 2]] } ]
            """);
        var block = _world.One<MoveBlockView>(stage);
        stage.PlayStart();
        _world.Run(seconds);
        AssertNear(new Vector3(x, y, 0f), block.Transform.Position, 0.1f);
    }

    [Fact]
    public void A_route_without_a_speed_uses_the_kind_default()
    {
        var stage = _world.Stage("""
            "objects": [
              { "kind": "moveBox", "x": 0, "y": 0, "path": [[5, 0]] },
              { "kind": "moveHuman", "x": 0, "y": 3, "path": [[5, 3]] }
            ]
            """);
        stage.PlayStart();
        _world.Run(1.0);
        // After exactly one second the distance covered equals the speed, compared to one decimal.
        // The single path point lies 5 units away, and the route starts at the object's own place.
        Assert.Equal(StageObjects.DefaultSpeed, _world.One<MoveBoxView>(stage).Transform.Position.X, 1);
        Assert.Equal(StageObjects.DefaultWalkSpeed, _world.One<MoveHumanView>(stage).Transform.Position.X, 1);
    }

    [Fact]
    public void A_walking_enemy_faces_its_way_starts_its_walk_and_stops_where_it_is_killed()
    {
        var stage = _world.Stage("""
            "objects": [ { "kind": "moveHuman", "x": 0, "y": 0, "speed": 2, "enemy": "Bear", "path": [[0, 0], [4, 0]] } ]
            """);
        var walker = _world.One<MoveHumanView>(stage);
        Assert.NotNull(walker.GetComponent<FindEnemyView>());
        var hitView = walker.GetComponentInChildren<RecordingHitView>()!;
        var presenter = new StageTargetPresenter(new FakePathService());
        // The presenter must be bound before the hit, because it is what turns the hit into the
        // walker's death.
        presenter.SetViewObject(walker.SceneObject);

        stage.PlayStart();
        // Checked before a frame runs, so the trigger must be set by PlayStart itself.
        Assert.True(walker.GetComponentInChildren<Animator>()!.IsTriggerSet(MoveHumanView.MoveTrigger));
        _world.Run(0.5);
        Assert.True(walker.GetForward().X > 0.95f, $"walking right faces right, got {walker.GetForward()}");
        AssertNear(new Vector3(1f, 0f, 0f), walker.GetPosition());

        hitView.OnHit(new HitData(kDead.Blood, Vector3.UnitX));
        var at = walker.GetPosition();
        _world.Run(1.0);
        AssertNear(at, walker.GetPosition(), 1e-4f);
    }

    /// <summary>
    /// Covers both ways of starting: the block gets PlayStart, while a mover would set off by
    /// itself if it had a route.
    /// </summary>
    [Fact]
    public void Moving_pieces_without_a_route_stay_put()
    {
        var stage = _world.Stage("""
            "objects": [ { "kind": "moveBlock", "x": 1, "y": 1 }, { "kind": "mover", "x": 3, "y": 1 } ]
            """);
        stage.PlayStart();
        _world.Run(1.0);
        AssertNear(new Vector3(1f, 1f, 0f), _world.One<MoveBlockView>(stage).Transform.Position, 1e-4f);
        AssertNear(new Vector3(3f, 1f, 0f), _world.One<MoveView>(stage).Transform.Position, 1e-4f);
    }
}
