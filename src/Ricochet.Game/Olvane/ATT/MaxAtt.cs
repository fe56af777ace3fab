using Olvane.Core;
using Ricochet.Engine.Core;
using Ricochet.Engine.Services.Ads;

namespace Olvane.ATT;

/// <summary>
/// The tracking-transparency request made through the ad-mediation SDK: it initialises the SDK with the build's key
/// and waits for it (at most <see cref="MaxInitializeWaitSec"/>); the SDK itself asks the user, so the answer here is false.
/// </summary>
public sealed class MaxAtt(EngineContext engine) : IAtt
{
    public const float MaxInitializeWaitSec = 10f;
    private const float PollIntervalSec = 0.1f;

    public async Task<bool> ShowAtt()
    {
        var sdk = engine.RequireService<IAdMediationSdk>();
        var initialized = sdk.IsInitialized;
        sdk.SdkKey = engine.Application.GetSetting(PTT.MaxPrivacyTrackingTool.SdkKeySetting) ?? "";
        sdk.Initialized += () => initialized = true;
        sdk.InitializeSdk();
        var deadline = engine.Time.RealtimeSinceStartup + MaxInitializeWaitSec;
        await MainThreadWait.Until(engine, () => initialized || engine.Time.RealtimeSinceStartup >= deadline, PollIntervalSec).ConfigureAwait(false);
        return false;
    }
}
