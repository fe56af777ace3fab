/*
 * These tests pin how the panel behind the banner ad is sized, when it appears, and how much of
 * the frame is left to the game camera. The nested Scene fixture prepares fake ads on a 720x1280
 * screen, the panel's presenter and a camera, and each test then drives the ads manager and reads
 * back the results. Manager.Setup has to run before Load, which reports a finished banner load and
 * steps one frame. Ad rectangles are in density-independent units measured from the top, while
 * panel sizes and insets are in pixels.
 */
using System.Numerics;
using MorvaLib;
using Ricochet.Engine.Core;
using Ricochet.Engine.Rendering;
using Ricochet.Engine.Services.Ads;
using Ricochet.Engine.UI;
using Ricochet.Game.Content.Scenes;

namespace Ricochet.Game.Tests.Ads;

public sealed class BannerBackgroundTests
{
    [Theory]
    [InlineData(1080f, 1920f, 0f)]
    [InlineData(1536f, 2048f, 0.99999f)]
    [InlineData(1080f, 2400f, 0f)]
    [InlineData(1200f, 1800f, 0.625f)]
    [InlineData(1000f, 1000f, 1f)]
    public void The_interface_matches_width_on_tall_screens_and_height_on_squat_ones(float w, float h, float match)
    {
        // The expected values fit a ramp in height over width, from 0 at 16:9 to 1 at 4:3: for
        // 1200x1800 that is (1.7778 - 1.5) / 0.4444 = 0.625. The last argument compares four
        // decimals, so 0.99999 also accepts 1.
        Assert.Equal(match, CanvasScalePresenter.Match(w, h), 4);
    }

    [Fact]
    public void The_panel_covers_the_banner_in_width_and_four_units_beyond_it_above_and_below()
    {
        using var ads = new AdFixture();
        var view = new SceneObject("Panel").AddComponent<MBBView>();
        var rect = view._layoutRect!;
        // With anchors and pivot at the top left, AnchoredPosition is the panel's top-left corner
        // and its Y grows more negative going down, which the expected position relies on.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);

        view.Adjust(new AdRect(0, 1800, 320, 50), 3f);

        // Width is 320 * 3 = 960. Height is 50 * 3 plus 4 on both sides, 158, and the top is 1800
        // * 3 - 4 = 5396 below the parent's top.
        Assert.Equal(new Vector2(960f, 158f), rect.SizeDelta);
        Assert.Equal(new Vector2(0f, -5396f), rect.AnchoredPosition);
    }

    private sealed class Scene : IDisposable
    {
        public readonly AdFixture Ads;
        public readonly MBBPresenter Presenter;

        public Scene(bool development = false)
        {
            Ads = new AdFixture(development);
            Ads.Host.Engine.Screen.Width = 720;
            Ads.Host.Engine.Screen.Height = 1280;
            Ads.Sdk.ScreenDensity = 2f;
            // At density 2 the screen is 360 by 640 units, so a strip at 590 with height 50 ends
            // exactly on the bottom edge.
            Ads.Sdk.SetLayout(AdFixture.Banner, new AdRect(0, 590, 360, 50));
            Presenter = BannerBackground.Ensure(Ads.Host.Engine);
            new SceneObject("Camera").AddComponent<Camera>();
        }

        public SceneObject Panel => Presenter._view!.SceneObject;
        public RectTransform PanelRect => Presenter._view!._layoutRect!;
        public float Inset => Ads.Host.Engine.FindFirst<BannerSafeArea>()!.BottomInsetPixels;

        public void Load()
        {
            Ads.Sdk.FinishLoad(AdFormat.Banner, AdFixture.Banner);
            Ads.Host.Step();
        }

        public void Dispose() => Ads.Dispose();
    }

    [Fact]
    public void The_panel_follows_the_banner_only_from_its_first_load_and_is_laid_out_at_every_load()
    {
        using var s = new Scene();
        var m = s.Ads.Manager;
        Assert.Equal(new Vector2(720f, 1280f), s.Presenter._uiScaler!.ReferenceResolution);
        m.Setup();
        m.HideBanner();
        m.ShowBanner();
        Assert.False(s.Panel.ActiveSelf, "requests before the first load do not reach the panel");

        s.Load();
        Assert.True(s.Panel.ActiveSelf, "the banner is shown when it first loads");
        // 50 * 2 + 8 = 108 high, with its top at 590 * 2 - 4 = 1176.
        Assert.Equal(new Vector2(720f, 108f), s.PanelRect.SizeDelta);
        Assert.Equal(new Vector2(0f, -1176f), s.PanelRect.AnchoredPosition);
        m.ShowRectangle();
        Assert.False(s.Panel.ActiveSelf);
        m.HideRectangle();
        Assert.True(s.Panel.ActiveSelf);

        s.Ads.Sdk.SetLayout(AdFixture.Banner, new AdRect(0, 580, 360, 60));
        s.Load();
        Assert.Equal(new Vector2(720f, 128f), s.PanelRect.SizeDelta);
        // Two loads must leave one handler; a second subscription at the second load would show up
        // here.
        Assert.Single(m.delegateOnShowBanner!.GetInvocationList());
    }

    [Fact]
    public void A_banner_that_loads_in_a_development_build_leaves_the_panel_hidden_and_the_stage_the_whole_frame()
    {
        using var s = new Scene(development: true);
        s.Ads.Manager.Setup();
        s.Load();
        s.Ads.Host.Step();

        Assert.False(s.Panel.ActiveSelf);
        Assert.Equal(0f, s.Inset);
        Assert.Equal(ViewportRect.Full, Camera.Main!.Rect);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(300, 700)]
    public void While_the_banner_shows_the_stage_is_drawn_only_above_its_panel_at_any_frame_size(int w, int h)
    {
        using var s = new Scene();
        var engine = s.Ads.Host.Engine;
        s.Ads.Manager.Setup();
        s.Load();
        engine.Screen.Width = w;
        engine.Screen.Height = h;
        var d = w / 360f;
        s.Ads.Sdk.ScreenDensity = d;
        s.Ads.Sdk.SetLayout(AdFixture.Banner, new AdRect(0, h / d - 50, 360, 50));
        // No new load is reported after the frame, density and layout change, so this step alone
        // has to bring the panel and camera up to date.
        s.Ads.Host.Step();

        // Counted from the bottom, this reduces to 50 * d + 4: at 720x1280, d is 2 and the panel
        // top is at 104 pixels.
        var panelTop = h - (h - 50 * d - 4);
        Assert.Equal(panelTop, s.Inset, 2);
        var camera = Camera.Main!;
        Assert.Equal(panelTop / h, camera.Rect.Y, 4);
        // The viewport gives up space only at the bottom; its upper edge stays at the top of the
        // frame.
        Assert.Equal(1f, camera.Rect.Y + camera.Rect.Height, 4);
        // The lowest point the camera can show lands on the panel's top edge, never under the banner.
        var bottomCentre = camera.ScreenToWorldPoint(new Vector3(w / 2f, camera.Rect.Y * h, 20f));
        Assert.Equal(panelTop, camera.WorldToScreenPoint(bottomCentre).Y, 1);

        s.Ads.Manager.HideBanner();
        s.Ads.Host.Step();
        Assert.Equal(ViewportRect.Full, camera.Rect);
    }
}
