using Ricochet.Engine.Core;
using Ricochet.Engine.Rendering;
using Ricochet.Engine.Services.Ads;

namespace MorvaLib;

/// <summary>
/// Keeps the stage clear of the banner: while the ad manager shows the banner, the main camera draws only above the
/// banner's background panel, so no part of the play area is ever under the banner, whatever the window's size.
/// Interface layers read <see cref="BottomInsetPixels"/> to keep their buttons above it.
/// </summary>
public sealed class BannerSafeArea : Component
{
    /// <summary>Margin above the banner, as the background panel has.</summary>
    public const float Margin = 4f;

    private string _unit = "";

    /// <summary>Pixels at the bottom of the frame taken by the banner and its panel; 0 while no banner is shown.</summary>
    public float BottomInsetPixels { get; private set; }

    /// <summary>The banner's unit, whose on-screen rectangle is followed.</summary>
    public string BannerUnit { set => _unit = value ?? ""; }

    protected override void Awake() => SceneObject.DontDestroyOnLoad();

    protected override void LateUpdate()
    {
        var ads = AdManager.I;
        if (_unit.Length == 0 && ads != null) _unit = ads.UnitIds.Banner;
        BottomInsetPixels = ads is { IsBannerShown: true } ? Inset() : 0f;
        var camera = RenderWorld.Of(Engine).MainCamera;
        if (camera == null) return;
        var h = Math.Max(1, Engine.Screen.Height);
        var bottom = Math.Clamp(BottomInsetPixels / h, 0f, 0.5f);
        var rect = bottom > 0f ? new ViewportRect(0f, bottom, 1f, 1f - bottom) : ViewportRect.Full;
        if (camera.Rect != rect) camera.Rect = rect;
    }

    /// <summary>From the banner's top edge, less the margin, to the bottom of the frame.</summary>
    private float Inset()
    {
        var sdk = Engine.RequireService<IAdMediationSdk>();
        var layout = sdk.GetBannerLayout(_unit);
        if (layout.Height <= 0f) return 0f;
        var top = layout.Y * sdk.ScreenDensity - Margin;
        return Math.Max(0f, Engine.Screen.Height - top);
    }
}
