using MorvaLib.Extensions;
using R3;
using Ricochet.Engine.Services.Ads;

namespace MorvaLib;

/// <summary>
/// The one way the game shows advertisements: the banner and the rectangle, one interstitial and one rewarded ad kept
/// loaded (reloaded after each show, retried with a doubling delay after a load failure), the interstitial pacing by
/// stage number, one-shot answers to the caller of an interstitial or rewarded ad, and five analytics streams.
/// Development builds show nothing and grant rewards at once. Everything runs on the main thread.
/// </summary>
public sealed partial class AdManager : SingletonComponent<AdManager>, IAdAnalyticsEvent
{
    private const string LogPrefix = "[AdManager] ";

    /// <summary>A multicast callback with one flag.</summary>
    public delegate void DelegateWithBool(bool value);

    /// <summary>A multicast callback without argument.</summary>
    public delegate void Delegate();

    internal bool _mAlreadySetup;
    internal int _mRetryInterstitialAttempt;
    internal int _mRetryRewardedAttempt;

    /// <summary>One-shot: answered once when the requested interstitial is over; true when none was shown or it failed.</summary>
    public DelegateWithBool? delegateDidCloseInterstitial;

    /// <summary>One-shot: answered once when the rewarded ad is over; true when the reward was earned.</summary>
    public DelegateWithBool? delegateOnReward;

    /// <summary>Called after every successful request to show the banner.</summary>
    public Delegate? delegateOnShowBanner;

    /// <summary>Called after every request to hide the banner.</summary>
    public Delegate? delegateOnHideBanner;

    internal int _firstStartInterstitialStageNo;
    internal int _firstIntervalInterstitialCount;
    internal int _secondStartInterstitialStageNo;
    internal int _secondIntervalInterstitialCount;
    internal bool _mIsRewarded;
    private readonly ReactiveProperty<bool> _mIsNoAds = new(false);

    private readonly Subject<AdAnalyticsEventArg> _clickBannerSubject = new();
    private readonly Subject<AdAnalyticsEventArg> _showInterstitialSubject = new();
    private readonly Subject<AdAnalyticsEventArg> _clickInterstitialSubject = new();
    private readonly Subject<AdAnalyticsEventArg> _showRewardedSubject = new();
    private readonly Subject<AdAnalyticsEventArg> _earnRewardedSubject = new();

    private IAdMediationSdk? _sdk;
    private AdUnitIds? _unitIds;
    private readonly List<Action> _unregister = new();

    public int FirstStartInterstitialStageNo { set => _firstStartInterstitialStageNo = value; }
    public int FirstIntervalInterstitialCount { set => _firstIntervalInterstitialCount = value; }
    public int SecondStartInterstitialStageNo { set => _secondStartInterstitialStageNo = value; }
    public int SecondIntervalInterstitialCount { set => _secondIntervalInterstitialCount = value; }

    /// <summary>Switches advertisements off (true hides the banner and the rectangle). Nothing in this game sets it.</summary>
    public bool NoAds
    {
        set
        {
            _mIsNoAds.Value = value;
            if (!value) return;
            HideBanner();
            HideRectangle();
        }
    }

    public Observable<bool> ObservableIsNoAds() => _mIsNoAds;

    /// <summary>Whether the banner was last asked to be shown (it is on screen once the SDK has loaded it).</summary>
    public bool IsBannerShown { get; private set; }

    /// <summary>Whether the rectangle is shown; the banner waits for it to be hidden.</summary>
    public bool IsRectangleShown { get; private set; }

    /// <summary>The ad-unit ids and banner colour in use; read from the app configuration on first use.</summary>
    internal AdUnitIds UnitIds
    {
        get => _unitIds ??= AdUnitIdSource.Read();
        set => _unitIds = value;
    }

    /// <summary>The engine's ad-mediation SDK.</summary>
    internal IAdMediationSdk Sdk => _sdk ??= Engine.RequireService<IAdMediationSdk>();

    private bool IsDevelopmentBuild => Engine.Application.IsDevelopmentBuild;
    private bool IsNoAds => _mIsNoAds.Value;

    /// <summary>Sets up the banner, the interstitial, the rewarded ad and the rectangle, once.</summary>
    public override void Setup()
    {
        if (_mAlreadySetup) return;
        _mAlreadySetup = true;
        SetupBanner();
        SetupInterstitial();
        SetupRewarded();
        SetupRectangle();
    }

    public void ShowBanner()
    {
        if (IsNoAds)
        {
            HideBanner();
            return;
        }
        var id = UnitIds.Banner;
        if (id.Length == 0) return;
        if (IsDevelopmentBuild)
        {
            HideBanner();
            return;
        }
        // Never beside the rectangle: hiding the rectangle brings the banner back.
        if (IsRectangleShown) return;
        Sdk.ShowBanner(id);
        IsBannerShown = true;
        delegateOnShowBanner?.Invoke();
    }

    public void HideBanner()
    {
        var id = UnitIds.Banner;
        if (id.Length == 0) return;
        Sdk.HideBanner(id);
        IsBannerShown = false;
        delegateOnHideBanner?.Invoke();
    }

