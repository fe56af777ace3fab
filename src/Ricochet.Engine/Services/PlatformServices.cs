using Ricochet.Engine.Core;
using Ricochet.Engine.Services.Ads;
using Ricochet.Engine.Services.Analytics;
using Ricochet.Engine.Services.Social;

namespace Ricochet.Engine.Services;

/// <summary>
/// The platform SDKs an engine offers. Code reaches each one by its interface on the engine it runs on:
/// <see cref="EngineContext.RequireService{T}"/> for the SDKs every run has (ad mediation, product analytics, the
/// engine vendor's analytics, attribution, social, haptics), <see cref="EngineContext.GetService{T}"/> for the services
/// a platform may lack (browser, in-app review, reachability, HTTP, remote values, text measurement), where null means
/// "not on this platform". The host registers the real ones while it sets the engine up, then calls
/// <see cref="RegisterStandIns"/> once; nothing registers itself on first use.
/// </summary>
public static class PlatformServices
{
    /// <summary>
    /// Registers a stand-in for every SDK the host left unset: a test ad network whose full-screen advertisements close
    /// by themselves (a run without a viewer never waits on one), the desktop analytics services on a queue kept in
    /// memory with no collector, the logged social SDK and the desktop haptic engine. Registered services stay.
    /// </summary>
    public static void RegisterStandIns(EngineContext engine)
    {
        if (engine.GetService<IAdMediationSdk>() == null) AdMediation.Register(engine, new TestAdNetwork(engine, new TestAdSettings { AutoClose = true }));
        if (engine.GetService<IProductAnalytics>() == null || engine.GetService<IEngineAnalytics>() == null || engine.GetService<IAttributionSdk>() == null)
        {
            AnalyticsServices.RegisterDesktop(engine, null, null);
        }
        if (engine.GetService<ISocialSdk>() == null) engine.SetService<ISocialSdk>(new LoggedSocialSdk(engine));
        if (engine.GetService<IHapticEngine>() == null) engine.SetService<IHapticEngine>(new HapticEngine(engine));
    }
}
