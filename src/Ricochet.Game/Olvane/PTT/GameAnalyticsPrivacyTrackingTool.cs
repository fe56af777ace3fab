using Ricochet.Engine.Core;
using Ricochet.Engine.Services.Analytics;

namespace Olvane.PTT;

/// <summary>The product-analytics SDK's consent: event submission on or off, then the SDK starts. Completes at once.</summary>
public sealed class GameAnalyticsPrivacyTrackingTool : IPrivacyTrackingTool
{
    public Task Init(bool isOptIn)
    {
        if (isOptIn) OptIn();
        else OptOut();
        var sdk = AnalyticsServices.Product(EngineContext.Current);
        if (!sdk.IsInitialized) sdk.Initialize();
        return Task.CompletedTask;
    }

    public void OptIn()
    {
        var engine = EngineContext.Current;
        engine.Log.Info("#OlvaneL : GameAnalyticeOptIn");
        AnalyticsServices.Product(engine).EventSubmissionEnabled = true;
    }

    public void OptOut()
    {
        var engine = EngineContext.Current;
        engine.Log.Info("#OlvaneL : GameAnalyticsOptOut");
        AnalyticsServices.Product(engine).EventSubmissionEnabled = false;
    }
}
