/*
 * Creates the splash's whole object tree in code and hands back the view that runs it. Ensure
 * first looks for an existing view and returns it untouched; otherwise it builds an inactive root
 * with its own canvas, adds the artwork, the progress bar and the fade overlay, gives the last two
 * to the view and then activates the root. Callers can therefore ask repeatedly without getting a
 * second tree.
 */
using System.Numerics;
using App.Core.View;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.UI;

namespace Ricochet.Game.Content.Scenes;

/// <summary>Builds the launch splash: the game's name, a progress bar and the overlay it fades out through.</summary>
public static class LaunchSplash
{
    /// <summary>
    /// Higher than the sort orders MainScene uses (20 to 50), so the splash covers the screens, the
    /// pause menu and the transition cover.
    /// </summary>
    public const int SortOrder = 100;

    private static readonly Rgba Background = new(0.1f, 0.13f, 0.27f);

    /// <summary>The splash serving the run, created (surviving scene loads) when there is none.</summary>
    public static LaunchSplashView Ensure(EngineContext engine)
    {
        if (LaunchSplashView.I is { } existing) return existing;
        var root = new SceneObject("LaunchSplash", engine);
        // Kept inactive until the view has its bar and overlay, so the components start with their
        // references set.
        root.SetActive(false);
        root.AddComponent<RectTransform>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        scaler.MatchWidthOrHeight = 0.5f;
        root.AddComponent<Canvas>().SortOrder = SortOrder;

        FlowStyle.Backdrop(root.Transform, Background);
        var ring = Widgets.Image("Ring", root.Transform, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(360f, 360f), FlowStyle.Accent, ImageShape.Ring);
        ring.LineWidth = 18f;
        ring.RaycastTarget = false;
        var dot = Widgets.Image("Shot", root.Transform, new Vector2(0.5f, 0.62f), new Vector2(120f, 90f), new Vector2(70f, 70f), FlowStyle.Gold, ImageShape.Circle);
        dot.RaycastTarget = false;
        FlowStyle.BoldLabel("Name", root.Transform, new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(1000f, 180f), "RICOCHET", 150f, Rgba.White);
        Widgets.Label("Tagline", root.Transform, new Vector2(0.5f, 0.39f), Vector2.Zero, new Vector2(1000f, 90f), "Aim. Bounce. Clear.", 52f, FlowStyle.TextSoft);

        var track = Widgets.Image("BarTrack", root.Transform, new Vector2(0.5f, 0.18f), Vector2.Zero, new Vector2(660f, 34f), new Rgba(0.05f, 0.07f, 0.15f));
        track.CornerRadius = 17f;
        track.RaycastTarget = false;
        var bar = Widgets.Image("Bar", track.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(660f, 34f), FlowStyle.Accent, ImageShape.Rectangle);
        // The bar has the track's full size, 660 by 34; progress shows through FillAmount, from 0
        // (empty) to 1, not through its width.
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;

        // Added last, after the artwork it has to cover, and left transparent and inactive until
        // the fade.
        var overlay = FlowStyle.Backdrop(root.Transform, FlowStyle.CoverBlack.WithAlpha(0f));
        overlay.SceneObject.Name = "Overlay";
        overlay.SceneObject.SetActive(false);

        var view = root.AddComponent<LaunchSplashView>();
        view._barImg = bar;
        view._overlayImg = overlay;
        root.SetActive(true);
        return view;
    }
}
