using MorvaLib;
using Ricochet.Engine.Core;
using Ricochet.Engine.Services.Ads;

namespace Ricochet.Game.Content.Scenes;

/// <summary>
/// Shows one advertisement format through the ad manager as soon as it can: the ad-mediation SDK is initialised, the
/// ad manager set up, then the banner stays, or the rectangle, interstitial or rewarded ad is shown once it has
/// loaded. For looking at the test advertisements in the window.
/// </summary>
public sealed class AdShowcase : Component
{
    private string _format = "banner";
    private bool _shown;

    /// <summary>Adds the showcase (and the ad manager when there is none) on an object that survives scene loads.</summary>
    public static AdShowcase Create(EngineContext engine, string format)
    {
        var obj = new SceneObject("AdShowcase", engine);
        obj.DontDestroyOnLoad();
        if (AdManager.I == null) new SceneObject("AdManager", engine).AddComponent<AdManager>();
        var showcase = obj.AddComponent<AdShowcase>();
        showcase._format = format;
        return showcase;
    }

    protected override void Start()
    {
        var sdk = Engine.RequireService<IAdMediationSdk>();
        if (!sdk.IsInitialized)
        {
            sdk.SdkKey = Engine.Application.GetSetting(AdMediation.SdkKeySetting) ?? "";
            sdk.InitializeSdk();
        }
    }

    protected override void Update()
    {
        var ads = AdManager.I;
        if (_shown || ads == null || !Engine.RequireService<IAdMediationSdk>().IsInitialized) return;
        ads.Setup();
        switch (_format)
        {
            case "banner":
                _shown = true;
                break;
            case "mrec":
                ads.ShowRectangle();
                _shown = true;
                break;
            case "interstitial" when ads.CanShowInterstitial():
                ads.ShowInterstitial();
                _shown = true;
                break;
            case "rewarded" when ads.CanShowRewarded():
                ads.ShowRewarded();
                _shown = true;
                break;
        }
    }
}
