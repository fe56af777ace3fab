/*
 * Plays whole stage cycles through GameFlow, a harness that opens the main scene, sends it
 * scripted input and exposes its controllers, advertisement calls and analytics calls. A typical
 * test clears or loses a stage, runs frames until a screen shows or the next stage is uncovered,
 * and then checks the state left behind. WaitForNextReveal is given the presenter of the stage
 * being left, so that presenter has to be read before the change that replaces it. Coins, cleared
 * stages and retry counts are read through statics and not through the flow. Tests that restart
 * the game hand one TempDir to two flows.
 */
using App.Core.Const;
using App.Core.Data;
using App.Core.Manager;
using App.Game.View;
using Ricochet.Engine.Input;
using Ricochet.Engine.UI;
using Ricochet.Engine.Services.Ads;
using Ricochet.Game.Content.Scenes;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Flows;

/// <summary>Whole stage cycles through the main scene's game controller, played with the mouse.</summary>
public sealed class GameFlowTests
{
    /// <summary>
    /// The single entry also serves start stages 3, 5 and 7, so neither its value nor the array's
    /// length limits the stage number.
    /// </summary>
    private static readonly int[] ClearStages = { 1 };
    private static readonly int[] LossStages = { GameFlow.LossFrame };

    [Fact]
    public void A_clear_pays_ten_coins_and_raises_the_last_cleared_stage_before_the_result_then_the_next_stage_follows()
    {
        // With no start stage and no earlier data the flow begins on stage 1 with nothing saved,
        // which is what makes the totals below exact: 0 + 10 coins and last cleared stage 1.
        using var flow = new GameFlow(ClearStages);
        Assert.Equal(1, flow.StageNo);
        Assert.True(flow.OutGame._titleController!.IsShown);
        Assert.Equal("LEVEL 1", flow.OutGame._titleController._stageNoText!.Value);

        flow.ClearStage();
        // Saved the moment the stage is cleared, before any screen.
        Assert.Equal(10, UserDataHelper.GetHasCoin());
        Assert.Equal(1, UserDataHelper.GetLastClearStageNo());
        Assert.False(flow.OutGame._resultController!.IsShown);
        // The controller starts play from inside the PlayStart publication, so a later subscriber hears Playing first.
        Assert.Equal(
            new[] { Define.kInGameStatus.Title, Define.kInGameStatus.PlayStart, Define.kInGameStatus.Playing, Define.kInGameStatus.WillClear, Define.kInGameStatus.Clear },
            flow.Statuses.Select(s => s.Status).OrderBy(s => s));

        // Taken while stage 1 is still loaded. Read after the change it would already be the new
        // presenter, and the wait below could not tell the two stages apart.
        var first = flow.Presenter;
        // RunUntil gives up after 300 frames and returns false, so the assertion turns a result
        // that never shows into a failure instead of an endless loop.
        Assert.True(flow.Host.RunUntil(() => flow.OutGame._resultController.IsShown, 300));
        Assert.True(flow.OutGame._resultController.ResultData.IsClear);
        Assert.Equal("LEVEL CLEAR!", flow.OutGame._resultController._titleText!.Value);
        Assert.False(flow.OutGame._clearController!.IsShown);

        // Nothing is clicked here: the result screen moves on by itself, and the stage number goes
        // from 1 to 2.
        flow.WaitForNextReveal(first);
        Assert.Equal(2, flow.StageNo);
        Assert.Equal("LEVEL 2", flow.OutGame._titleController._stageNoText!.Value);
        // The old stage scene went before the new one came: the main scene and one stage.
        Assert.Equal(2, flow.Host.Engine.Scenes.SceneCount);
        // Moving on after a clear is not a retry, even though it reloads the stage scene just as a
        // retry does.
        Assert.False(PlayingDataManager.I.IsRetry);
    }

