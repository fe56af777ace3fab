/*
 * Stands in for the analytics SDK by appending a line to Calls for each method call, so a test can
 * compare both content and order. Nothing is queued or sent. The submission switch is only stored:
 * calls are listed even while it is off, and reading or setting it adds no line.
 */
using Ricochet.Engine.Services.Ads;

namespace Ricochet.Engine.Services.Analytics;

/// <summary>A product-analytics SDK for tests: every call is recorded in order as a line of text.</summary>
public sealed class ScriptedProductAnalytics : IProductAnalytics
{
    public List<string> Calls { get; } = new();

    public bool IsInitialized { get; private set; }
    public bool EventSubmissionEnabled { get; set; } = true;

    public void Initialize()
    {
        IsInitialized = true;
        Calls.Add("Initialize");
    }

    public void NewDesignEvent(string eventId) => Calls.Add("design " + eventId);
    /// <summary>
    /// Invariant formatting keeps expected lines the same on any machine: event "jump" with 0.5
    /// gives "design jump = 0.5".
    /// </summary>
    public void NewDesignEvent(string eventId, float value) => Calls.Add($"design {eventId} = {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    public void NewProgressionEvent(ProgressionStatus status, string progression01) => Calls.Add($"progression {status} {progression01}");
    public void NewAdEvent(AdAction action, AdType adType, string adSdkName, string adPlacement) => Calls.Add($"ad {action} {adType} {adSdkName} {adPlacement}");
    public void SetCustomDimension01(string value) => Calls.Add("dimension01 " + value);
    public void SetCustomDimension02(string value) => Calls.Add("dimension02 " + value);
    public void SetCustomDimension03(string value) => Calls.Add("dimension03 " + value);
    /// <summary>
    /// Attaches no handler to the ad SDK, so later impressions add no lines.
    /// </summary>
    public void SubscribeAdRevenue(IAdMediationSdk ads) => Calls.Add("SubscribeAdRevenue");
}
