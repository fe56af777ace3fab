/*
 * Turns the tracking choice into the product-analytics SDK's event submission flag. Init sets the
 * flag before starting the SDK, so start-up already follows the choice.
 */
using Ricochet.Engine.Core;
using Ricochet.Engine.Services.Analytics;

namespace Olvane.PTT;

/// <summary>The product-analytics SDK's consent: event submission on or off, then the SDK starts. Completes at once.</summary>
public sealed class GameAnalyticsPrivacyTrackingTool(EngineContext engine) : IPrivacyTrackingTool
{
    private IProductAnalytics Sdk => engine.RequireService<IProductAnalytics>();

    public Task Init(bool isOptIn)
    {
        if (isOptIn) OptIn();
        else OptOut();
        var sdk = Sdk;
        // A repeated Init with the SDK running changes the flag but does not start it again.
        if (!sdk.IsInitialized) sdk.Initialize();
        return Task.CompletedTask;
    }

    public void OptIn()
    {
        engine.Log.Info("#OlvaneL : GameAnalyticeOptIn");
        Sdk.EventSubmissionEnabled = true;
    }

    public void OptOut()
    {
        engine.Log.Info("#OlvaneL : GameAnalyticsOptOut");
        Sdk.EventSubmissionEnabled = false;
    }
}
