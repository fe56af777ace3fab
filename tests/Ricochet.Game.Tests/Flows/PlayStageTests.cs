/*
 * Plays whole stages headless, frame by frame, and checks what comes of it: the shot follows the
 * guide, wins and losses pass through their statuses in order, and a retry keeps the aim. Each
 * test builds its own StageFlow and disposes of it, because the flow resets the static
 * GameServiceLocator at both ends. Input goes in through the flow's scripted mouse, and results
 * are read from its presenters, its list of statuses with their frames, and views looked up in the
 * engine. The flow also stands in for the game controller: its handler for PlayStart is what turns
 * a first touch into Playing.
 */
using System.Numerics;
using App.Core.Const;
using App.Game.Const;
using App.Game.Presenter;
using App.Game.View;
using R3;
using Ricochet.Engine.Physics;

namespace Ricochet.Game.Tests.Flows;

/// <summary>Whole stages played headless with the real content: aim by dragging, fire by tapping, win or lose.</summary>
public sealed class PlayStageTests
{
    /// <summary>
    /// Thirty frames to half a second means 60 frames a second. The delays before a win or a loss
    /// are checked against this with one frame of slack either way, so 29 to 31 pass.
    /// </summary>
    private const int HalfSecondFrames = 30;

    /// <summary>
    /// These two are goals for AimUntil, which tries them on the colliders within 0.05 of the guide
    /// path's last point until one is accepted.
    /// </summary>
    private static bool IsEnemy(Collider c) => c.Tag == InspectorData.Tag.EnemyBody;
    private static bool IsShooter(Collider c) => c.Tag == InspectorData.Tag.Player;

