using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Services.Ads;
using Ricochet.Engine.UI;

namespace MorvaLib;

/// <summary>
/// Keeps the panel of <see cref="_view"/> exactly behind the banner: laid out again at every banner load, shown and
/// hidden with the banner from the first load on (taking, at that load, the state the ad manager has the banner in). One layout unit of its scaler is one pixel; when the window
/// changes size the reference and the layout follow.
/// </summary>
public sealed class MBBPresenter : Component
{
    internal MBBView? _view;
    internal CanvasScaler? _uiScaler;
    internal bool _isFirstLoadEvent = true;

    private IAdMediationSdk? _sdk;
    private string? _lastUnit;
    private (int W, int H) _screen;

    protected override void Awake()
    {
        SceneObject.DontDestroyOnLoad();
        MatchScreen();
        _sdk = Engine.RequireService<IAdMediationSdk>();
        _sdk.Callbacks(AdFormat.Banner).Loaded += BannerOnAdLoadedEvent;
    }

    internal void BannerOnAdLoadedEvent(string unitID, AdInfo info)
    {
        if (_isFirstLoadEvent)
        {
            var ads = AdManager.I;
            if (ads != null)
            {
                ads.delegateOnShowBanner += () => _view?.SceneObject.SetActive(true);
                ads.delegateOnHideBanner += () => _view?.SceneObject.SetActive(false);
                // The manager asks for the banner before it has loaded, when these handlers are not yet there.
                _view?.SceneObject.SetActive(ads.IsBannerShown);
            }
            _isFirstLoadEvent = false;
        }
        _lastUnit = unitID;
        Layout();
    }

    protected override void LateUpdate()
    {
        if (_screen == (Engine.Screen.Width, Engine.Screen.Height)) return;
        MatchScreen();
        if (_lastUnit != null) Layout();
    }

    private void Layout()
    {
        if (_sdk == null || _lastUnit == null) return;
        _view?.Adjust(_sdk.GetBannerLayout(_lastUnit), _sdk.ScreenDensity);
    }

    private void MatchScreen()
    {
        _screen = (Engine.Screen.Width, Engine.Screen.Height);
        if (_uiScaler != null) _uiScaler.ReferenceResolution = new Vector2(_screen.W, _screen.H);
    }

    protected override void OnDestroy()
    {
        if (_sdk != null) _sdk.Callbacks(AdFormat.Banner).Loaded -= BannerOnAdLoadedEvent;
    }
}
