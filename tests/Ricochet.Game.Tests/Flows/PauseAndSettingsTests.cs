/*
 * Checks that pausing freezes and resumes game time, and that settings and a progress reset take
 * effect at once. Tests drive the main scene through GameFlow with scripted input: Press sends a
 * key and ButtonIn finds a menu button to click. Frames keep running during a pause while game
 * time stands still, so the tests compare TimeAsDouble across a run of frames. Two helpers share
 * the name UserDataHelper: the game's own holds progress, coins and the sound switch, while the
 * library's, aliased as LibraryData, holds the volumes.
 */
using System.Numerics;
using App.Core.Const;
using App.Core.Data;
using App.Game.View;
using MorvaLib;
using R3;
using LibraryData = global::MorvaLib.DataStore.UserDataHelper;
using Ricochet.Engine.Audio;
using Ricochet.Engine.Core;
using Ricochet.Engine.Input;
using Ricochet.Engine.UI;
using Ricochet.Game.Content.Scenes;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Flows;

/// <summary>The desktop's pause menu and settings through the real main scene, keys and mouse.</summary>
public sealed class PauseAndSettingsTests
{
    private static readonly int[] Stages = { 1 };

    /// <summary>
    /// Schedules the key for the coming frame and runs two frames, so its effect can be checked on
    /// return. This works during a pause too, because the frame count goes on while game time does
    /// not.
    /// </summary>
    private static void Press(GameFlow flow, Key key)
    {
        flow.Host.Script.KeyPress(flow.Host.Engine.Time.FrameCount + 1, key);
        flow.Host.Run(2);
    }

    /// <summary>
    /// Fails with the button's name both when no such object lies beneath the root and when the
    /// object found has no Button on it.
    /// </summary>
    private static Button ButtonIn(Component root, string name) =>
        root.SceneObject.Transform.FindDeep(name)?.SceneObject.GetComponent<Button>() ?? throw new InvalidOperationException("no button " + name);

    [Fact]
    public void Escape_stops_game_time_and_every_key_until_it_is_pressed_again()
    {
        using var flow = new GameFlow(Stages);
        var engine = flow.Host.Engine;
        flow.Hands.Tap(); // starts play
        flow.Hands.Tap(); // fires
        var bullet = engine.FindFirst<BulletView>();
        Assert.NotNull(bullet);
        flow.Host.Run(2);

        Press(flow, Key.Escape);
        var pause = engine.FindFirst<PauseMenu>()!;
        Assert.True(pause.IsOpen);
        // Time and position are sampled once the menu is open, so the frames that led up to the
        // pause do not count as movement.
        var time = engine.Time.TimeAsDouble;
        var at = bullet!.Position;
        var shots = 0;
        // Subscribed after the first shot, so the count starts at 0 and only a launch during the
        // pause could raise it.
        using var _ = flow.Shooter.ObservableBulletLaunch.Subscribe(__ => shots++);
        Press(flow, Key.Space);
        Press(flow, Key.Right);
        flow.Host.Run(60);
        Assert.Equal(time, engine.Time.TimeAsDouble);
        Assert.Equal(at, bullet.Position);
        Assert.Equal(0, shots);

        Press(flow, Key.Escape);
        Assert.False(pause.IsOpen);
        flow.Host.Run(5);
        Assert.True(engine.Time.TimeAsDouble > time);
        // The bullet may hit something within the five frames, so being gone counts as having
        // moved on.
        Assert.True(!bullet.IsAlive || bullet.Position != at, "the bullet did not move on after the pause");
    }

