using MorvaLib;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Services.Ads;

namespace Ricochet.Game.Tests.Ads;

/// <summary>A headless engine with a scripted ad network and the ad manager on it, with every format's id set.</summary>
internal sealed class AdFixture : IDisposable
{
    public const string Banner = "banner-unit";
    public const string Interstitial = "interstitial-unit";
    public const string Rewarded = "rewarded-unit";
    public const string Rectangle = "rectangle-unit";
    public static readonly Rgba Background = new(0.2f, 0.4f, 0.6f, 1f);

    /// <param name="ids">The ids to use; with <paramref name="fromConfiguration"/> the shipped configuration's are read instead.</param>
    public AdFixture(bool development = false, AdUnitIds? ids = null, bool fromConfiguration = false)
    {
        Log = new MemoryLog { Enabled = true };
        Host = new HeadlessHost(new EngineOptions
        {
            RethrowComponentExceptions = true, Log = Log, IsDevelopmentBuild = development,
            ContentDirectory = fromConfiguration ? TestSupport.RepoContent.Directory : null,
        });
        Sdk = new ScriptedAdNetwork();
        AdMediation.Register(Host.Engine, Sdk);
        Manager = new SceneObject("AdManager").AddComponent<AdManager>();
        if (!fromConfiguration) Manager.UnitIds = ids ?? AllIds;
    }

    public static AdUnitIds AllIds => new(Banner, Interstitial, Rewarded, Rectangle, Background);

    public HeadlessHost Host { get; }
    public MemoryLog Log { get; }
    public ScriptedAdNetwork Sdk { get; }
    public AdManager Manager { get; }

    /// <summary>Runs <paramref name="seconds"/> of game time.</summary>
    public void Run(double seconds) => Host.RunSeconds(seconds);

    public void Dispose() => Host.Dispose();
}
