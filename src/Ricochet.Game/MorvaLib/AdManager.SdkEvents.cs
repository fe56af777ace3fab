/*
 * Connects the ad SDK's callbacks for banner, rectangle, interstitial and rewarded ads to handlers
 * that log, publish analytics and keep full-screen ads loaded. Each set-up method registers its
 * handlers, then creates or loads the ad, and leaves in _unregister an action that detaches the
 * same handlers. Interstitial and rewarded ads run in a loop: a failed load schedules another
 * through RetryAfter, while a close or a failed show reports the outcome and then loads again. The
 * retry counters and _mIsRewarded carry state from one notification to the next.
 */
using Ricochet.Engine.Services.Ads;

namespace MorvaLib;

/// <summary>Set-up of each format and the handlers of the SDK's notifications, registered per format.</summary>
public sealed partial class AdManager
{
    private void SetupBanner()
    {
        var ids = UnitIds;
        // An empty id switches the banner off: no handler is registered and no view is created.
        if (ids.Banner.Length == 0) return;
        var banner = Sdk.Callbacks(AdFormat.Banner);
        // Handlers go on before CreateBanner, so a notification raised by the creation already has
        // a receiver.
        Subscribe(banner, BannerAdLoadedEvent, BannerAdLoadFailedEvent, BannerAdClickedEvent, BannerAdScreenDismissedEvent, BannerAdScreenPresentedEvent);
        Sdk.CreateBanner(ids.Banner, AdViewPosition.BottomCenter);
        Sdk.SetBannerBackgroundColor(ids.Banner, ids.BannerBackgroundColor);
        ShowBanner();
    }

    private void SetupInterstitial()
    {
        var c = Sdk.Callbacks(AdFormat.Interstitial);
        // These locals serve both the += lines and the removal action below. A handler added to
        // one list but not the other would stay attached after clean-up.
        Action<string, AdInfo> loaded = InterstitialAdReadyEvent, displayed = InterstitialAdShowSucceededEvent,
            clicked = InterstitialAdClickedEvent, hidden = InterstitialAdClosedEvent;
        Action<string, AdErrorCode> loadFailed = InterstitialAdLoadFailedEvent;
        Action<string, AdErrorCode, AdInfo> displayFailed = InterstitialAdShowFailedEvent;
        c.Loaded += loaded;
        c.LoadFailed += loadFailed;
        c.Displayed += displayed;
        c.DisplayFailed += displayFailed;
        c.Hidden += hidden;
        c.Clicked += clicked;
        _unregister.Add(() =>
        {
            c.Loaded -= loaded;
            c.LoadFailed -= loadFailed;
            c.Displayed -= displayed;
            c.DisplayFailed -= displayFailed;
            c.Hidden -= hidden;
            c.Clicked -= clicked;
        });
        // Comes last so that the outcome of this first load reaches the handlers; a failure here
        // already enters the retry loop.
        LoadInterstitial();
    }

    private void SetupRewarded()
    {
        var c = Sdk.Callbacks(AdFormat.Rewarded);
        Action<string, AdInfo> loaded = RewardedAdLoadedEvent, displayed = RewardedAdOpenedEvent,
            clicked = RewardedAdClickedEvent, hidden = RewardedAdClosedEvent;
        Action<string, AdErrorCode> loadFailed = RewardedAdLoadFailedEvent;
        Action<string, AdErrorCode, AdInfo> displayFailed = RewardedAdShowFailedEvent;
        // Rewarded ads need this extra callback because closing an ad does not by itself tell
        // whether the reward was earned.
        Action<string, AdReward, AdInfo> rewarded = RewardedAdRewardedEvent;
        c.Loaded += loaded;
        c.LoadFailed += loadFailed;
        c.DisplayFailed += displayFailed;
        c.Displayed += displayed;
        c.Clicked += clicked;
        c.Hidden += hidden;
        c.RewardReceived += rewarded;
        _unregister.Add(() =>
        {
            c.Loaded -= loaded;
            c.LoadFailed -= loadFailed;
            c.DisplayFailed -= displayFailed;
            c.Displayed -= displayed;
            c.Clicked -= clicked;
            c.Hidden -= hidden;
            c.RewardReceived -= rewarded;
        });
        LoadRewarded();
    }

