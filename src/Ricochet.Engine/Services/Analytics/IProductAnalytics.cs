using Ricochet.Engine.Services.Ads;

namespace Ricochet.Engine.Services.Analytics;

/// <summary>
/// The events side of the product-analytics SDK: design, progression and ad events with up to three custom
/// dimensions, and impression revenue taken from the ad-mediation SDK. Submission follows the consent switch
/// <see cref="EventSubmissionEnabled"/>: while it is off, events are not recorded at all. All calls come from the main
/// thread. (The SDK's remote values are a separate service.)
/// </summary>
public interface IProductAnalytics
{
    bool IsInitialized { get; }

    /// <summary>Starts sending recorded events (events are recorded before as well, so none are lost).</summary>
    void Initialize();

    /// <summary>The consent switch: whether events are recorded and sent.</summary>
    bool EventSubmissionEnabled { get; set; }

    void NewDesignEvent(string eventId);
    void NewDesignEvent(string eventId, float value);
    void NewProgressionEvent(ProgressionStatus status, string progression01);
    void NewAdEvent(AdAction action, AdType adType, string adSdkName, string adPlacement);

    void SetCustomDimension01(string value);
    void SetCustomDimension02(string value);
    void SetCustomDimension03(string value);

    /// <summary>Reports the revenue of every paid impression of <paramref name="ads"/> by itself from now on.</summary>
    void SubscribeAdRevenue(IAdMediationSdk ads);
}