    [Fact]
    public void Losing_the_window_s_focus_pauses_and_getting_it_back_waits_for_the_player()
    {
        using var flow = new GameFlow(Stages);
        var engine = flow.Host.Engine;
        flow.Hands.Tap();
        var pause = engine.FindFirst<PauseMenu>()!;
        engine.Application.SetFocus(false);
        flow.Host.Run(2);
        Assert.True(pause.IsOpen);
        var time = engine.Time.TimeAsDouble;
        flow.Host.Run(30);
        // Regaining focus must not resume by itself: 30 more frames pass with the menu open and
        // the clock unchanged, and only the click on Resume starts it again.
        engine.Application.SetFocus(true);
        flow.Host.Run(30);
        Assert.True(pause.IsOpen);
        Assert.Equal(time, engine.Time.TimeAsDouble);
        flow.Click(ButtonIn(pause, "ResumeButton"));
        flow.Host.Run(2);
        Assert.True(engine.Time.TimeAsDouble > time);
    }

    [Fact]
    public void The_fullscreen_switch_asks_the_window_for_the_other_state_and_shows_what_the_window_reports()
    {
        using var flow = new GameFlow(Stages);
        var app = flow.Host.Engine.Application;
        Press(flow, Key.Escape);
        var pause = flow.Host.Engine.FindFirst<PauseMenu>()!;
        flow.Click(ButtonIn(pause, "SettingsButton"));
        var toggle = ButtonIn(pause, "FullscreenToggle");
        var look = toggle.GetComponent<Image>()!;
        // The click only files a request. The toggle keeps its Muted colour until the window
        // reports its state, so it never shows a fullscreen that was not entered.
        flow.Click(toggle);
        Assert.True(app.TakeFullscreenRequest());
        Assert.Equal(FlowStyle.Muted, look.Color);
        // The window host entered fullscreen and says so.
        app.SetFullscreen(true);
        Assert.Equal(FlowStyle.Go, look.Color);
        // The window has now reported fullscreen, so the same click asks for the opposite and the
        // request taken is false.
        flow.Click(toggle);
        Assert.False(app.TakeFullscreenRequest());
    }

    [Fact]
    public void Retry_from_the_pause_menu_starts_the_stage_again_and_resume_goes_on()
    {
        using var flow = new GameFlow(Stages);
        flow.Hands.Tap();
        Assert.Equal(Define.kInGameStatus.Playing, flow.Status);
        var first = flow.Presenter;
        Press(flow, Key.Escape);
        var pause = flow.Host.Engine.FindFirst<PauseMenu>()!;
        flow.Click(ButtonIn(pause, "RetryButton"));
        Assert.False(pause.IsOpen);
        flow.WaitForNextReveal(first);
        // The stage number is 1 before and after, so only a different presenter proves that the
        // stage was really started again.
        Assert.NotSame(first, flow.Presenter);
        Assert.Equal(1, flow.StageNo);

        Press(flow, Key.Escape);
        flow.Click(ButtonIn(pause, "ResumeButton"));
        Assert.False(pause.IsOpen);
        // Checked on the reloaded stage, so a time scale left at a paused value by the earlier
        // menu retry would show here as well.
        Assert.Equal(1f, flow.Host.Engine.Time.TimeScale);
    }