    private void SetupRectangle()
    {
        var id = UnitIds.Rectangle;
        if (id.Length == 0) return;
        var rectangle = Sdk.Callbacks(AdFormat.MRec);
        Subscribe(rectangle, RectangleAdLoadedEvent, RectangleAdLoadFailedEvent, RectangleAdClickedEvent, RectangleAdScreenDismissedEvent, RectangleAdScreenPresentedEvent);
        Sdk.CreateMRec(id, AdViewPosition.BottomCenter);
        // The rectangle is created at the same bottom-centre position as the banner, but set-up
        // ends by hiding it, where banner set-up ends with ShowBanner.
        HideRectangle();
    }

    /// <summary>
    /// Shared by the banner and the rectangle. Four of the handlers have the same type, so swapped
    /// arguments still compile; keep the order loaded, clicked, collapsed, expanded. Callers pass
    /// their dismissed handler for collapsed and their presented handler for expanded.
    /// </summary>
    private void Subscribe(AdCallbacks c, Action<string, AdInfo> loaded, Action<string, AdErrorCode> loadFailed,
        Action<string, AdInfo> clicked, Action<string, AdInfo> collapsed, Action<string, AdInfo> expanded)
    {
        c.Loaded += loaded;
        c.LoadFailed += loadFailed;
        c.Clicked += clicked;
        c.Collapsed += collapsed;
        c.Expanded += expanded;
        _unregister.Add(() =>
        {
            c.Loaded -= loaded;
            c.LoadFailed -= loadFailed;
            c.Clicked -= clicked;
            c.Collapsed -= collapsed;
            c.Expanded -= expanded;
        });
    }

    private static AdAnalyticsEventArg Arg(AdInfo info) => new(info.NetworkName, info.AdUnitIdentifier);

    private void BannerAdLoadedEvent(string adUnitId, AdInfo info) => Log(nameof(BannerAdLoadedEvent));
    private void BannerAdLoadFailedEvent(string adUnitId, AdErrorCode code) => Log(nameof(BannerAdLoadFailedEvent) + " " + code);

    private void BannerAdClickedEvent(string adUnitId, AdInfo info)
    {
        Log(nameof(BannerAdClickedEvent));
        _clickBannerSubject.OnNext(Arg(info));
    }

    private void BannerAdScreenPresentedEvent(string adUnitId, AdInfo info) => Log(nameof(BannerAdScreenPresentedEvent));
    private void BannerAdScreenDismissedEvent(string adUnitId, AdInfo info) => Log(nameof(BannerAdScreenDismissedEvent));

    private void RectangleAdLoadedEvent(string adUnitId, AdInfo info) => Log(nameof(RectangleAdLoadedEvent));
    private void RectangleAdLoadFailedEvent(string adUnitId, AdErrorCode code) => Log(nameof(RectangleAdLoadFailedEvent) + " " + code);

    /// <summary>Rectangle clicks count as banner clicks.</summary>
    private void RectangleAdClickedEvent(string adUnitId, AdInfo info)
    {
        Log(nameof(RectangleAdClickedEvent));
        _clickBannerSubject.OnNext(Arg(info));
    }

    private void RectangleAdScreenPresentedEvent(string adUnitId, AdInfo info) => Log(nameof(RectangleAdScreenPresentedEvent));
    private void RectangleAdScreenDismissedEvent(string adUnitId, AdInfo info) => Log(nameof(RectangleAdScreenDismissedEvent));

