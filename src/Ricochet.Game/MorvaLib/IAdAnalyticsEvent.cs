using R3;

namespace MorvaLib;

/// <summary>The analytics view of an ad manager: clicks, impressions and rewards.</summary>
public interface IAdAnalyticsEvent
{
    Observable<AdAnalyticsEventArg> ObservableOnClickBanner();
    Observable<AdAnalyticsEventArg> ObservableOnShowInterstitial();
    Observable<AdAnalyticsEventArg> ObservableOnClickInterstitial();
    Observable<AdAnalyticsEventArg> ObservableOnShowRewarded();
    Observable<AdAnalyticsEventArg> ObservableOnEarnRewarded();
}
