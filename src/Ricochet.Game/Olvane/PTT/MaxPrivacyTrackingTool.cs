using Olvane.Core;
using Ricochet.Engine.Core;
using Ricochet.Engine.Services.Ads;

namespace Olvane.PTT;

/// <summary>
/// The ad-mediation SDK's consent: do-not-sell and user consent. Starting it initialises the SDK with the build's
/// key and completes once the SDK reports itself initialised (or, should it never do so, after
/// <see cref="MaxInitializeWaitSec"/>, so the launch always goes on).
/// </summary>
public sealed class MaxPrivacyTrackingTool(EngineContext engine) : IPrivacyTrackingTool
{
    public const float MaxInitializeWaitSec = 10f;

    /// <summary>The build setting holding the ad SDK key, shared with <see cref="ATT.MaxAtt"/>.</summary>
    public const string SdkKeySetting = AdMediation.SdkKeySetting;
    private const float PollIntervalSec = 0.1f;

    private IAdMediationSdk Sdk => engine.RequireService<IAdMediationSdk>();

    public async Task Init(bool isOptIn)
    {
        var sdk = Sdk;
        if (sdk.IsInitialized)
        {
            Apply(isOptIn);
            return;
        }
        var initialized = false;
        sdk.SdkKey = engine.Application.GetSetting(SdkKeySetting) ?? "";
        sdk.Initialized += () =>
        {
            initialized = true;
            Apply(isOptIn);
        };
        sdk.InitializeSdk();
        var deadline = engine.Time.RealtimeSinceStartup + MaxInitializeWaitSec;
        await MainThreadWait.Until(engine, () => initialized || engine.Time.RealtimeSinceStartup >= deadline, PollIntervalSec).ConfigureAwait(false);
        if (!initialized) engine.Log.Warning("[Olvane] the ad SDK did not finish initialising; going on without it.");
    }

    public void OptIn()
    {
        engine.Log.Info("#OlvaneL : MaxOptIn");
        var sdk = Sdk;
        sdk.DoNotSell = false;
        sdk.HasUserConsent = true;
    }

    public void OptOut()
    {
        engine.Log.Info("#OlvaneL : MaxOptOut");
        var sdk = Sdk;
        sdk.DoNotSell = true;
        sdk.HasUserConsent = false;
    }

    private void Apply(bool isOptIn)
    {
        if (isOptIn) OptIn();
        else OptOut();
    }
}
