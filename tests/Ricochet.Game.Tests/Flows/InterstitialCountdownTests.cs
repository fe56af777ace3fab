using App.Core.Const;
using App.Game.Const;
using Ricochet.Engine.Services.Ads;
using Ricochet.Game.Content.Scenes;
using Ricochet.Game.Headless;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Flows;

/// <summary>
/// The interstitial that follows stage 2 with the default pacing, on the desktop's own test-ad network: the player
/// watches its whole countdown, counted from the moment it is on screen, before the close button is offered.
/// </summary>
public sealed class InterstitialCountdownTests
{
    private const float Countdown = 5f;

    private static HeadlessGame Start(TempDir data) => new(new HeadlessGameOptions
    {
        PersistentDataPath = data.Path,
        AdNetworkOn = engine =>
        {
            var network = new TestAdNetwork(engine, new TestAdSettings { InterstitialCloseSeconds = Countdown });
            network.InitializeSdk();
            return network;
        },
    });

    private static void Clear(HeadlessGame game)
    {
        Assert.NotNull(game.AimUntil(c => c.Tag == InspectorData.Tag.EnemyBody));
        game.Tap();
        Assert.True(game.Host.RunUntil(() => game.Status == Define.kInGameStatus.Clear, 900), "stage " + game.StageNo + " did not clear");
    }

    /// <summary>Seconds of game frames until <paramref name="done"/> holds, at most <paramref name="cap"/>.</summary>
    private static double SecondsUntil(HeadlessGame game, Func<bool> done, double cap)
    {
        var start = game.Engine.Time.UnscaledTime;
        Assert.True(game.Host.RunUntil(done, (int)(cap / game.Host.FrameStep) + 1), "not within " + cap + " s");
        return game.Engine.Time.UnscaledTime - start;
    }

    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(1.0, 8.0)]
    [InlineData(0.0, 30.0)]
    public void After_stage_two_the_close_button_comes_only_after_the_whole_countdown_has_been_watched(double watchedBeforeAway, double away)
    {
        using var data = new TempDir();
        using var game = Start(data);
        var network = (TestAdNetwork)game.AdNetwork;
        var displayedFrame = -1L;
        network.Callbacks(AdFormat.Interstitial).Displayed += (_, _) => displayedFrame = game.Frame;

        Clear(game);
        game.Next();
        Assert.Equal(2, game.StageNo);
        Clear(game);
        // The player presses Next on the result screen as soon as it is up.
        var result = game.OutGame._resultController!;
        Assert.True(game.Host.RunUntil(() => result.IsShown, 600), "no result screen after stage 2");
        var stageTwo = game.Presenter;
        game.Click(result._btnNext!);

        SecondsUntil(game, () => displayedFrame >= 0, 3);
        Assert.Equal(3, game.StageNo);
        var ad = network.Views.Single(v => v.Format == AdFormat.Interstitial);
        Assert.Null(ad.Close);
        Assert.Equal("Close in 5 s", ad.Status);

        var watched = 0.0;
        if (away > 0)
        {
            game.Host.RunSeconds(watchedBeforeAway);
            watched = watchedBeforeAway;
            game.Engine.Application.SetFocus(false);
            Assert.True(PauseMenu.IsPaused(game.Engine));
            game.Host.RunSeconds(away);
            Assert.Null(network.Views.Single(v => v.Format == AdFormat.Interstitial).Close);
            Assert.False(network.PressClose());
            game.Engine.Application.SetFocus(true);
        }
        // Offered once the countdown has been on screen in full, and not a frame earlier.
        watched += SecondsUntil(game, () => network.Views.Single(v => v.Format == AdFormat.Interstitial).Close != null, Countdown + 1);
        Assert.InRange(watched, Countdown - 0.02, Countdown + 0.05);
        Assert.Equal("You may close the ad", network.Views.Single(v => v.Format == AdFormat.Interstitial).Status);
        // The next stage waited behind the advertisement and follows its close.
        Assert.Same(stageTwo, game.Presenter);
        Assert.True(network.PressClose());
        if (PauseMenu.IsPaused(game.Engine)) game.Engine.GetService<PauseMenu>()!.Close();
        game.WaitForNextReveal(stageTwo);
        Assert.Equal(3, game.StageNo);
    }
}
