using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;

namespace Ricochet.Engine.Services.Ads;

/// <summary>
/// The desktop's ad-mediation SDK: a network of test advertisements drawn over the game frame, behaving as the test
/// modes of real SDKs do. Loads take <see cref="TestAdSettings.LoadSeconds"/> of real time and can be told to fail;
/// banners and rectangles sit at the bottom centre and refresh by themselves; an interstitial offers its close
/// button after a countdown; a rewarded advertisement grants its reward only when its countdown has run to the end,
/// can be closed at any time, and is used once. Countdowns run from the frame the advertisement is displayed and
/// only while the window has the focus. Every notification is raised at the start of a frame, on the main
/// thread, and never from inside the request that caused it. While a full-screen advertisement is up, or while the
/// pointer presses a banner, the game sees no pointer (and during full-screen ones no keys).
/// </summary>
public sealed partial class TestAdNetwork : IAdMediationSdk, IInputSystem
{
    private enum UnitState { Idle, Loading, Ready, Showing }

    private sealed class Unit
    {
        public required AdFormat Format;
        public required string Id;
        public UnitState State;
        public float Timer;
        public bool Visible;
        public bool HasCreative;
        public int Serial;
        public Rgba Background = Rgba.White;
        public AdViewPosition Position;
    }

    private readonly EngineContext _engine;
    private readonly Dictionary<AdFormat, AdCallbacks> _callbacks = Enum.GetValues<AdFormat>().ToDictionary(f => f, f => new AdCallbacks(f));
    private readonly Dictionary<(AdFormat, string), Unit> _units = new();
    private readonly List<Action> _pending = new();
    private readonly List<Action> _running = new();
    private float _initializeTimer = -1f;
    private int _serial;

    public TestAdNetwork(EngineContext engine, TestAdSettings? settings = null)
    {
        _engine = engine;
        Settings = settings ?? new TestAdSettings();
    }

    public TestAdSettings Settings { get; }

    public string SdkKey { get; set; } = "";
    public bool IsInitialized { get; private set; }
    public event Action? Initialized;
    public bool HasUserConsent { get; set; }
    public bool DoNotSell { get; set; }

    public AdCallbacks Callbacks(AdFormat format) => _callbacks[format];

    public float ScreenDensity => Math.Max(1, _engine.Screen.Width) / Math.Max(1f, Settings.ScreenWidthUnits);

    public void InitializeSdk()
    {
        if (IsInitialized || _initializeTimer >= 0f) return;
        if (SdkKey.Length == 0) _engine.Log.Info("[TestAds] initialised without an SDK key; test advertisements only.");
        if (Settings.InitializeSeconds > 0f)
        {
            _initializeTimer = Settings.InitializeSeconds;
            return;
        }
        // Nothing to wait for: ready at once, and the handlers registered before the call hear it in the call.
        FinishInitialize();
    }

    private void FinishInitialize()
    {
        _initializeTimer = -1f;
        IsInitialized = true;
        _engine.Log.Info("[TestAds] initialised");
        Initialized?.Invoke();
    }

    public void CreateBanner(string adUnitId, AdViewPosition position) => CreateView(AdFormat.Banner, adUnitId, position);
    public void CreateMRec(string adUnitId, AdViewPosition position) => CreateView(AdFormat.MRec, adUnitId, position);

    public void SetBannerBackgroundColor(string adUnitId, Rgba color)
    {
        if (Find(AdFormat.Banner, adUnitId) is { } unit) unit.Background = color;
    }

    public void ShowBanner(string adUnitId) => SetVisible(AdFormat.Banner, adUnitId, true);
    public void HideBanner(string adUnitId) => SetVisible(AdFormat.Banner, adUnitId, false);
    public void ShowMRec(string adUnitId) => SetVisible(AdFormat.MRec, adUnitId, true);
    public void HideMRec(string adUnitId) => SetVisible(AdFormat.MRec, adUnitId, false);

    public AdRect GetBannerLayout(string adUnitId) => Find(AdFormat.Banner, adUnitId) is { } u ? ToUnits(ViewBounds(u)) : default;
    public AdRect GetMRecLayout(string adUnitId) => Find(AdFormat.MRec, adUnitId) is { } u ? ToUnits(ViewBounds(u)) : default;

