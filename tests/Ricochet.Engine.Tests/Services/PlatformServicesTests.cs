/*
 * Checks what the engine resolves for each SDK interface after PlatformServices.RegisterStandIns,
 * first with no SDK set and then with two set by the host beforehand. The first test compares
 * concrete types, the second object identity, since a replaced service could have the same type.
 * Both work on the Engine that EngineFixture provides.
 */
using Ricochet.Engine.Services;
using Ricochet.Engine.Services.Ads;
using Ricochet.Engine.Services.Analytics;
using Ricochet.Engine.Services.Social;
using Ricochet.Engine.Tests.Core;

namespace Ricochet.Engine.Tests.Services;

/// <summary>The stand-ins fill in the SDKs a host left unset and leave the host's own ones in place.</summary>
public sealed class PlatformServicesTests : EngineFixture
{
    [Fact]
    public void Every_sdk_is_there_after_the_stand_ins_of_a_host_that_set_none()
    {
        PlatformServices.RegisterStandIns(Engine);

        var ads = Assert.IsType<TestAdNetwork>(Engine.RequireService<IAdMediationSdk>());
        Assert.IsType<ProductAnalytics>(Engine.RequireService<IProductAnalytics>());
        Assert.IsType<EngineAnalytics>(Engine.RequireService<IEngineAnalytics>());
        Assert.IsType<AttributionSdk>(Engine.RequireService<IAttributionSdk>());
        Assert.IsType<LoggedSocialSdk>(Engine.RequireService<ISocialSdk>());
        Assert.IsType<HapticEngine>(Engine.RequireService<IHapticEngine>());

        // A run without a viewer never waits on a full-screen advertisement, and the ad network runs with the frames.
        Assert.True(ads.Settings.AutoClose);
        // The four per-frame lists hold different element types, so they are joined as objects;
        // the network may sit in whichever of them suits it.
        Assert.Contains(ads, Engine.LateFrameSystems.Cast<object>().Concat(Engine.RenderSystems).Concat(Engine.InputSystems).Concat(Engine.FixedStepSystems));
    }

    [Fact]
    public void The_hosts_own_sdks_stay_and_only_the_missing_ones_are_added()
    {
        var ads = new ScriptedAdNetwork();
        var product = new ScriptedProductAnalytics();
        AdMediation.Register(Engine, ads);
        Engine.SetService<IProductAnalytics>(product);

        PlatformServices.RegisterStandIns(Engine);
        // The second call finds every service present and must still leave the host's two objects
        // in place.
        PlatformServices.RegisterStandIns(Engine);

        Assert.Same(ads, Engine.RequireService<IAdMediationSdk>());
        Assert.Same(product, Engine.RequireService<IProductAnalytics>());
        Assert.NotNull(Engine.GetService<IEngineAnalytics>());
        Assert.NotNull(Engine.GetService<IAttributionSdk>());
        var social = Engine.RequireService<ISocialSdk>();
        PlatformServices.RegisterStandIns(Engine);
        Assert.Same(social, Engine.RequireService<ISocialSdk>());
    }
}