    /// <summary>Shows the rectangle in place of the banner (the two are never on screen together).</summary>
    public void ShowRectangle()
    {
        if (IsNoAds)
        {
            HideBanner();
            HideRectangle();
            return;
        }
        var id = UnitIds.Rectangle;
        if (id.Length == 0) return;
        if (IsDevelopmentBuild)
        {
            HideRectangle();
            return;
        }
        Sdk.ShowMRec(id);
        IsRectangleShown = true;
        HideBanner();
    }

    /// <summary>Hides the rectangle and brings the banner back, subject to the banner's own rules.</summary>
    public void HideRectangle()
    {
        var id = UnitIds.Rectangle;
        if (id.Length == 0) return;
        Sdk.HideMRec(id);
        IsRectangleShown = false;
        ShowBanner();
    }

    public void LoadInterstitial()
    {
        var id = UnitIds.Interstitial;
        if (id.Length > 0) Sdk.LoadInterstitial(id);
    }

    public bool CanShowInterstitial()
    {
        var id = UnitIds.Interstitial;
        return id.Length > 0 && Sdk.IsInterstitialReady(id);
    }

    /// <summary>
    /// Whether an interstitial is due after <paramref name="stageNo"/>: in the first phase (below the second start)
    /// at the first start and every first interval after it, in the second phase at its start and every second
    /// interval after it. An interval of 0 matches only the phase's start; a negative one acts as its magnitude.
    /// </summary>
    public bool NeedShowInterstitial(int stageNo)
    {
        if (stageNo < _secondStartInterstitialStageNo)
        {
            if (stageNo <= _firstStartInterstitialStageNo) return stageNo == _firstStartInterstitialStageNo;
            return IsMultiple(stageNo - _firstStartInterstitialStageNo, _firstIntervalInterstitialCount);
        }
        if (stageNo == _secondStartInterstitialStageNo) return true;
        return IsMultiple(stageNo - _secondStartInterstitialStageNo, _secondIntervalInterstitialCount);
    }

    private static bool IsMultiple(int value, int interval) => interval != 0 && value % interval == 0;

    /// <summary>Shows the interstitial when one may be shown; otherwise answers the caller at once with an error.</summary>
    public void ShowInterstitial()
    {
        var id = UnitIds.Interstitial;
        if (!IsNoAds && !IsDevelopmentBuild && id.Length > 0 && Sdk.IsInterstitialReady(id))
        {
            Sdk.ShowInterstitial(id);
            return;
        }
        AnswerInterstitial(true);
    }

    public void LoadRewarded()
    {
        var id = UnitIds.Rewarded;
        if (id.Length > 0) Sdk.LoadRewarded(id);
    }

    public bool CanShowRewarded()
    {
        if (IsDevelopmentBuild) return true;
        var id = UnitIds.Rewarded;
        return id.Length > 0 && Sdk.IsRewardedReady(id);
    }

    /// <summary>Shows the rewarded ad; development builds grant the reward at once, and no ready ad answers "no reward".</summary>
    public void ShowRewarded()
    {
        if (IsDevelopmentBuild)
        {
            AnswerReward(true);
            return;
        }
        if (!CanShowRewarded())
        {
            AnswerReward(false);
            return;
        }
        Sdk.ShowRewarded(UnitIds.Rewarded);
    }

    public Observable<AdAnalyticsEventArg> ObservableOnClickBanner() => _clickBannerSubject;
    public Observable<AdAnalyticsEventArg> ObservableOnShowInterstitial() => _showInterstitialSubject;
    public Observable<AdAnalyticsEventArg> ObservableOnClickInterstitial() => _clickInterstitialSubject;
    public Observable<AdAnalyticsEventArg> ObservableOnShowRewarded() => _showRewardedSubject;
    public Observable<AdAnalyticsEventArg> ObservableOnEarnRewarded() => _earnRewardedSubject;

    // The field is emptied before the call, so a handler that asks for the next ad from inside keeps its registration
    // and is never called twice.
    private void AnswerInterstitial(bool isError)
    {
        var handlers = delegateDidCloseInterstitial;
        delegateDidCloseInterstitial = null;
        handlers?.Invoke(isError);
    }

    private void AnswerReward(bool isReward)
    {
        var handlers = delegateOnReward;
        delegateOnReward = null;
        handlers?.Invoke(isReward);
    }

    /// <summary>Waits 2 to the power of <paramref name="attempt"/> seconds, then calls <paramref name="load"/>.</summary>
    private void RetryAfter(int attempt, Action load) => this.CallAfter((float)Math.Pow(2, attempt), load);

    private void Log(string line) => Engine.Log.Info(LogPrefix + line);

    protected override void OnDestroy()
    {
        foreach (var unregister in _unregister) unregister();
        _unregister.Clear();
        _clickBannerSubject.Dispose();
        _showInterstitialSubject.Dispose();
        _clickInterstitialSubject.Dispose();
        _showRewardedSubject.Dispose();
        _earnRewardedSubject.Dispose();
        _mIsNoAds.Dispose();
        base.OnDestroy();
    }
}
