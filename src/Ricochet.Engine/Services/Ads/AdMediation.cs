using Ricochet.Engine.Core;

namespace Ricochet.Engine.Services.Ads;

/// <summary>Finds the running engine's ad-mediation SDK.</summary>
public static class AdMediation
{
    /// <summary>Name of the build setting that holds the SDK key.</summary>
    public const string SdkKeySetting = "AdMediationSdkKey";

    /// <summary>
    /// The SDK registered on <paramref name="engine"/>. When none was registered, a <see cref="TestAdNetwork"/> with
    /// its default settings (full-screen advertisements close by themselves) is registered and returned, so a run
    /// without a viewer never waits on an advertisement.
    /// </summary>
    public static IAdMediationSdk Of(EngineContext engine)
    {
        var sdk = engine.GetService<IAdMediationSdk>();
        if (sdk != null) return sdk;
        var network = new TestAdNetwork(engine, new TestAdSettings { AutoClose = true });
        Register(engine, network);
        return network;
    }

    /// <summary>Registers <paramref name="sdk"/> as the engine's ad-mediation SDK (and as a frame system when it is one).</summary>
    public static void Register(EngineContext engine, IAdMediationSdk sdk)
    {
        var previous = engine.GetService<IAdMediationSdk>();
        if (previous != null) engine.RemoveSystem(previous);
        engine.SetService(sdk);
        engine.AddSystem(sdk);
    }
}