    [Fact]
    public void Clearing_a_stage_below_the_highest_cleared_one_pays_but_does_not_lower_it()
    {
        // Declared ahead of both flows so that it is disposed last. The second flow still needs
        // the save that the first one left there.
        using var data = new TempDir();
        // The block ends the first session before another opens on the same directory, so the
        // second flow has to get its progress from the saved data.
        using (var before = new GameFlow(ClearStages, startStage: 5, data: data))
        {
            before.ClearStage();
            Assert.Equal(5, UserDataHelper.GetLastClearStageNo());
        }
        using var flow = new GameFlow(ClearStages, startStage: 3, data: data);
        flow.ClearStage();
        // Stage 3 is below the saved 5, so the highest one stays at 5. Payment does not depend on
        // that: 10 coins from each session make 20.
        Assert.Equal(5, UserDataHelper.GetLastClearStageNo());
        Assert.Equal(20, UserDataHelper.GetHasCoin());
    }

    [Fact]
    public void Quitting_during_the_result_delay_keeps_the_coins_and_the_cleared_stage()
    {
        using var data = new TempDir();
        using (var flow = new GameFlow(ClearStages, startStage: 7, data: data))
        {
            flow.ClearStage();
            // The stage is cleared but its result screen is not up yet. Quitting in this gap shows
            // that saving does not wait for the screen.
            Assert.True(flow.Controller.IsResultPending);
            // Escape opens the pause menu; its quit button leaves the game.
            flow.Host.Script.KeyPress(flow.Host.Engine.Time.FrameCount + 1, Key.Escape);
            // Two frames cover the one the key is scheduled for and one more after it.
            flow.Host.Run(2);
            var pause = flow.Host.Engine.FindFirst<PauseMenu>()!;
            Assert.True(pause.IsOpen);
            flow.Click(pause.SceneObject.Transform.FindDeep("QuitButton")!.SceneObject.GetComponent<Button>()!);
            // Quitting is only a request at this point. The flow ends when the enclosing block
            // disposes it.
            Assert.True(flow.Host.Engine.Application.IsQuitRequested);
        }
        // The saved values are checked without waiting for a stage to be uncovered, so nothing
        // played in this session can have produced them.
        using var reopened = new GameFlow(ClearStages, data: data, reveal: false);
        Assert.Equal(10, UserDataHelper.GetHasCoin());
        Assert.Equal(7, UserDataHelper.GetLastClearStageNo());
        Assert.Equal("10", reopened.Host.Engine.FindFirst<App.Core.View.UICoinText>()!.Text);
    }

    [Fact]
    public void The_tutorial_hand_and_hint_show_on_the_first_stage_of_a_new_player_until_the_first_touch()
    {
        using var flow = new GameFlow(ClearStages);
        var tutorial = flow.Host.Engine.FindFirst<TutorialFingerView>()!;
        Assert.True(tutorial.IsShown);
        // One tap does three things: it takes the stage from Title to Playing, hides the tutorial
        // and hides the title.
        flow.Game.Tap();
        Assert.Equal(Define.kInGameStatus.Playing, flow.Status);
        Assert.False(tutorial.IsShown);
        Assert.False(flow.OutGame._titleController!.IsShown);
    }

