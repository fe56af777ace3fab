/*
 * Drives the debug panel of a development build through its buttons and dropdown, and checks
 * labels, playing data and saved values. Tests that change the stage follow one order: keep the
 * current presenter, act on the panel, then wait until a different presenter is revealed. The last
 * tests leave the full game out and use a bare host, to cover a release build's stray panel and
 * the English labels.
 */
using App.Core.Controller;
using App.Core.Data;
using App.Core.Manager;
using App.Core.View;
using App.Game.Const;
using Olvane.PTT;
using Ricochet.Engine.Core;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.UI;
using Ricochet.Game.Content.Scenes;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Flows;

/// <summary>The development build's debug panel over the real main scene and its stages.</summary>
public sealed class DebugPanelTests
{
    /// <summary>The panel, after the frame in which it mirrors the title screen that the reveal showed.</summary>
    private static UIDebugController Panel(GameFlow flow)
    {
        // Each call advances the game by one frame, so fetching the panel is not free of side
        // effects.
        flow.Host.Step();
        return flow.Host.Engine.FindFirst<UIDebugController>() ?? throw new InvalidOperationException("no debug panel");
    }

    /// <summary>
    /// The presenter in before must be read ahead of the click: the wait ends when a different
    /// presenter object is revealed, so one read after the switch would be waited past. The extra
    /// frame lets the panel catch up with the new title screen.
    /// </summary>
    private static void NextReveal(GameFlow flow, App.Core.Controller.IInGameController before)
    {
        flow.WaitForNextReveal(before);
        flow.Host.Step();
    }

