/*
 * Plays whole rounds against an InGameWorld and checks the status sequence, shots, haptics and
 * views that result. StartLikeTheFlow leaves the game in Title, the first touch outside a widget
 * moves it to Playing, and deaths or Skip then lead through WillClear or WillGameOver to the final
 * status. Delays are counted in host frames, 30 of them being half a second. Each test builds its
 * own world, and settings in PlayingDataManager are changed before the start call so that the
 * round begins with them.
 */
using App.Core.Const;
using App.Core.Manager;
using App.Game.Const;
using Ricochet.Engine.Services;
using static App.Core.Const.Define.kInGameStatus;

namespace Ricochet.Game.Tests.InGame;

public sealed class GamePresenterTests
{
    /// <summary>
    /// The rows sit on both sides of the limit: 10 moves still fire one bullet, 11 fire none. The
    /// status is Playing in both cases, because the touch starts play whether or not it ends in a
    /// shot.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(10, true)]
    [InlineData(11, false)]
    [InlineData(30, false)]
    public void Ten_moves_or_fewer_is_a_tap_that_fires_more_is_a_drag(int moves, bool isTap)
    {
        using var w = new InGameWorld();
        w.StartLikeTheFlow();
        w.Input.Touch(moves);

        Assert.Equal(Playing, w.Status);
        Assert.Equal(isTap ? 1 : 0, w.Bullets.Count);
        var stage = w.Host.Engine.FindFirst<FakeStageView>()!;
        // Filters for "shoot" because the stage records other calls in the same list.
        Assert.Equal(isTap ? 1 : 0, stage.Calls.Count(c => c == "shoot"));
        // Impact with style 2 is the heavy feedback, so haptics of other kinds do not disturb the
        // count.
        Assert.Equal(isTap ? 1 : 0, w.Haptics.Count(h => h is { Kind: HapticKind.Impact, Style: 2 }));
    }

    [Fact]
    public void A_drag_reports_its_start_at_the_tenth_move_and_moves_from_the_eleventh()
    {
        using var w = new InGameWorld();
        w.StartLikeTheFlow();
        // Eleven moves are the fewest that give all three calls. The first nine leave no trace,
        // the tenth is reported as the start and not as a move, and only the eleventh counts as a
        // move.
        w.Input.Touch(11, x: 100f);

        // Move i is at x = 100 + i; the end is at 111.
        Assert.Equal(new[] { "start:110", "move:111", "end:111" }, w.ShooterRotation.Calls);
    }

    [Fact]
    public void A_touch_over_a_widget_starts_nothing_and_its_moves_and_end_are_ignored()
    {
        using var w = new InGameWorld();
        w.StartLikeTheFlow();
        // The flag is set on the down event as well as on the moves and the end, so the game never
        // leaves Title.
        w.Input.Touch(3, onUI: true);

        Assert.Equal(Title, w.Status);
        Assert.Empty(w.Bullets);
        Assert.DoesNotContain("retry", w.OutGame.Calls);
    }

    [Theory]
    [InlineData(false, 30)]
    [InlineData(true, 180)]
    public void The_last_enemy_death_leads_to_WillClear_after_the_clear_delay_then_Clear_half_a_second_later(bool development, int clearFrames)
    {
        using var w = new InGameWorld(development, standEnemies: 2);
        w.StartLikeTheFlow();
        w.Input.Touch(0);
        w.KillEnemy(0);
        // Sixty frames outlast the 30-frame clear delay of the first row, which shows that one
        // remaining enemy keeps the game in Playing.
        w.Host.Run(60);
        Assert.Equal(Playing, w.Status);

        w.KillEnemy(1);
        // FramesUntil advances the host while it counts, so the next call measures from WillClear
        // and not from the enemy's death.
        Assert.Equal(clearFrames, w.FramesUntil(WillClear));
        Assert.Equal(30, w.FramesUntil(Clear));
        // Compares the full history, so a skipped, repeated or extra status fails the test.
        Assert.Equal(new[] { Title, PlayStart, Playing, WillClear, Clear }, w.Statuses.Select(s => s.Status));
        Assert.Equal(1, w.Particles.PlayCount);
        Assert.Contains(w.Haptics, h => h is { Kind: HapticKind.Notification, Style: 0 });
    }

    [Fact]
    public void The_shooters_death_gives_WillGameOver_at_once_and_GameOver_half_a_second_later()
    {
        using var w = new InGameWorld();
        w.StartLikeTheFlow();
        w.Input.Touch(0);
        // The hit is delivered synchronously, which is why the status can be checked without
        // stepping a frame.
        w.ShooterHit.OnHit(new HitData(kDead.Blood, default));

        Assert.Equal(WillGameOver, w.Status);
        Assert.Equal(30, w.FramesUntil(GameOver));
        Assert.Contains(w.Haptics, h => h is { Kind: HapticKind.Notification, Style: 2 });
        // Skip(1) leaves out the first target; the others must all have been set to Clear although
        // the round was lost.
        Assert.All(w.Targets.Skip(1), t => Assert.Equal(App.Game.Presenter.StageTargetPresenter.kStatus.Clear, t.Status));
    }

