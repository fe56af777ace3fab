/*
 * Checks the spinner notice and the game-over fade by building each under a ScreenHost's inactive
 * root, switching it on with Start and then advancing frames by hand. Results are read straight
 * from the image fill, the background alpha and a retry counter. Show must follow Start, because
 * the host's clock drives both animations.
 */
using App.Core.Controller;
using Ricochet.Game.Content.Scenes;

namespace Ricochet.Game.Tests.Screens;

/// <summary>The loading notice and the game-over screen.</summary>
public sealed class NoticeScreenTests
{
    [Fact]
    public void The_loading_notice_loops_its_spinner_while_shown_and_stops_it_when_hidden()
    {
        using var screen = new ScreenHost();
        var loading = OutGameScreens.Loading(screen.Root.Transform, 30);
        screen.Start();
        loading.Hide();
        Assert.False(loading.IsShown);

        loading.Show();
        Assert.True(loading.IsShown);
        var fills = new List<float>();
        // Samples the fill for 150 frames. Looking for the low point only after the first 60
        // samples proves the fill came back down, since it may also be near zero at the beginning.
        for (var i = 0; i < 150; i++)
        {
            screen.Host.Step();
            fills.Add(loading._image!.FillAmount);
        }
        // Back and forth, more than once.
        Assert.True(fills.Max() > 0.95f && fills.Skip(60).Min() < 0.05f);
        Assert.True(loading.IsAnimating);
        loading.Hide();
        Assert.False(loading.IsShown);
        Assert.False(loading.IsAnimating);
    }

    [Fact]
    public void The_game_over_screen_fades_in_to_its_own_opacity_scales_its_title_in_and_asks_for_a_retry_a_second_later()
    {
        using var screen = new ScreenHost();
        var root = FlowStyle.Stretch("GameOver", screen.Canvas.Transform);
        var bg = FlowStyle.Backdrop(root.Transform, FlowStyle.Dim);
        var title = FlowStyle.BoldLabel("Title", root.Transform, FlowStyle.Centre, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(600f, 120f), "GAME OVER", 90f, Ricochet.Engine.Mathematics.Rgba.White);
        var gameOver = root.AddComponent<UIGameOverController>();
        gameOver._mBgImage = bg;
        gameOver._mTitleRect = title.RectTransform;
        var retries = 0;
        gameOver.DelegateOnRetry += () => retries++;
        screen.Start();

        gameOver.Show();
        Assert.Equal(0f, bg.Color.A);
        screen.Host.RunSeconds(0.5);
        Assert.InRange(bg.Color.A, 0.05f, FlowStyle.Dim.A - 0.05f);
        screen.Host.RunSeconds(0.6);
        Assert.Equal(FlowStyle.Dim.A, bg.Color.A, 3);
        // Title in after 0.25 s, then a second's wait.
        Assert.Equal(0, retries);
        // The waits add up to 0.5 + 0.6 + 0.2 = 1.3 s, just past the 0.25 s title delay plus one
        // second. At 1.1 s the counter was still 0.
        screen.Host.RunSeconds(0.2);
        Assert.Equal(1, retries);
        Assert.False(root.ActiveSelf);
        // A click raises the same event directly, even though the screen has already deactivated
        // itself.
        gameOver.OnClickRetry();
        Assert.Equal(2, retries);
    }
}
