using Ricochet.Engine.Mathematics;

namespace Ricochet.Engine.Services.Ads;

/// <summary>
/// The ad-mediation SDK: banners and medium rectangles placed on screen, interstitial and rewarded advertisements
/// loaded and shown full screen, every operation keyed by ad-unit id. Outcomes arrive through the notifications of
/// <see cref="Callbacks"/>, always on the main thread during a frame, never from inside the call that caused them
/// (a show or a load answers in a later frame).
/// <para>The consent launcher sets the key and consent flags and starts <see cref="InitializeSdk"/>; loads made
/// while it runs finish after it, and loads made while it was never started fail with
/// <see cref="AdErrorCode.SdkNotInitialized"/>.</para>
/// </summary>
public interface IAdMediationSdk
{
    /// <summary>The SDK key of the build (a setting).</summary>
    string SdkKey { get; set; }

    bool IsInitialized { get; }

    /// <summary>Raised once, on the main thread, when initialisation has finished.</summary>
    event Action? Initialized;

    void InitializeSdk();

    bool HasUserConsent { get; set; }
    bool DoNotSell { get; set; }

    /// <summary>The notifications of one format.</summary>
    AdCallbacks Callbacks(AdFormat format);

    /// <summary>Pixels per density-independent unit.</summary>
    float ScreenDensity { get; }

    /// <summary>Creates the banner of the unit (hidden) and starts loading it; it refreshes by itself.</summary>
    void CreateBanner(string adUnitId, AdViewPosition position);

    void SetBannerBackgroundColor(string adUnitId, Rgba color);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    /// <summary>The banner's on-screen rectangle; empty when the unit has no banner.</summary>
    AdRect GetBannerLayout(string adUnitId);

    /// <summary>Creates the medium rectangle of the unit (hidden) and starts loading it.</summary>
    void CreateMRec(string adUnitId, AdViewPosition position);

    void ShowMRec(string adUnitId);
    void HideMRec(string adUnitId);
    AdRect GetMRecLayout(string adUnitId);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null);

    void LoadRewarded(string adUnitId);
    bool IsRewardedReady(string adUnitId);
    void ShowRewarded(string adUnitId, string? placement = null, string? customData = null);
}
