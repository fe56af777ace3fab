/*
 * Exercises the out-of-game widgets one at a time on a ScreenHost, reading their inner fields
 * after stepping the headless clock. Tests build the widget first, then call Start or step the
 * host, and only then act on it, so it has been through a frame. Timed effects are sampled once
 * midway with a wide range and once just past their end. Settings and balance tests go through
 * static helpers such as UserDataHelper, whose saved values the widgets are compared with.
 */
using System.Numerics;
using App.Core.Controller;
using App.Core.Data;
using App.Core.Manager;
using App.Core.View;
using MorvaLib;
using MorvaLib.Helper;
using Ricochet.Engine.Core;
using Ricochet.Engine.UI;
using Ricochet.Game.Content.Scenes;

namespace Ricochet.Game.Tests.Screens;

/// <summary>The title and settings, the transition cover, the launch splash, the progress bar and the balance label.</summary>
public sealed class OutGameScreenTests
{
    [Fact]
    public void The_title_reads_level_and_the_number_and_the_settings_button_opens_and_closes_its_panel()
    {
        using var screen = new ScreenHost();
        var title = OutGameScreens.Title(screen.Canvas.Transform);
        screen.Start();
        title.SetStageNo(12);
        Assert.Equal("LEVEL 12", title._stageNoText!.Value);
        Assert.False(title._mSettingsContainerObject!.ActiveSelf);
        var button = title.SceneObject.GetComponentsInChildren<Button>().First(b => b.Name == "SettingsButton");
        button.Click();
        Assert.True(title._mSettingsContainerObject.ActiveSelf);
        button.Click();
        Assert.False(title._mSettingsContainerObject.ActiveSelf);
        // Outside a development build the same listed objects stay visible; the next test checks
        // the opposite case.
        Assert.All(title._mNeedHideObjectsInDev, o => Assert.True(o.ActiveSelf));
    }

    [Fact]
    public void Development_builds_hide_the_listed_title_objects_and_never_show_the_skip_button()
    {
        using var screen = new ScreenHost(development: true);
        var outGame = screen.Canvas.AddComponent<OutGameController>();
        outGame._titleController = OutGameScreens.Title(screen.Canvas.Transform);
        outGame._btnSkip = OutGameScreens.Skip(screen.Canvas.Transform);
        screen.Start();
        // Assert.All passes on an empty list, so the list is first shown to hold something.
        Assert.NotEmpty(outGame._titleController._mNeedHideObjectsInDev);
        Assert.All(outGame._titleController._mNeedHideObjectsInDev, o => Assert.False(o.ActiveSelf));
        // Hiding everything first gives ShowSkip a hidden button to start from, so the final check
        // shows that the request itself had no effect.
        outGame.AllHide();
        outGame.ShowSkip();
        Assert.False(outGame.IsSkipShown);
    }

    [Fact]
    public void The_switches_of_the_settings_panel_flip_and_save_sound_and_vibration()
    {
        using var screen = new ScreenHost();
        // The switch test asks SoundManager.I for its music state, so the sound side is set up
        // before the title is built and started.
        Ricochet.Game.Content.Audio.SoundSetup.Ensure(screen.Host.Engine);
        var title = OutGameScreens.Title(screen.Canvas.Transform);
        screen.Start();
        title.OnClickSettings();
        screen.Host.Step();
        var sound = title.SceneObject.GetComponentInChildren<BtnSoundView>()!;
        var vibe = title.SceneObject.GetComponentInChildren<BtnVibeView>()!;
        // Sound and vibration start on (the fullscreen switch beside them shows the window, which is not fullscreen).
        var knobs = new BtnToggleView[] { sound, vibe }.Select(v => v.GetComponent<ToggleKnob>()!);
        Assert.All(knobs, k => Assert.True(k.IsOn));

        // Flips vibration alone first. The sound knob has to stay on, which shows that the two
        // switches do not share state; both the live helper and the saved user data must then read
        // off.
        vibe.GetComponent<Button>()!.Click();
        screen.Host.Step();
        Assert.False(VibeHelper.GetEnable());
        Assert.False(UserDataHelper.IsVibe());
        Assert.False(vibe.GetComponent<ToggleKnob>()!.IsOn);
        Assert.True(sound.GetComponent<ToggleKnob>()!.IsOn);

        sound.GetComponent<Button>()!.Click();
        screen.Host.Step();
        Assert.False(SoundManager.GetEnable());
        Assert.False(UserDataHelper.IsSound());
        Assert.False(SoundManager.I!.IsPlayingBgm());
        // Both switches are off by now, so the vibration button's image must carry its own off
        // colour.
        Assert.Equal(vibe._SpriteOff.Color, vibe.GetComponent<Image>()!.Color);
    }

