using MorvaLib.Config;
using Ricochet.Engine.Core;
using Ricochet.Engine.Services.Ads;
using Ricochet.Engine.Services.Analytics;

namespace Olvane.PTT;

/// <summary>
/// The install-attribution SDK's consent, then its connection. The API key is the build's attribution setting;
/// without one attribution stays off and nothing connects. Completes at once.
/// </summary>
public sealed class TenjinPrivacyTrackingTool(EngineContext engine) : IPrivacyTrackingTool
{
    public const string GooglePlayStore = "googleplay";

    public Task Init(bool isOptIn)
    {
        if (isOptIn) OptIn();
        else OptOut();
        Connect();
        return Task.CompletedTask;
    }

    public void OptIn()
    {
        engine.Log.Info("#OlvaneL : TenjinOptIn");
        Instance()?.OptIn();
    }

    public void OptOut()
    {
        engine.Log.Info("#OlvaneL : TenjinOptOut");
        Instance()?.OptOut();
    }

    public void Connect()
    {
        var instance = Instance();
        if (instance == null) return;
        instance.SetAppStoreType(GooglePlayStore);
        instance.Connect();
        instance.SubscribeAdImpressions(engine.RequireService<IAdMediationSdk>());
    }

    /// <summary>Store registration for ad-network attribution; this platform has none.</summary>
    public void RegisterAppForAdNetworkAttribution() { }

    private IAttributionInstance? Instance()
    {
        var key = AppConfigReader.Instance.Config.TenjinApiKey;
        if (string.IsNullOrEmpty(key))
        {
            engine.Log.Info("[Olvane] no attribution key is set; attribution stays off.");
            return null;
        }
        return engine.RequireService<IAttributionSdk>().GetInstance(key);
    }
}