    [Fact]
    public void Volumes_follow_their_sliders_at_once_and_come_back_on_the_next_launch()
    {
        using var data = new TempDir();
        using (var flow = new GameFlow(Stages, data: data))
        {
            var title = flow.OutGame._titleController!;
            title.OnClickSettings();
            flow.Host.Step();
            var slider = title.SceneObject.Transform.FindDeep("MusicSlider")!.SceneObject.GetComponent<Slider>()!;
            var rect = slider.GetComponent<RectTransform>()!.WorldRect;
            var bgm = SoundManager.I!._bgmSource!;
            // The volume with the slider untouched serves as the full level, so the expected
            // values below are shares of it and do not depend on how loud the music is set.
            var full = bgm.Volume;
            // Press at the three-quarter mark, drag to the quarter mark, let go there.
            var y = rect.Center.Y;
            var script = flow.Host.Script;
            var next = flow.Host.Engine.Time.FrameCount + 1;
            // Down falls on frame next, the move on next + 2 and the release on next + 4. Running
            // 2 frames therefore stops at three quarters with the button still held, and 5 more
            // cover the drag and the release.
            script.PointerDown(next, new Vector2(rect.X + rect.Width * 0.75f, y)).PointerMove(next + 2, new Vector2(rect.X + rect.Width * 0.25f, y))
                .PointerUp(next + 4, new Vector2(rect.X + rect.Width * 0.25f, y));
            flow.Host.Run(2);
            Assert.Equal(full * 0.75f, bgm.Volume, 3);
            flow.Host.Run(5);
            Assert.Equal(full * 0.25f, bgm.Volume, 3);
            Assert.Equal(0.25f, LibraryData.GetMusicVolume(), 3);
            var percent = title.SceneObject.Transform.FindDeep("MusicPercent")!.SceneObject.GetComponent<Text>()!;
            Assert.Equal("25%", percent.Value);
        }
        using var again = new GameFlow(Stages, data: data);
        Assert.Equal(0.25f, LibraryData.GetMusicVolume(), 3);
        // Only the music slider was dragged, so the effect volume stays at 1: the two are saved
        // separately.
        Assert.Equal(1f, LibraryData.GetEffectVolume());
        var title2 = again.OutGame._titleController!;
        title2.OnClickSettings();
        again.Host.Step();
        Assert.Equal(0.25f, title2.SceneObject.Transform.FindDeep("MusicSlider")!.SceneObject.GetComponent<Slider>()!.Value, 3);
    }

    [Fact]
    public void Reset_progress_asks_first_then_forgets_cleared_stages_and_coins_but_keeps_the_settings()
    {
        using var data = new TempDir();
        // The install date is there to be checked at the end, since a reset has to leave it in
        // place.
        using var flow = new GameFlow(new[] { 1, 2 }, installedDaysAgo: 3, data: data);
        flow.ClearStage();
        flow.Host.RunUntil(() => flow.OutGame._resultController!.IsShown || flow.OutGame._clearController!.IsShown, 600);
        Assert.Equal(1, UserDataHelper.GetLastClearStageNo());
        Assert.Equal(10, UserDataHelper.GetHasCoin());
        // Settings are changed before the reset so that losing them would be noticed: an untouched
        // effect volume is 1, not 0.4.
        UserDataHelper.SetIsSound(false);
        LibraryData.SetEffectVolume(0.4f);

        Press(flow, Key.Escape);
        var pause = flow.Host.Engine.FindFirst<PauseMenu>()!;
        flow.Click(ButtonIn(pause, "SettingsButton"));
        Assert.True(pause.IsShowSettings);
        flow.Click(ButtonIn(pause, "ResetProgressButton"));
        // Asked, not done yet: cancelling keeps everything.
        flow.Click(ButtonIn(pause, "CancelReset"));
        Assert.Equal(1, UserDataHelper.GetLastClearStageNo());
        flow.Click(ButtonIn(pause, "ResetProgressButton"));
        flow.Click(ButtonIn(pause, "ConfirmResetButton"));

        Assert.False(pause.IsOpen);
        Assert.Equal(0, UserDataHelper.GetLastClearStageNo());
        Assert.Equal(0, UserDataHelper.GetHasCoin());
        // Asked separately from the last cleared stage, because a reset has to forget the record
        // of the single stage as well as the highest number.
        Assert.False(UserDataHelper.IsClear(1));
        Assert.False(UserDataHelper.IsSound());
        Assert.Equal(0.4f, LibraryData.GetEffectVolume(), 3);
        Assert.True(UserDataHelper.HasInstallDate());
        // Confirming also restarts the game at stage 1 in the same session, and the coin label
        // must follow to 0 without a relaunch.
        flow.WaitForReveal();
        Assert.Equal(1, flow.StageNo);
        Assert.Equal("0", flow.Host.Engine.FindFirst<App.Core.View.UICoinText>()!.Text);
    }
}