    /// <summary>
    /// Builds and starts a cover on a new host. The caller owns the returned screen and must
    /// dispose it, which the tests do with a using declaration.
    /// </summary>
    private static (SceneTransitionsController Cover, ScreenHost Screen) Cover()
    {
        var screen = new ScreenHost();
        var cover = TransitionCover.Build(screen.Root.Transform, 40);
        screen.Start();
        return (cover, screen);
    }

    [Fact]
    public void Transitions_take_half_a_second_cover_by_fading_and_uncover_then_hide_the_cover()
    {
        var (cover, screen) = Cover();
        using var _ = screen;
        var image = cover._mCoverImage!;
        cover.SetType(SceneTransitionsController.kType.Black);
        // Preparing puts the cover fully up at once, with no frame stepped: threshold 1 and alpha
        // 1, ready to be faded away.
        cover.PrepareTransitionIn();
        Assert.True(cover.IsShown);
        Assert.Equal(1f, cover.Threshold);
        Assert.Equal(1f, image.Color.A);

        var revealed = 0;
        cover.TransitionIn(GameController._SceneTransitionsSpeed, () => revealed++);
        screen.Host.RunSeconds(0.25);
        // Halfway through, the threshold is somewhere between its ends, and for the Black type the
        // image's alpha follows it.
        Assert.InRange(cover.Threshold, 0.05f, 0.95f);
        Assert.Equal(cover.Threshold, image.Color.A, 3);
        Assert.True(cover.IsShown);
        // 0.25 + 0.27 = 0.52 s in total, a little past the half second, so frame rounding cannot
        // leave the transition unfinished. The counter also catches a callback that is raised
        // twice.
        screen.Host.RunSeconds(0.27);
        Assert.Equal(1, revealed);
        Assert.False(cover.IsShown);
        Assert.Equal(0f, cover.Threshold);

        var covered = 0;
        cover.TransitionOut(GameController._SceneTransitionsSpeed, () => covered++);
        screen.Host.RunSeconds(0.52);
        Assert.Equal(1, covered);
        // Unlike the way in, covering leaves the image shown at its end, with the threshold back
        // at 1.
        Assert.True(cover.IsShown);
        Assert.Equal(1f, cover.Threshold);
    }

    [Fact]
    public void The_soft_cover_wipes_instead_of_fading()
    {
        var (cover, screen) = Cover();
        using var _ = screen;
        cover.SetType(SceneTransitionsController.kType.Soft);
        cover.TransitionOut(0.5f);
        screen.Host.RunSeconds(0.25);
        var image = cover._mCoverImage!;
        // For the Soft type the threshold drives the vertical fill, while alpha stays at 1
        // throughout the wipe.
        Assert.Equal(FillMethod.Vertical, image.FillMethod);
        Assert.Equal(cover.Threshold, image.FillAmount, 3);
        Assert.Equal(1f, image.Color.A);
    }

    [Fact]
    public void The_launch_splash_fills_its_bar_over_five_seconds_and_a_dismissal_fades_out_then_calls_back_and_goes()
    {
        using var screen = new ScreenHost();
        var splash = LaunchSplash.Ensure(screen.Host.Engine);
        screen.Host.Step();
        screen.Host.RunSeconds(2.5);
        // After about half of the five seconds the bar must be partly filled; the range is wide
        // and does not fix the shape of the easing.
        Assert.InRange(splash._barImg!.FillAmount, 0.3f, 0.99f);
        var done = 0;
        splash.Dismiss(() => done++);
        // Dismissing fills the bar at once, before any frame passes, whatever progress it had
        // reached.
        Assert.Equal(1f, splash._barImg.FillAmount);
        screen.Host.RunSeconds(0.15);
        Assert.InRange(splash._overlayImg!.Color.A, 0.05f, 0.95f);
        Assert.Equal(0, done);
        // 0.15 s was still mid-fade with no callback; 0.35 s in total is past the end, so the
        // callback has run once.
        screen.Host.RunSeconds(0.2);
        Assert.Equal(1, done);
        // The static instance is checked one frame after the callback, when the splash has been
        // removed.
        screen.Host.Step();
        Assert.Null(LaunchSplashView.I);
    }

