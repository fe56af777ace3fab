using Ricochet.Engine.Core;

namespace Ricochet.Engine.Services.Ads;

/// <summary>Registers an engine's ad-mediation SDK; code reaches it as the engine service <see cref="IAdMediationSdk"/>.</summary>
public static class AdMediation
{
    /// <summary>Name of the build setting that holds the SDK key.</summary>
    public const string SdkKeySetting = "AdMediationSdkKey";

    /// <summary>Registers <paramref name="sdk"/> as the engine's ad-mediation SDK (and as a frame system when it is one).</summary>
    public static void Register(EngineContext engine, IAdMediationSdk sdk)
    {
        var previous = engine.GetService<IAdMediationSdk>();
        if (previous != null) engine.RemoveSystem(previous);
        engine.SetService(sdk);
        engine.AddSystem(sdk);
    }
}