    /// <summary>
    /// Inactive buttons are searched too, so a button in a hidden group is still found. Single
    /// throws if the name is missing or occurs twice.
    /// </summary>
    private static Button ButtonNamed(UIDebugController panel, string name) =>
        panel.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == name);

    private static string Label(UIDebugButton? button) => button!._text!.Value;

    [Fact]
    public void The_guide_line_button_cycles_its_label_and_restarts_the_stage_each_time()
    {
        using var flow = new GameFlow(new[] { 1, 2 }, development: true);
        var panel = Panel(flow);
        Assert.Equal("ガイド線\n長い", Label(panel._guideLineButton));
        var seen = new List<string>();
        // Four presses go once round the cycle, from long through straight, none and short back to
        // long.
        for (var press = 0; press < 4; press++)
        {
            var before = flow.Presenter;
            ButtonNamed(panel, "GuideLine").Click();
            NextReveal(flow, before);
            seen.Add(Label(panel._guideLineButton));
            // The presenter was replaced but the number stays at 1, which separates a restart from
            // a move to stage 2.
            Assert.Equal(1, flow.StageNo);
        }
        Assert.Equal(new[] { "ガイド線\n直線", "ガイド線\nなし", "ガイド線\n短い", "ガイド線\n長い" }, seen);
        Assert.Equal(kGuideLine.Long, PlayingDataManager.I.GuideLine);
    }

    [Fact]
    public void The_option_labels_follow_the_playing_data()
    {
        using var flow = new GameFlow(new[] { 1 }, development: true);
        var panel = Panel(flow);
        Assert.Equal("指の表示\nなし", Label(panel._showFingerButton));
        Assert.Equal("クリア\nあり", Label(panel._clearModeButton));
        Assert.Equal("撃った後線を\n消さない", Label(panel._hideLineAfterFiringButton));

        ButtonNamed(panel, "Finger").Click();
        ButtonNamed(panel, "ClearMode").Click();
        ButtonNamed(panel, "HideLine").Click();
        // No frame is stepped after the clicks, so the labels must change within the click itself.
        Assert.Equal("指の表示\nあり", Label(panel._showFingerButton));
        Assert.Equal("クリア\nなし", Label(panel._clearModeButton));
        Assert.Equal("撃った後線を\n消す", Label(panel._hideLineAfterFiringButton));
        Assert.False(PlayingDataManager.I.WithClear);
        Assert.True(PlayingDataManager.I.HideLineAfterFiring);
    }

    [Fact]
    public void Clearing_the_data_wipes_every_saved_value_and_restarts_at_stage_one()
    {
        using var flow = new GameFlow(new[] { 1, 2, 3 }, startStage: 3, development: true);
        // Every value is moved away from what is expected after the wipe; otherwise an untouched
        // default would pass as a cleared one.
        UserDataHelper.AddHasCoin(250);
        UserDataHelper.SetIsSound(false);
        UserDataHelper.SetIsVibe(false);
        PrivacyTrackingConsentPrefs.DisapproveTracking();
        PrivacyTrackingConsentPrefs.ActivateConsentDialogShown();
        UserDataHelper.StageClear(2);
        var coins = flow.Host.Engine.FindFirst<UICoinText>()!;
        // Brings the text up to the saved 250 coins, so the later "0" proves a redraw and not a
        // text that never changed.
        PlayingDataManager.I.RedrawCoinText(false);
        Assert.Equal("250", coins.Text);

        var before = flow.Presenter;
        ButtonNamed(Panel(flow), "ClearData").Click();
        // Read before the restart is awaited: the click itself must redraw the coins.
        Assert.Equal("0", coins.Text);
        NextReveal(flow, before);
        Assert.Equal(1, flow.StageNo);
        Assert.Equal(0, UserDataHelper.GetHasCoin());
        Assert.Equal(0, UserDataHelper.GetLastClearStageNo());
        Assert.True(UserDataHelper.IsSound());
        Assert.True(UserDataHelper.IsVibe());
        Assert.True(PrivacyTrackingConsentPrefs.TrackingApproved());
        Assert.False(PrivacyTrackingConsentPrefs.ConsentDialogShown());
        var prefs = flow.Host.Engine.Prefs!;
        // With the keys gone, the approval read above comes from the default for a missing key and
        // not from a stored value.
        Assert.False(prefs.HasKey(PrivacyTrackingConsentPrefs.TrackingApprovedKey));
        Assert.False(prefs.HasKey(PrivacyTrackingConsentPrefs.ConsentDialogShownKey));
    }

    [Fact]
    public void The_stage_list_is_labelled_by_layout_number_and_plays_the_chosen_stage()
    {
        using var flow = new GameFlow(new[] { 7, 3, 12 }, development: true);
        var dropdown = Panel(flow)._stageDropDown!;
        Assert.Equal(new[] { "Field No: 7", "Field No: 3", "Field No: 12" }, dropdown.Options);
        var before = flow.Presenter;
        // Options count from 0 and stages from 1: index 2 is stage 3, whose layout number is 12,
        // the third in the list.
        dropdown.Value = 2;
        NextReveal(flow, before);
        Assert.Equal(3, flow.StageNo);
        Assert.Equal(12, flow.Controller.CurrentStageData.StageFrameNo);
    }

    [Fact]
    public void Guarded_buttons_share_one_press_count()
    {
        using var flow = new GameFlow(new[] { 1, 2, 3 }, development: true);
        var panel = Panel(flow);
        // Five presses are needed before a guarded button acts. The loop clicks Finger, Next,
        // Finger, Next, and none takes effect; the fifth press, on Next, does. Were the count kept
        // per button, Next would have only three presses by then.
        panel.FiringCount = 5;
        for (var i = 0; i < 4; i++) (i % 2 == 0 ? ButtonNamed(panel, "Finger") : ButtonNamed(panel, "Next")).Click();
        // Thirty frames give a stage change wrongly started by the four clicks time to show.
        flow.Host.Run(30);
        Assert.Equal(1, flow.StageNo);
        Assert.Equal("指の表示\nなし", Label(panel._showFingerButton));
        var before = flow.Presenter;
        ButtonNamed(panel, "Next").Click();
        NextReveal(flow, before);
        Assert.Equal(2, flow.StageNo);
    }

    [Fact]
    public void The_panel_is_hidden_in_play_and_its_buttons_can_be_hidden()
    {
        using var flow = new GameFlow(new[] { 1 }, development: true);
        var panel = Panel(flow);
        var group = panel._mNeedHideInPlayingObject!;
        Assert.True(group.ActiveSelf);
        // The tap on the title starts play, which is what hides the group.
        flow.Hands.Tap();
        flow.Host.Run(2);
        Assert.False(group.ActiveSelf, "nothing of the panel covers the stage in play");

        // The same handler hides and shows: the first call takes away buttons, dropdown and
        // images, the second brings the dropdown back.
        panel.OnClickBtnVisible();
        Assert.All(panel._buttons, b => Assert.False(b.IsVisible));
        Assert.False(panel._stageDropDown!.SceneObject.ActiveSelf);
        Assert.False(panel._buttons[0]._image!.Enabled);
        panel.OnClickBtnVisible();
        Assert.True(panel._stageDropDown.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_development_build_plays_each_stages_own_shooter_until_the_panel_picks_one()
    {
        using var flow = new GameFlow(new[] { 1, 2 }, development: true);
        // The generated stage list gives PlayerType 2 for its entries, and this expects the
        // playing data to have taken the shooter from there.
        Assert.Equal(kPlayerType.Hunter, PlayingDataManager.I.PlayerType);
        Assert.NotNull(flow.Presenter.PlayerPresenter);

        var before = flow.Presenter;
        ButtonNamed(Panel(flow), "PlayerSkin").Click();
        NextReveal(flow, before);
        Assert.True(PlayingDataManager.I.IsPlayerTypeChosen);
        Assert.NotEqual(kPlayerType.Hunter, PlayingDataManager.I.PlayerType);
    }

    [Fact]
    public void A_development_build_places_the_shooter_and_enemies_of_every_shipped_stage()
    {
        var shipped = File.ReadAllText(Path.Combine(RepoContent.Directory, "stage.json"));
        // The frame array is ignored when a stage list text is given, so it can be empty.
        using var flow = new GameFlow(Array.Empty<int>(), development: true, stageList: shipped);
        var panel = Panel(flow);
        var stages = panel._stageDropDown!.Options.Count;
        Assert.True(stages > 0);
        var empty = new List<string>();
        for (var index = 0; index < stages; index++)
        {
            var before = flow.Presenter;
            // The first stage was already revealed when the flow was built; choosing it again is
            // not needed.
            if (index > 0)
            {
                panel._stageDropDown.Value = index;
                NextReveal(flow, before);
            }
            var presenter = flow.Presenter;
            // Faulty stages are collected instead of asserted one by one, so a single run names
            // them all.
            if (presenter.PlayerPresenter == null || presenter.EnemyPresenters.Count == 0)
                empty.Add($"stage {index + 1} ({panel._stageDropDown.Options[index]}): shooter {presenter.PlayerPresenter != null}, enemies {presenter.EnemyPresenters.Count}");
        }
        Assert.Empty(empty);
    }

    [Fact]
    public void A_release_build_has_no_panel_and_a_stray_one_switches_itself_off()
    {
        // The flow must be disposed before the next host is created, because its disposal resets
        // the shared service locator.
        using (var flow = new GameFlow(new[] { 1 }))
        {
            Assert.Null(flow.Host.Engine.FindFirst<UIDebugController>());
        }

        using var host = TestHost.Create();
        var obj = new SceneObject("Stray");
        var panel = obj.AddComponent<UIDebugController>();
        Assert.False(obj.ActiveSelf);
        // Stage 4 is a marker: clearing the data would reset it to 1 and the dropdown's index 0
        // would select stage 1, so it survives only if both handlers do nothing.
        PlayingDataManager.I.SetStage(4);
        panel.OnClickClearData();
        panel.OnChangeStageDropDown(0);
        Assert.Equal(4, PlayingDataManager.I.StageNo);
    }

    [Theory]
    [InlineData("撃った後線を\n消さない", "Line after shot\nkeep")]
    [InlineData("ガイド線\n直線", "Guide line\nstraight")]
    [InlineData("クリア\nあり", "Clear\non")]
    [InlineData("データ消去", "Clear data")]
    public void Without_a_Japanese_font_the_labels_fall_back_to_English(string japanese, string english) =>
        Assert.Equal(english, UIDebugController.ToEnglish(japanese));

    private sealed class LatinOnlyMeasurer : ITextMeasurer
    {
        public int Version => 1;
        public float Measure(string text, float fontSize, bool bold) => text.Length * fontSize * 0.5f;
        /// <summary>
        /// Code points from U+2E80 up count as missing. The katakana ガ (U+30AC) is refused, while
        /// Latin letters and the line break pass.
        /// </summary>
        public bool CanDraw(string text) => text.All(c => c < 0x2E80);
    }

    [Fact]
    public void The_panel_shows_English_labels_where_the_font_has_no_Japanese_glyphs()
    {
        using var host = new HeadlessHost(new EngineOptions { IsDevelopmentBuild = true, RethrowComponentExceptions = true });
        // Registered before the panel is built, since the labels are read straight after building,
        // with no frame run.
        host.Engine.SetService<ITextMeasurer>(new LatinOnlyMeasurer());
        var title = new SceneObject("Title");
        var panel = DebugPanel.Build(new SceneObject("Root").Transform, title)!;
        Assert.Equal("Guide line\nlong", Label(panel._guideLineButton));
        Assert.Equal("Finger\noff", Label(panel._showFingerButton));
        Assert.Contains(panel._buttons, b => b._text!.Value == "Clear data");
    }
}