    [Fact]
    public void A_loss_shows_the_failed_result_and_retries_the_same_stage_by_itself()
    {
        // Starting on 4 makes the retry check meaningful: a fall back to the first stage or a step
        // on to 5 would both be noticed.
        using var flow = new GameFlow(LossStages, startStage: 4);
        flow.LoseStage();
        Assert.Equal(0, UserDataHelper.GetHasCoin());
        var result = flow.OutGame._resultController!;
        Assert.True(flow.Host.RunUntil(() => result.IsShown, 300));
        Assert.False(result.ResultData.IsClear);
        Assert.Equal("FAILED", result._titleText!.Value);
        Assert.Equal("RETRY", result._btnNextText!.Value);

        // The result screen is up but the lost stage is still loaded, so this is still the old
        // presenter.
        var first = flow.Presenter;
        flow.WaitForNextReveal(first);
        Assert.Equal(4, flow.StageNo);
        Assert.True(PlayingDataManager.I.IsRetry);
        // The count starts at 0 on the first attempt, so the first reload after a loss makes it 1.
        Assert.Equal(1, PlayingDataManager.I.RetryCount);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("R on the result")]
    [InlineData("R before the result")]
    public void After_a_loss_the_player_retries_at_once_with_the_button_or_R(string how)
    {
        using var flow = new GameFlow(LossStages);
        flow.LoseStage();
        var result = flow.OutGame._resultController!;
        var first = flow.Presenter;
        // In this case the key has to work in the gap between the loss and its result, so the test
        // does not wait for the screen. The other two cases press only once the screen is up.
        if (how == "R before the result")
        {
            Assert.True(flow.Controller.IsResultPending);
        }
        else
        {
            Assert.True(flow.Host.RunUntil(() => result.IsShown, 300));
            // The appearance has ended and the screen waits its half second: the press comes before it moves on.
            Assert.True(flow.Host.RunUntil(() => result.Fired("ShowFailed"), 60));
        }
        // Noted before the input, so that the frame range checked below includes the press itself
        // as well as the cover, reload and uncover.
        var pressedAt = flow.Host.Engine.Time.FrameCount;
        if (how == "button") flow.Click(result._btnNext!);
        else
        {
            flow.Host.Script.KeyPress(pressedAt + 1, Key.R);
            flow.Host.Run(2);
        }
        // Both must be off at once. A result still pending after the early R could otherwise come
        // up over the stage being reloaded.
        Assert.False(result.IsShown);
        Assert.False(flow.Controller.IsResultPending);
        flow.WaitForNextReveal(first);
        // Cover 0.5 s, reload, uncover 0.5 s: well before the screen would have moved on by itself.
        Assert.InRange(flow.Host.Engine.Time.FrameCount - pressedAt, 55, 80);
        // A count of 2 would mean that the press and the screen's own move had each started a
        // retry.
        Assert.Equal(1, PlayingDataManager.I.RetryCount);
    }

    [Fact]
    public void From_the_third_retry_the_skip_button_replaces_the_banner_and_a_watched_skip_clears_the_stage()
    {
        using var flow = new GameFlow(LossStages, startStage: 6);
        // Loads advertisements without an interstitial, so none can come between the losses. The
        // rewarded one is needed for the skip further down.
        flow.LoadAds(interstitial: false);
        var skip = flow.OutGame._btnSkip!;
        // Attempts 1, 2 and 3 run with retry counts 0, 1 and 2 and still show the banner. The
        // third loss brings the count to 3, which is when the skip button appears.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            Assert.False(flow.OutGame.IsSkipShown, "skip shown on attempt " + (attempt + 1));
            Assert.Equal(attempt, PlayingDataManager.I.RetryCount);
            // The filter matches both ShowBanner and HideBanner, so the last match tells whether
            // the banner is up now and not merely that it was shown at some time.
            Assert.EndsWith($"ShowBanner({flow.AdManager.UnitIds.Banner})", flow.Ads.Calls.Last(c => c.Contains("Banner(")));
            var previous = flow.Presenter;
            flow.LoseStage();
            flow.WaitForNextReveal(previous);
        }
        Assert.Equal(3, PlayingDataManager.I.RetryCount);
        Assert.True(flow.OutGame.IsSkipShown);
        Assert.EndsWith($"HideBanner({flow.AdManager.UnitIds.Banner})", flow.Ads.Calls.Last(c => c.Contains("Banner(")));

