using Ricochet.Engine.Mathematics;

namespace Ricochet.Engine.Services.Ads;

/// <summary>
/// An ad-mediation SDK for tests: it records every request in <see cref="Calls"/> and raises a notification only
/// when the test scripts it (<see cref="FinishLoad"/>, <see cref="Display"/>, <see cref="Close"/>, ...), so each
/// step of an advertisement's life is under the test's control.
/// </summary>
public sealed class ScriptedAdNetwork : IAdMediationSdk
{
    private readonly Dictionary<AdFormat, AdCallbacks> _callbacks = Enum.GetValues<AdFormat>().ToDictionary(f => f, f => new AdCallbacks(f));
    private readonly HashSet<(AdFormat, string)> _ready = new();
    private readonly Dictionary<string, AdRect> _layouts = new();

    /// <summary>Every request made, in order, as "Operation(adUnitId)" (the colour is printed for the background).</summary>
    public List<string> Calls { get; } = new();

    /// <summary>The network name the scripted advertisements report.</summary>
    public string NetworkName { get; set; } = "Scripted";

    public string SdkKey { get; set; } = "";
    public bool IsInitialized { get; private set; }
    public event Action? Initialized;
    public bool HasUserConsent { get; set; }
    public bool DoNotSell { get; set; }
    public float ScreenDensity { get; set; } = 1f;

    public AdCallbacks Callbacks(AdFormat format) => _callbacks[format];

    public void InitializeSdk() => Calls.Add("InitializeSdk()");

    /// <summary>Finishes initialisation.</summary>
    public void CompleteInitialization()
    {
        IsInitialized = true;
        Initialized?.Invoke();
    }

    public void CreateBanner(string adUnitId, AdViewPosition position) => Calls.Add($"CreateBanner({adUnitId},{position})");
    public void SetBannerBackgroundColor(string adUnitId, Rgba color) => Calls.Add($"SetBannerBackgroundColor({adUnitId},{color.R},{color.G},{color.B},{color.A})");
    public void ShowBanner(string adUnitId) => Calls.Add($"ShowBanner({adUnitId})");
    public void HideBanner(string adUnitId) => Calls.Add($"HideBanner({adUnitId})");
    public AdRect GetBannerLayout(string adUnitId) => _layouts.GetValueOrDefault(adUnitId);
    public void CreateMRec(string adUnitId, AdViewPosition position) => Calls.Add($"CreateMRec({adUnitId},{position})");
    public void ShowMRec(string adUnitId) => Calls.Add($"ShowMRec({adUnitId})");
    public void HideMRec(string adUnitId) => Calls.Add($"HideMRec({adUnitId})");
    public AdRect GetMRecLayout(string adUnitId) => _layouts.GetValueOrDefault(adUnitId);

    public void LoadInterstitial(string adUnitId) => Calls.Add($"LoadInterstitial({adUnitId})");
    public bool IsInterstitialReady(string adUnitId) => _ready.Contains((AdFormat.Interstitial, adUnitId));
    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) =>
        Calls.Add($"ShowInterstitial({adUnitId},{placement ?? "-"},{customData ?? "-"})");

    public void LoadRewarded(string adUnitId) => Calls.Add($"LoadRewarded({adUnitId})");
    public bool IsRewardedReady(string adUnitId) => _ready.Contains((AdFormat.Rewarded, adUnitId));
    public void ShowRewarded(string adUnitId, string? placement = null, string? customData = null) =>
        Calls.Add($"ShowRewarded({adUnitId},{placement ?? "-"},{customData ?? "-"})");

    /// <summary>Sets the rectangle the banner or rectangle of <paramref name="adUnitId"/> reports.</summary>
    public void SetLayout(string adUnitId, AdRect rect) => _layouts[adUnitId] = rect;

    /// <summary>How many requests of <paramref name="operation"/> were made (any unit).</summary>
    public int Count(string operation) => Calls.Count(c => c.StartsWith(operation + "(", StringComparison.Ordinal));

    public AdInfo Info(AdFormat format, string adUnitId) => new(adUnitId, format, NetworkName);

    /// <summary>A load succeeds: full-screen units become ready.</summary>
    public void FinishLoad(AdFormat format, string adUnitId)
    {
        if (format is AdFormat.Interstitial or AdFormat.Rewarded) _ready.Add((format, adUnitId));
        _callbacks[format].RaiseLoaded(Info(format, adUnitId));
    }

    public void FailLoad(AdFormat format, string adUnitId, AdErrorCode code = AdErrorCode.NoFill)
    {
        _ready.Remove((format, adUnitId));
        _callbacks[format].RaiseLoadFailed(adUnitId, code);
    }

    /// <summary>The advertisement is on screen (it is no longer ready).</summary>
    public void Display(AdFormat format, string adUnitId)
    {
        _ready.Remove((format, adUnitId));
        _callbacks[format].RaiseDisplayed(Info(format, adUnitId));
    }

    public void FailDisplay(AdFormat format, string adUnitId, AdErrorCode code = AdErrorCode.DisplayFailed)
    {
        _ready.Remove((format, adUnitId));
        _callbacks[format].RaiseDisplayFailed(Info(format, adUnitId), code);
    }

    public void Click(AdFormat format, string adUnitId) => _callbacks[format].RaiseClicked(Info(format, adUnitId));
    public void Expand(AdFormat format, string adUnitId) => _callbacks[format].RaiseExpanded(Info(format, adUnitId));
    public void Collapse(AdFormat format, string adUnitId) => _callbacks[format].RaiseCollapsed(Info(format, adUnitId));
    public void Reward(string adUnitId, AdReward reward = default) => _callbacks[AdFormat.Rewarded].RaiseRewardReceived(Info(AdFormat.Rewarded, adUnitId), reward);

    /// <summary>The full-screen advertisement was closed.</summary>
    public void Close(AdFormat format, string adUnitId) => _callbacks[format].RaiseHidden(Info(format, adUnitId));
}