    [Fact]
    public void Game_over_beats_a_running_clear_timer()
    {
        using var w = new InGameWorld(standEnemies: 1);
        w.StartLikeTheFlow();
        w.Input.Touch(0);
        w.KillEnemy(0);
        // Ten frames end inside the clear delay, which is 30 frames at its shorter setting, so the
        // timer is still running when the shooter is hit.
        w.Host.Run(10);
        w.ShooterHit.OnHit(new HitData(kDead.Blood, default));
        // Long enough for a surviving 30-frame clear timer and the 30 frames after it to show up
        // in the history.
        w.Host.Run(120);

        Assert.Equal(GameOver, w.Status);
        Assert.DoesNotContain(w.Statuses, s => s.Status is WillClear or Clear);
    }

    [Fact]
    public void A_hostage_death_is_game_over()
    {
        using var w = new InGameWorld(standRescuers: 1);
        w.StartLikeTheFlow();
        w.Input.Touch(0);
        w.Host.Engine.FindFirst<FakeRescuer>()!.OnHitAnything(new HitData(kDead.Blood, default));
        Assert.Equal(WillGameOver, w.Status);
    }

    [Theory]
    [InlineData(true, Clear)]
    [InlineData(false, Title)]
    public void Skip_clears_a_running_stage_and_does_nothing_in_Title(bool playing, Define.kInGameStatus expected)
    {
        using var w = new InGameWorld(standEnemies: 3);
        w.StartLikeTheFlow();
        if (playing) w.Input.Touch(0);
        w.Game.Skip();
        // Covers the clear delay and the half second before Clear, 30 + 30 frames, with room to
        // spare.
        w.Host.Run(90);
        Assert.Equal(expected, w.Status);
        Assert.Equal(playing ? 0 : 3, w.Game.RestEnemyCount);
    }

    [Theory]
    [InlineData(WillClear)]
    [InlineData(WillGameOver)]
    public void Touches_after_the_end_of_play_start_nothing(Define.kInGameStatus end)
    {
        using var w = new InGameWorld(standEnemies: 1);
        w.StartLikeTheFlow();
        w.Input.Touch(0);
        // A win needs frames to pass before WillClear, whereas the shooter's death changes the
        // status at once.
        if (end == WillClear) { w.KillEnemy(0); w.FramesUntil(WillClear); }
        else w.ShooterHit.OnHit(new HitData(kDead.Blood, default));
        // Taken after play has ended, because the opening tap has already fired a bullet.
        var bullets = w.Bullets.Count;

        w.Input.Touch(0);
        Assert.Equal(bullets, w.Bullets.Count);
    }

    [Fact]
    public void Change_of_shooter_replaces_the_shooter_with_a_started_one()
    {
        using var w = new InGameWorld();
        w.StartLikeTheFlow();
        w.Input.Touch(0);
        var old = w.Shooter;
        w.Game.ChangeSkin();
        w.Host.Step();

        Assert.NotSame(old, w.Shooter);
        Assert.Equal(App.Game.Presenter.StageTargetPresenter.kStatus.Playing, w.Shooter.Status);
        // Searches every root object, so an old shooter left in the scene would make this two.
        Assert.Single(w.Host.Engine.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<RecordingTouchRotation>()));
        // Shows that input reaches the new shooter: one bullet came from the old one, and this tap
        // adds the second.
        w.Input.Touch(0);
        Assert.Equal(2, w.Bullets.Count);
    }

    [Theory]
    [InlineData(kPlayerType.Basket, 2, 1)]
    [InlineData(kPlayerType.Hunter, 2, 3)]
    public void Basketball_mode_places_no_enemies_at_stand_points_but_authored_ones_count(kPlayerType player, int stands, int expected)
    {
        // With two stands and one authored enemy, Hunter gets 2 + 1 = 3, while Basket leaves the
        // stands empty and gets 1.
        using var w = new InGameWorld(standEnemies: stands, authoredEnemies: 1, player: player);
        w.StartLikeTheFlow();
        Assert.Equal(expected, w.Game.EnemyPresenters.Count);
        Assert.Equal(expected, w.Game.RestEnemyCount);
    }

    [Fact]
    public void The_guide_line_is_hidden_after_a_shot_with_HideLineAfterFiring_and_shown_again_from_the_next_TouchStart()
    {
        using var w = new InGameWorld();
        // This flips the setting instead of setting it, so the test relies on it being off
        // beforehand.
        PlayingDataManager.I.ToggleHideLineAfterFiring();
        w.StartLikeTheFlow();
        w.Input.Touch(0);
        w.Host.Step();
        var line = (RecordingGuideLine)w.Shooter.GuideLine!;
        Assert.False(line.IsShown);

        w.Input.Began.OnNext(new(new(0, 0, 0), false));
        // The tenth move is the one that begins aiming. The events are sent by hand because Touch
        // would also lift the finger.
        for (var i = 0; i < 10; i++) w.Input.Moved.OnNext(new(new(i, 0, 0), false));
        w.Host.Step();
        Assert.True(line.IsShown);
    }

    [Fact]
    public void Stage_one_shows_the_tutorial_hand_and_the_first_touch_hides_it()
    {
        using var w = new InGameWorld();
        PlayingDataManager.I.SetStage(1);
        w.StartLikeTheFlow();
        Assert.Equal(new[] { "show" }, w.Tutorial.Calls);
        w.Input.Touch(0);
        Assert.Equal(new[] { "show", "hide" }, w.Tutorial.Calls);
    }

    [Fact]
    public void The_scene_on_its_own_prepares_and_starts_play_itself()
    {
        using var w = new InGameWorld();
        // Calls Start directly, without the flow and without a touch, and the game goes straight
        // to Playing instead of waiting in Title.
        w.Game.Start();
        Assert.Equal(Playing, w.Status);
        Assert.NotNull(w.Game.PlayerPresenter);
    }
}