        flow.Click(skip);
        Assert.Equal(1, flow.Ads.Count("ShowRewarded"));
        // The skip does not start play on its own; the advertisement is watched first.
        Assert.Equal(Define.kInGameStatus.Title, flow.Status);
        flow.WatchRewarded();
        Assert.False(flow.OutGame.IsSkipShown);
        // No tap is sent after the advertisement: the reward alone has to carry the stage from
        // Title to Clear.
        Assert.True(flow.Host.RunUntil(() => flow.Status == Define.kInGameStatus.Clear, 200));
        // A skipped stage counts like a played one: stage 6 is saved as cleared and the usual 10
        // coins are paid.
        Assert.Equal(6, UserDataHelper.GetLastClearStageNo());
        Assert.Equal(10, UserDataHelper.GetHasCoin());
        Assert.True(flow.Controller.IsWatchReward);
    }

    [Fact]
    public void A_touch_on_the_stage_hides_the_skip_button_and_starts_the_play_timer_but_a_click_on_a_button_does_neither()
    {
        using var flow = new GameFlow(LossStages);
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var previous = flow.Presenter;
            flow.LoseStage();
            flow.WaitForNextReveal(previous);
        }
        Assert.True(flow.OutGame.IsSkipShown);
        // Three earlier attempts were played, yet the timer is empty again, because the new
        // attempt has not been touched.
        Assert.Null(flow.Controller.PlayStartTime);
        // No rewarded advertisement is ready: the skip button does nothing.
        flow.Click(flow.OutGame._btnSkip!);
        Assert.True(flow.OutGame.IsSkipShown);
        Assert.Null(flow.Controller.PlayStartTime);
        Assert.Equal(0, flow.Ads.Count("ShowRewarded"));

        flow.Game.Tap();
        var started = flow.Controller.PlayStartTime;
        Assert.NotNull(started);
        Assert.False(flow.OutGame.IsSkipShown);
        // The second of play between the taps makes a restarted timer visible. Without the gap, a
        // new start time could equal the old one.
        flow.Host.RunSeconds(1.0);
        flow.Game.Tap();
        Assert.Equal(started, flow.Controller.PlayStartTime);
    }

    [Fact]
    public void The_offline_notice_comes_back_half_a_second_after_it_is_closed_until_the_connection_returns()
    {
        // The flow is not revealed yet, so the connection can be cut before the stage is uncovered
        // and the notice is up when it is.
        using var flow = new GameFlow(ClearStages, reveal: false);
        flow.Network.IsReachable = false;
        flow.WaitForReveal();
        var offline = flow.OutGame._offlineModal!;
        Assert.True(offline.IsShown);

        flow.Click(offline._btnOk!);
        Assert.False(offline.IsShown);
        // The two runs bracket the half second: at 0.4 s the notice is still hidden, and at 0.4 +
        // 0.15 = 0.55 s it is back.
        flow.Host.RunSeconds(0.4);
        Assert.False(offline.IsShown);
        flow.Host.RunSeconds(0.15);
        Assert.True(offline.IsShown);

        // Restored before the notice is closed, so closing it is final. The full second that
        // follows is twice the delay after which it would return.
        flow.Network.IsReachable = true;
        flow.Click(offline._btnOk!);
        flow.Host.RunSeconds(1.0);
        Assert.False(offline.IsShown);
    }

    [Fact]
    public void Escape_closes_the_open_notice_or_panel_first_and_otherwise_opens_and_closes_the_pause_menu()
    {
        using var flow = new GameFlow(ClearStages, reveal: false);
        flow.Network.IsReachable = false;
        flow.WaitForReveal();
        var title = flow.OutGame._titleController!;
        var offline = flow.OutGame._offlineModal!;
        // The connection has to be back before the first Escape. Otherwise the notice would return
        // after half a second and take a later Escape meant for the panel or the menu.
        flow.Network.IsReachable = true;
        void Escape()
        {
            flow.Host.Script.KeyPress(flow.Host.Engine.Time.FrameCount + 1, Key.Escape);
            flow.Host.Run(2);
        }

        // One press closes one thing. The notice goes first, and the quit flag is checked each
        // time to show that Escape never falls through to leaving the game.
        Escape();
        Assert.False(offline.IsShown);
        Assert.False(flow.Host.Engine.Application.IsQuitRequested);
        title.OnClickSettings();
        Assert.True(title.IsShowSettings);
        Escape();
        Assert.False(title.IsShowSettings);
        Assert.False(flow.Host.Engine.Application.IsQuitRequested);
        var pause = flow.Host.Engine.FindFirst<PauseMenu>()!;
        Escape();
        Assert.True(pause.IsOpen);
        Escape();
        Assert.False(pause.IsOpen);
        Assert.False(flow.Host.Engine.Application.IsQuitRequested);
    }

    [Fact]
    public void The_first_play_of_a_stage_starts_its_level_once_and_every_attempt_reports_its_start_and_its_end()
    {
        // There are two entries, but both losses fall on stage 1, because a loss brings the same
        // stage back. That is why every expected line names stage_1.
        using var flow = new GameFlow(new[] { GameFlow.LossFrame, 1 });
        flow.LoseStage();
        var first = flow.Presenter;
        flow.WaitForNextReveal(first);
        flow.LoseStage();
        // The retry repeats only game_start and Fail. The progression Start and level_start lines
        // belong to the first play. Other analytics calls are filtered out, and the order of the
        // rest is checked too.
        Assert.Equal(new[]
        {
            "progression Start stage_1", "design level_start:stage_no_1", "design game_start:stage_no_1", "progression Fail stage_1",
            "design game_start:stage_no_1", "progression Fail stage_1",
        }, flow.Analytics.Calls.Where(c => c.StartsWith("progression") || c.StartsWith("design")));
    }

    [Fact]
    public void The_retry_button_during_play_reloads_the_same_stage_as_a_retry_without_a_result()
    {
        using var flow = new GameFlow(ClearStages, startStage: 3);
        flow.Game.Tap();
        Assert.Equal(Define.kInGameStatus.Playing, flow.Status);
        var first = flow.Presenter;
        flow.Host.Script.KeyPress(flow.Host.Engine.Time.FrameCount + 1, Key.R);
        flow.Host.Run(2);
        // Asked of the old presenter, since the Retry status belongs to the stage being left and
        // the new stage has statuses of its own.
        Assert.Equal(Define.kInGameStatus.Retry, first.Status);
        flow.WaitForNextReveal(first);
        Assert.Equal(3, flow.StageNo);
        // A retry during play counts like one after a loss, though no result was shown.
        Assert.Equal(1, PlayingDataManager.I.RetryCount);
        Assert.False(flow.OutGame._resultController!.IsShown);
        Assert.Equal(0, UserDataHelper.GetHasCoin());
        // The old stage went: the main scene and the new stage only.
        Assert.Equal(2, flow.Host.Engine.Scenes.SceneCount);
    }

    [Fact]
    public void Stages_asked_for_while_one_is_loading_end_in_one_stage_scene_of_the_last_stage_asked_for()
    {
        using var flow = new GameFlow(ClearStages);
        var first = flow.Presenter;
        // Each request comes one frame after the last, while the earlier load is still under way,
        // so 5 and 6 are overtaken before they are uncovered.
        flow.Controller.StartStage(5);
        flow.Host.Step();
        flow.Controller.StartStage(6);
        flow.Host.Step();
        flow.Controller.StartStage(7);
        flow.WaitForNextReveal(first);
        // Gives an overtaken load time to finish late. A leftover stage would then show up in the
        // scene count or the label below.
        flow.Host.Run(30);
        Assert.Equal(7, flow.StageNo);
        Assert.Equal("LEVEL 7", flow.OutGame._titleController!._stageNoText!.Value);
        Assert.Equal(2, flow.Host.Engine.Scenes.SceneCount);
        // Looks inside the active scene as well: the scene count alone would not reveal two stage
        // scopes sitting in one scene.
        Assert.Single(flow.Host.Engine.Scenes.ActiveScene.RootObjects, o => o.GetComponent<App.Game.TimeScope.InGameScope>() != null);
    }
}