    [Fact]
    public void The_progress_bar_places_its_separators_evenly_and_eases_to_its_target()
    {
        using var screen = new ScreenHost();
        var bar = Widgets.Image("Bar", screen.Canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 20f), Ricochet.Engine.Mathematics.Rgba.White);
        bar.FillMethod = FillMethod.Horizontal;
        var progress = bar.SceneObject.AddComponent<UIProgress>();
        progress._mBarImage = bar;
        progress._separatorTemplate = screen.Host.Engine.Resources.RegisterTemplate("Separator", o => o.AddComponent<RectTransform>().SizeDelta = new Vector2(4f, 20f));
        screen.Start();
        Assert.Equal(0f, bar.FillAmount);

        progress.SetSeparate(4);
        // Four parts of a 300-wide bar are 75 wide each. Measured from the centre, the inner
        // borders lie at -150 + 75 = -75, then 0, then 75, so n parts need n - 1 separators.
        Assert.Equal(new[] { -75f, 0f, 75f }, progress.Separators.Select(s => s.GetComponent<RectTransform>()!.AnchoredPosition.X));
        // One part has no inner border, so the earlier three separators must be gone after a
        // frame.
        progress.SetSeparate(1);
        screen.Host.Step();
        Assert.Empty(progress.Separators);

        progress.SetProgress(1f);
        screen.Host.Step();
        var dt = screen.Host.Engine.Time.DeltaTime;
        // One frame moves the value by dt * 4 of the remaining distance, which is 1 here. With a
        // frame of 0.02 s, for example, it would be 0.08.
        Assert.Equal(dt * 4f, progress.CurrentProgress, 4);
        Assert.Equal(progress.CurrentProgress, bar.FillAmount);
        screen.Host.RunSeconds(3.0);
        // Easing only approaches its target, so the test accepts 0.99 and up instead of demanding
        // exactly 1.
        Assert.InRange(progress.CurrentProgress, 0.99f, 1f);
        // The immediate setter writes the bar without a frame being stepped.
        progress.SetProgressImmediately(0.25f);
        Assert.Equal(0.25f, bar.FillAmount);
    }

    [Fact]
    public void The_balance_label_counts_up_when_asked_with_animation_and_jumps_otherwise()
    {
        using var screen = new ScreenHost();
        var (label, _) = OutGameScreens.CoinBar(screen.Canvas.Transform);
        // Coins are added before Start, so the label's first text already shows the saved balance.
        UserDataHelper.AddHasCoin(40);
        screen.Start();
        Assert.Equal("40", label.Text);

        UserDataHelper.AddHasCoin(60);
        // Changing the balance does not touch the label; it keeps 40 until a redraw is asked for.
        Assert.Equal("40", label.Text);
        PlayingDataManager.I.RedrawCoinText(true);
        // The count starts where the label stood; the final number does not flash first.
        Assert.NotEqual("100", label.Text);
        var seen = new List<string>();
        for (var i = 0; i < 40; i++)
        {
            screen.Host.Step();
            seen.Add(label.Text);
        }
        // The samples must include a value strictly between 40 and 100, must equal their own
        // sorted order, so the count never steps back, and must end on 100 within the 40 frames.
        var shown = seen.Select(int.Parse).ToList();
        Assert.Contains(shown, v => v > 40 && v < 100);
        Assert.Equal(shown.Order(), shown);
        Assert.Equal(100, shown[^1]);

        UserDataHelper.AddHasCoin(5);
        // Without animation the label shows 100 + 5 = 105 during the call, with no frame stepped.
        PlayingDataManager.I.RedrawCoinText(false);
        Assert.Equal("105", label.Text);
    }
}
