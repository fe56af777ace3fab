using System.Numerics;
using MorvaLib;
using MorvaLib.Config;
using Ricochet.Engine.Core;
using Ricochet.Engine.UI;

namespace Ricochet.Game.Content.Scenes;

/// <summary>
/// The run-long objects around the banner: the panel behind it (hidden until the first banner load, in the banner's
/// background colour) with its presenter, and the safe area that keeps the stage above it.
/// </summary>
public static class BannerBackground
{
    public const string CanvasName = "BannerBackgroundCanvas";

    /// <summary>Draws above the game's own layers; the advertisement itself is drawn over everything.</summary>
    public const int SortOrder = 900;

    private static readonly Template Template = new(CanvasName, Build);

    /// <summary>Creates the objects once per engine run.</summary>
    public static MBBPresenter Ensure(EngineContext engine)
    {
        var existing = engine.FindFirst<MBBPresenter>();
        if (existing != null) return existing;
        var root = engine.Instantiate(Template);
        new SceneObject("BannerSafeArea", engine).AddComponent<BannerSafeArea>();
        return root.GetComponent<MBBPresenter>()!;
    }

    private static void Build(SceneObject root)
    {
        root.AddComponent<RectTransform>();
        var scaler = root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var panel = Widgets.Image("MBBPanel", root.Transform, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero,
            AppConfigReader.Instance.Config.MaxBannerBackgroundColor, ImageShape.Rectangle);
        panel.RaycastTarget = true;
        var view = panel.SceneObject.AddComponent<MBBView>();
        panel.SceneObject.SetActive(false);
        var presenter = root.AddComponent<MBBPresenter>();
        presenter._view = view;
        presenter._uiScaler = scaler;
    }
}