    /// <summary>Distance from <paramref name="p"/> to the polyline <paramref name="path"/>.</summary>
    private static float DistanceToPath(Vector3[] path, Vector3 p)
    {
        // A path of fewer than two points has no segment and leaves this at float.MaxValue, which
        // fails the tolerance checks of the callers.
        var best = float.MaxValue;
        for (var i = 1; i < path.Length; i++)
        {
            var a = path[i - 1];
            var ab = path[i] - a;
            // Projects p onto the segment and clamps to its ends. From (0,0,0) to (4,0,0), the
            // point (6,1,0) gives 8/4 halves to 24/16 = 1.5, clamped to 1, so the distance is
            // taken to the end point. A segment of almost no length uses its start instead, since
            // 0/0 would give NaN and MathF.Min would carry it into the result.
            var t = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return best;
    }

    /// <summary>Fires and follows the bullet until <paramref name="done"/>; returns the shot path and the bullet's positions.</summary>
    private static (Vector3[] Shot, List<Vector3> Flight) FireAndFollow(StageFlow flow, Func<bool> done)
    {
        Vector3[]? shot = null;
        // Subscribed before the tap, because the tap itself runs two frames and a launch within
        // them would be missed. A later launch would replace the path.
        using var _ = flow.PlayerPresenter.ObservableBulletLaunch.Subscribe(p => shot = p);
        flow.Tap();
        var flight = new List<Vector3>();
        // The cap of 900 frames, 15 seconds of play, ends the loop even if the awaited event never
        // comes; the callers then assert on the event themselves. Positions are taken before each
        // step, and frames without a bullet add none.
        for (var i = 0; i < 900 && !done(); i++)
        {
            var bullet = flow.Host.Engine.FindFirst<BulletView>();
            if (bullet != null) flight.Add(bullet.Position);
            flow.Host.Step();
        }
        Assert.NotNull(shot);
        return (shot!, flight);
    }

    [Fact]
    public void A_bank_shot_off_the_ceiling_follows_the_guide_kills_the_enemy_and_clears_on_time()
    {
        using var flow = new StageFlow(2);
        Assert.Equal(new[] { Define.kInGameStatus.Title }, flow.Statuses.Select(s => s.Status));
        var enemy = Assert.Single(flow.Enemies);
        // Frame numbers are not negative, so -1 means that no death has been seen yet.
        long deathFrame = -1;
        using var dead = enemy.ObservableDead.Subscribe(_ => deathFrame = flow.Frame);

        // Four points allow two bounces at most: the start, two walls and the enemy.
        var aimed = flow.AimUntil(IsEnemy, maxPoints: 4);
        Assert.NotNull(aimed);
        // The wall between them leaves no straight line: the path bounces at least once.
        Assert.True(aimed!.Length >= 3, "path of " + aimed.Length + " points");
        // No tap has been made yet: the aiming drag alone has already started play.
        Assert.Equal(Define.kInGameStatus.Playing, flow.Status);

        var (shot, flight) = FireAndFollow(flow, () => deathFrame >= 0);

        // The guide stops at the first character; the shot's path goes on off the walls alone. Up to the enemy they
        // are the same line: the same bounces, and the guide's end on the shot's path.
        Assert.True(shot.Length >= aimed.Length, $"shot of {shot.Length} points, guide of {aimed.Length}");
        // The guide's last point is left out because it may lie part-way along a segment of the
        // shot. With three guide points, 0 and 1 are compared one to one and point 2 only has to
        // lie on the line.
        for (var i = 0; i < aimed.Length - 1; i++) Assert.True(Vector3.Distance(aimed[i], shot[i]) < 1e-3f, $"point {i}: {aimed[i]} then {shot[i]}");
        Assert.True(DistanceToPath(shot[..(aimed.Length)], aimed[^1]) < 1e-3f, "the guide's end is off the shot path");
        Assert.True(deathFrame >= 0, "the enemy did not die");
        Assert.NotEmpty(flight);
        Assert.All(flight, p => Assert.True(DistanceToPath(shot, p) < 0.05f, $"bullet at {p} left the shot path"));
        // It flew past the first bounce point before the kill.
        Assert.Contains(flight, p => Vector3.Distance(p, shot[1]) < 0.5f);
        Assert.Equal(StageTargetPresenter.kStatus.Dead, ((StageTargetPresenter)enemy).Status);

        // Two delays have to pass, from the kill to WillClear and from there to Clear; the third
        // half second is margin.
        flow.Host.Run(3 * HalfSecondFrames);
        Assert.Equal(
            new[] { Define.kInGameStatus.Title, Define.kInGameStatus.PlayStart, Define.kInGameStatus.Playing, Define.kInGameStatus.WillClear, Define.kInGameStatus.Clear },
            flow.Statuses.Select(s => s.Status));
        // Indexes 3 and 4 exist and hold WillClear and Clear, because the whole list was compared
        // just above.
        var willClear = flow.Statuses[3].Frame;
        var clear = flow.Statuses[4].Frame;
        Assert.InRange(willClear - deathFrame, HalfSecondFrames - 1, HalfSecondFrames + 1);
        Assert.InRange(clear - willClear, HalfSecondFrames - 1, HalfSecondFrames + 1);
        Assert.NotEqual(StageTargetPresenter.kStatus.Dead, flow.PlayerPresenter.Status);
    }

    /// <summary>A wall close in front of the shooter and the enemy out of reach behind a second wall.</summary>
    private const string ReturnStage = GameFlow.LossStage;

    [Fact]
    public void A_shot_that_comes_straight_back_kills_the_shooter_and_the_stage_is_lost()
    {
        // StageFlow stores the given JSON under this number's resource name before it loads the
        // scene, so the stage comes from the text and not from a content file.
        using var flow = new StageFlow(901, stageJson: ReturnStage);
        var enemy = Assert.Single(flow.Enemies);

        // Half-pixel steps put twice as many aims into the range that returns to the shooter,
        // which helps it reach the four neighbouring hits that AimUntil demands.
        var aimed = flow.AimUntil(IsShooter, step: 0.5f);
        Assert.NotNull(aimed);

        FireAndFollow(flow, () => flow.PlayerPresenter.Status == StageTargetPresenter.kStatus.Dead);
        Assert.Equal(StageTargetPresenter.kStatus.Dead, flow.PlayerPresenter.Status);
        flow.Host.Run(2 * HalfSecondFrames);

        var statuses = flow.Statuses.Select(s => s.Status).ToArray();
        Assert.Equal(
            new[] { Define.kInGameStatus.Title, Define.kInGameStatus.PlayStart, Define.kInGameStatus.Playing, Define.kInGameStatus.WillGameOver, Define.kInGameStatus.GameOver },
            statuses);
        Assert.InRange(flow.Statuses[4].Frame - flow.Statuses[3].Frame, HalfSecondFrames - 1, HalfSecondFrames + 1);
        Assert.NotEqual(StageTargetPresenter.kStatus.Dead, ((StageTargetPresenter)enemy).Status);
    }

    [Fact]
    public void Dragging_the_aim_over_the_vertical_mirrors_the_shooter_and_a_retry_starts_from_that_aim()
    {
        using var flow = new StageFlow(1);
        var reflect = flow.Host.Engine.FindFirst<TouchRotationView>()!.GetComponent<IPlayerReflectView>()!;
        Assert.False(reflect.IsReflect);
        var launcher = flow.Host.Engine.FindFirst<BulletLauncherView>()!;
        var startsRight = launcher.GetForward().X > 0f;

        flow.BeginDrag();
        // Turn the aim up (towards +Y, then over the top) until the shooter turns round.
        var direction = 0f;
        for (var i = 0; i < 400 && !reflect.IsReflect; i++)
        {
            // Zero means the direction is not known yet. The first drag of 4 pixels finds out
            // which way raises the aim, and later drags keep that sign; if the first one lowered
            // it, the next simply undoes it.
            if (direction == 0f)
            {
                var before = launcher.GetForward().Y;
                flow.DragBy(4f);
                direction = launcher.GetForward().Y > before ? 4f : -4f;
                continue;
            }
            flow.DragBy(direction);
        }
        Assert.True(reflect.IsReflect, "the shooter never mirrored");
        // One more step carries the aim beyond the point where the shooter turned, before it is
        // read.
        flow.DragBy(direction);
        flow.EndDrag();
        var aim = launcher.GetForward();
        // Past the vertical the shot leaves towards the other side.
        Assert.NotEqual(startsRight, aim.X > 0f);

        // The click only sets the Retry status. Reload then does the controller's share: it counts
        // the retry, replaces the in-game scene and prepares it as a retry.
        flow.Host.Engine.FindFirst<UIOutGameView>()!.OnClickRetry();
        flow.Host.Step();
        Assert.Equal(Define.kInGameStatus.Retry, flow.Status);
        var first = flow.Game;
        flow.Reload();
        Assert.NotSame(first, flow.Game);

        // The views are looked up again because the earlier ones belonged to the unloaded scene.
        var again = flow.Host.Engine.FindFirst<BulletLauncherView>()!;
        var reflectAgain = flow.Host.Engine.FindFirst<TouchRotationView>()!.GetComponent<IPlayerReflectView>()!;
        Assert.True(reflectAgain.IsReflect);
        Assert.True(Vector3.Distance(aim, again.GetForward()) < 1e-3f, $"aim {aim} became {again.GetForward()}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Taps_start_play_and_fire_however_quickly_they_are_released(bool withinOneFrame)
    {
        using var flow = new StageFlow(1);
        var shots = 0;
        using var _ = flow.PlayerPresenter.ObservableBulletLaunch.Subscribe(_ => shots++);
        flow.Tap(withinOneFrame);
        Assert.Equal(Define.kInGameStatus.Playing, flow.Status);
        // Counting starts after the first tap, so the check holds whether or not the tap that
        // starts play also fires.
        var afterStart = shots;
        flow.Tap(withinOneFrame);
        flow.Host.Run(20);
        flow.Tap(withinOneFrame);
        Assert.Equal(afterStart + 2, shots);
    }

    [Fact]
    public void R_retries_only_once_the_retry_button_is_shown()
    {
        using var flow = new StageFlow(1);
        // Scripted input is set for the coming frame, since the current one has already run.
        flow.Host.Script.KeyPress(flow.Frame + 1, Ricochet.Engine.Input.Key.R);
        flow.Host.Run(3);
        Assert.Equal(Define.kInGameStatus.Title, flow.Status);

        flow.Tap();
        Assert.Equal(Define.kInGameStatus.Playing, flow.Status);
        flow.Host.Script.KeyPress(flow.Frame + 1, Ricochet.Engine.Input.Key.R);
        flow.Host.Run(3);
        Assert.Equal(Define.kInGameStatus.Retry, flow.Status);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shot_asks_for_a_heavy_haptic_which_development_builds_show_on_screen(bool development)
    {
        using var flow = new StageFlow(1, development: development);
        flow.Tap();
        var haptics = Assert.IsType<Ricochet.Engine.Services.HapticEngine>(flow.Host.Engine.GetService<Ricochet.Engine.Services.IHapticEngine>());
        // The request is recorded in both kinds of build; only the overlay depends on the
        // development flag. Style 2 is the one the overlay spells "heavy".
        Assert.Contains(haptics.Requests, r => r.Kind == Ricochet.Engine.Services.HapticKind.Impact && r.Style == 2);

        var overlay = flow.Host.Engine.FindFirst<Ricochet.Game.Content.Scenes.HapticOverlay>();
        if (!development)
        {
            Assert.Null(overlay);
            return;
        }
        Assert.NotNull(overlay);
        Assert.Equal("Haptic: impact heavy", overlay!.Shown);
        Assert.True(overlay.Label!.Color.A > 0.5f);
        flow.Host.RunSeconds(1.0);
        Assert.Equal(0f, overlay.Label.Color.A);
    }
}
