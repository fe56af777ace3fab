/*
 * Carries the tracking choice to the social SDK, which may first have to be initialised. Init
 * applies the choice directly or from the SDK's callback, while OptIn and OptOut change the
 * settings without activating the app.
 */
using Ricochet.Engine.Core;
using Ricochet.Engine.Services.Social;

namespace Olvane.PTT;

/// <summary>The social SDK's consent: automatic app-event logging and the limited-data-use option. Starting it completes at once.</summary>
public sealed class FacebookPrivacyTrackingTool(EngineContext engine) : IPrivacyTrackingTool
{
    public const string LimitedDataUse = "LDU";

    private ISocialSdk Sdk => engine.RequireService<ISocialSdk>();

    public Task Init(bool isOptIn)
    {
        var sdk = Sdk;
        if (sdk.IsInitialized) Apply(sdk, isOptIn);
        else sdk.Init(() => Apply(sdk, isOptIn));
        // The task is complete even while the callback is still pending, so awaiting Init does not
        // prove that the choice has been applied.
        return Task.CompletedTask;
    }

    public void OptIn()
    {
        engine.Log.Info("#OlvaneL : FacebookOptIn");
        var sdk = Sdk;
        sdk.AutoLogAppEventsEnabled = true;
        sdk.SetDataProcessingOptions(Array.Empty<string>(), 0, 0);
    }

    public void OptOut()
    {
        engine.Log.Info("#OlvaneL : FacebookOptOut");
        var sdk = Sdk;
        sdk.AutoLogAppEventsEnabled = false;
        sdk.SetDataProcessingOptions(new[] { LimitedDataUse }, 0, 0);
    }

    private void Apply(ISocialSdk sdk, bool isOptIn)
    {
        // The choice is set before ActivateApp, so activation happens under the user's logging and
        // data settings.
        if (isOptIn) OptIn();
        else OptOut();
        sdk.ActivateApp();
    }
}