    private void InterstitialAdReadyEvent(string adUnitId, AdInfo info)
    {
        Log(nameof(InterstitialAdReadyEvent));
        // Ends a run of failures: after two failed loads the counter is 2, a successful load sets
        // it to 0, and the next failure passes 1 to RetryAfter again.
        _mRetryInterstitialAttempt = 0;
    }

    private void InterstitialAdLoadFailedEvent(string adUnitId, AdErrorCode code)
    {
        Log(nameof(InterstitialAdLoadFailedEvent) + " " + code);
        // Raised before the call, so the first failure passes 1, not 0.
        _mRetryInterstitialAttempt++;
        RetryAfter(_mRetryInterstitialAttempt, LoadInterstitial);
    }

    private void InterstitialAdShowSucceededEvent(string adUnitId, AdInfo info)
    {
        Log(nameof(InterstitialAdShowSucceededEvent));
        // Published when the ad appears, unlike the rewarded show stream, which is published on
        // close.
        _showInterstitialSubject.OnNext(Arg(info));
    }

    private void InterstitialAdShowFailedEvent(string adUnitId, AdErrorCode code, AdInfo info)
    {
        Log(nameof(InterstitialAdShowFailedEvent) + " " + code);
        // True stands for a failed show here and false for a normal close, the reverse of
        // AnswerReward, where false goes with failure.
        AnswerInterstitial(true);
        LoadInterstitial();
    }

    private void InterstitialAdClickedEvent(string adUnitId, AdInfo info)
    {
        Log(nameof(InterstitialAdClickedEvent));
        _clickInterstitialSubject.OnNext(Arg(info));
    }

    private void InterstitialAdClosedEvent(string adUnitId, AdInfo info)
    {
        Log(nameof(InterstitialAdClosedEvent));
        AnswerInterstitial(false);
        LoadInterstitial();
    }

    private void RewardedAdLoadedEvent(string adUnitId, AdInfo info)
    {
        Log(nameof(RewardedAdLoadedEvent));
        _mRetryRewardedAttempt = 0;
    }

    private void RewardedAdLoadFailedEvent(string adUnitId, AdErrorCode code)
    {
        Log(nameof(RewardedAdLoadFailedEvent) + " " + code);
        // Counted apart from interstitial failures, so trouble with one format does not alter the
        // attempt number of the other.
        _mRetryRewardedAttempt++;
        RetryAfter(_mRetryRewardedAttempt, LoadRewarded);
    }

    private void RewardedAdShowFailedEvent(string adUnitId, AdErrorCode code, AdInfo info)
    {
        Log(nameof(RewardedAdShowFailedEvent) + " " + code);
        AnswerReward(false);
        LoadRewarded();
    }

    private void RewardedAdOpenedEvent(string adUnitId, AdInfo info) => Log(nameof(RewardedAdOpenedEvent));
    private void RewardedAdClickedEvent(string adUnitId, AdInfo info) => Log(nameof(RewardedAdClickedEvent));

    private void RewardedAdClosedEvent(string adUnitId, AdInfo info)
    {
        Log(nameof(RewardedAdClosedEvent));
        // Copies and clears the flag before answering, so one reward counts for one close. If
        // RewardedAdRewardedEvent set it, this close answers true; the next ad, closed without a
        // reward, answers false.
        var isReward = _mIsRewarded;
        _mIsRewarded = false;
        AnswerReward(isReward);
        // Published on every close, with or without a reward; earned rewards have their own
        // stream.
        _showRewardedSubject.OnNext(Arg(info));
        LoadRewarded();
    }

    private void RewardedAdRewardedEvent(string adUnitId, AdReward reward, AdInfo info)
    {
        Log(nameof(RewardedAdRewardedEvent));
        // Only records the reward; the answer waits for RewardedAdClosedEvent, so it is given once
        // the ad has closed. The reward's content is not used.
        _mIsRewarded = true;
        _earnRewardedSubject.OnNext(Arg(info));
    }
}