    public void LoadInterstitial(string adUnitId) => Load(AdFormat.Interstitial, adUnitId);
    public bool IsInterstitialReady(string adUnitId) => Find(AdFormat.Interstitial, adUnitId)?.State == UnitState.Ready;
    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) => Show(AdFormat.Interstitial, adUnitId, placement);

    public void LoadRewarded(string adUnitId) => Load(AdFormat.Rewarded, adUnitId);
    public bool IsRewardedReady(string adUnitId) => Find(AdFormat.Rewarded, adUnitId)?.State == UnitState.Ready;
    public void ShowRewarded(string adUnitId, string? placement = null, string? customData = null) => Show(AdFormat.Rewarded, adUnitId, placement);

    /// <summary>Whether the banner or rectangle of the unit is on screen now.</summary>
    public bool IsViewVisible(AdFormat format, string adUnitId) => Find(format, adUnitId) is { Visible: true, HasCreative: true };

    /// <summary>Advances loads, refreshes, countdowns and the overlay's input; raises the notifications that are due.</summary>
    public void Sample()
    {
        var dt = _engine.Time.UnscaledDeltaTime;
        _running.AddRange(_pending);
        _pending.Clear();
        foreach (var raise in _running) raise();
        _running.Clear();

        if (_initializeTimer >= 0f)
        {
            _initializeTimer -= dt;
            if (_initializeTimer <= 0f) FinishInitialize();
        }

        foreach (var unit in _units.Values)
        {
            if (unit.State != UnitState.Loading) continue;
            unit.Timer -= dt;
            // A load that ends while initialisation is still running waits for it, as requests queued at start do.
            if (unit.Timer <= 0f && !(IsInitialized == false && _initializeTimer >= 0f)) FinishLoad(unit);
        }
        AdvanceScreen(dt);
        HandleInput();
    }

    private Unit? Find(AdFormat format, string adUnitId) => _units.GetValueOrDefault((format, adUnitId));

    private Unit Get(AdFormat format, string adUnitId)
    {
        if (!_units.TryGetValue((format, adUnitId), out var unit)) _units[(format, adUnitId)] = unit = new Unit { Format = format, Id = adUnitId };
        return unit;
    }

    private void CreateView(AdFormat format, string adUnitId, AdViewPosition position)
    {
        var unit = Get(format, adUnitId);
        unit.Position = position;
        if (unit.State == UnitState.Idle) StartLoad(unit);
    }

    private void SetVisible(AdFormat format, string adUnitId, bool visible)
    {
        if (Find(format, adUnitId) is { } unit) unit.Visible = visible;
    }

    private void Load(AdFormat format, string adUnitId)
    {
        var unit = Get(format, adUnitId);
        if (unit.State is UnitState.Loading or UnitState.Ready or UnitState.Showing) return;
        StartLoad(unit);
    }

    private void StartLoad(Unit unit)
    {
        unit.State = UnitState.Loading;
        unit.Timer = Settings.LoadSeconds;
    }

    private void FinishLoad(Unit unit)
    {
        var callbacks = _callbacks[unit.Format];
        var code = !IsInitialized ? AdErrorCode.SdkNotInitialized
            : unit.Id.Length == 0 ? AdErrorCode.InvalidAdUnitId
            : Settings.LoadFailures.TryGetValue(unit.Format, out var c) ? c
            : (AdErrorCode?)null;
        var view = unit.Format is AdFormat.Banner or AdFormat.MRec;
        if (code is { } failed)
        {
            // Banners and rectangles try again by themselves, as real SDKs do; full-screen units wait for a new load.
            unit.State = view ? UnitState.Loading : UnitState.Idle;
            unit.Timer = Settings.ViewRetrySeconds;
            callbacks.RaiseLoadFailed(unit.Id, failed);
            return;
        }
        unit.Serial = ++_serial;
        if (view)
        {
            unit.HasCreative = true;
            unit.State = UnitState.Loading;
            unit.Timer = Settings.RefreshSeconds;
        }
        else
        {
            unit.State = UnitState.Ready;
        }
        callbacks.RaiseLoaded(Info(unit));
    }

    private AdInfo Info(Unit unit, string placement = "") => new(unit.Id, unit.Format, Settings.NetworkName, placement);

    private AdRect ToUnits(PixelRect r)
    {
        var d = ScreenDensity;
        return new AdRect(r.X / d, r.Y / d, r.Width / d, r.Height / d);
    }
}
