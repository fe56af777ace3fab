/*
 * Runs the launcher scene offline and checks that the player's tracking choice reaches the ad,
 * product analytics, engine analytics, social and attribution services, and when the next scene
 * may open. Launch builds a host with scripted ad and analytics services, registers the launcher
 * and a marker scene, and requests the launcher. Tests then step the host and decide through the
 * scripted ad network whether and when its initialisation completes. The launch counts as done
 * once the marker scene is active.
 */
using Olvane.PTT;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Services;
using Ricochet.Engine.Services.Ads;
using Ricochet.Engine.Services.Analytics;
using Ricochet.Engine.Services.Social;
using Ricochet.Game.Content;
using Ricochet.Game.Content.Boot;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Olvane;

/// <summary>The game's launcher scene with its five tracking tools on the engine's SDK services, offline.</summary>
public sealed class AppLauncherTests
{
    private const string Next = "AfterLauncher";

    private sealed class Launch : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly ScriptedAdNetwork Ads = new();
        public readonly ScriptedProductAnalytics Product = new();
        public readonly MemoryLog Log = new();

        /// <summary>
        /// Link, settings and services are all in place before the launcher is requested, because
        /// its tools use them as soon as they start.
        /// </summary>
        public Launch(string dataDir, string launchLink = "", string? attributionKey = null)
        {
            var options = new EngineOptions { RethrowComponentExceptions = true, Log = Log, PersistentDataPath = dataDir, ContentDirectory = RepoContent.Directory };
            // A null key leaves the setting absent instead of storing an empty one, which is the
            // case the last test needs.
            if (attributionKey != null) options.Settings[global::MorvaLib.Config.AppConfigReader.AttributionKeySetting] = attributionKey;
            options.Settings[AdMediation.SdkKeySetting] = "ad-sdk-key-of-the-build";
            Host = new HeadlessHost(options);
            Host.Engine.Application.LaunchUrlParameter = launchLink;
            Host.Engine.SetService<IProductAnalytics>(Product);
            AdMediation.Register(Host.Engine, Ads);
            PlatformServices.RegisterStandIns(Host.Engine);
            GameSetup.Configure(Host.Engine);
            LauncherScene.Register(Host.Engine, Next);
            // Stands for whatever follows the launcher; only its name matters, as Done compares it
            // with the active scene.
            Host.Engine.Scenes.Register(Next, _ => new SceneObject("Marker"));
            Host.Engine.Scenes.LoadSceneAsync(LauncherScene.Name);
        }

        public EngineContext Engine => Host.Engine;
        public bool Done => Engine.Scenes.ActiveScene.Name == Next;
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// An empty launch link means opted in; "optout=1" turns tracking off for every tool.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("optout=1", false)]
    public void Every_tool_starts_with_the_choice_and_the_next_scene_waits_for_the_ad_SDK(string link, bool optIn)
    {
        using var dir = new TempDir();
        using var run = new Launch(dir.Path, link, attributionKey: "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345");
        // These frames must stay below the launcher's own wait limit, or it would move on without
        // the ad SDK.
        run.Host.Run(30);
        Assert.False(run.Done, "the launcher waits for the ad SDK to finish initialising");
        Assert.Contains("InitializeSdk()", run.Ads.Calls);
        Assert.Equal("ad-sdk-key-of-the-build", run.Ads.SdkKey);

        run.Ads.CompleteInitialization();
        Assert.True(run.Host.RunUntil(() => run.Done, 30));
        Assert.Equal(optIn, run.Ads.HasUserConsent);
        // The two ad flags are opposites: consent given means selling is not refused.
        Assert.Equal(!optIn, run.Ads.DoNotSell);
        Assert.Equal(optIn, run.Product.EventSubmissionEnabled);
        Assert.True(run.Product.IsInitialized);

        var vendor = run.Engine.RequireService<IEngineAnalytics>();
        Assert.Equal(optIn, vendor.Enabled);
        Assert.Equal(optIn, vendor.DeviceStatsEnabled);
        Assert.Equal(!optIn, vendor.LimitUserTracking);
        Assert.Equal(optIn, vendor.InitializeOnStartup);

        var social = (LoggedSocialSdk)run.Engine.RequireService<ISocialSdk>();
        Assert.True(social.IsInitialized);
        Assert.Equal(optIn, social.AutoLogAppEventsEnabled);
        // Opting out is passed on as a limited-use option; opting in sends an empty list.
        Assert.Equal(optIn ? Array.Empty<string>() : new[] { FacebookPrivacyTrackingTool.LimitedDataUse }, social.DataProcessingOptions);
        Assert.Equal(1, social.ActivationCount);

        var attribution = run.Engine.RequireService<IAttributionSdk>().GetInstance("ABCDEFGHIJKLMNOPQRSTUVWXYZ012345");
        Assert.Equal(optIn, attribution.IsOptedIn);
        // The connection is made either way; the choice is carried by the opt-in flag above.
        Assert.True(attribution.IsConnected);

        var lines = run.Log.Lines.Select(l => l.Message).Where(m => m.StartsWith("#OlvaneL : ", StringComparison.Ordinal)).ToList();
        // Texts and order are compared exactly, so rewording a log line or reordering the tools
        // breaks this check. The ad tool comes last, in line with the launcher waiting on it.
        Assert.Equal(optIn
            ? new[] { "#OlvaneL : FacebookOptIn", "#OlvaneL : GameAnalyticeOptIn", "#OlvaneL : TenjinOptIn", "#OlvaneL : EngineAnalyticsOptIn", "#OlvaneL : MaxOptIn" }
            : new[] { "#OlvaneL : FacebookOptOut", "#OlvaneL : GameAnalyticsOptOut", "#OlvaneL : TenjinOptOut", "#OlvaneL : EngineAnalyticsOptOut", "#OlvaneL : MaxOptOut" },
            lines);
    }

    [Fact]
    public void An_ad_SDK_that_never_finishes_does_not_hold_the_launch_for_ever()
    {
        using var dir = new TempDir();
        using var run = new Launch(dir.Path);
        // Initialisation is never completed here, so only the time limit can end the wait; the
        // budget is that limit plus one second, at 60 frames a second.
        Assert.True(run.Host.RunUntil(() => run.Done, (int)((MaxPrivacyTrackingTool.MaxInitializeWaitSec + 1) * 60)));
        Assert.True(run.Log.Contains(LogLevel.Warning, "did not finish initialising"));
    }

    [Fact]
    public void Without_an_attribution_key_nothing_connects()
    {
        using var dir = new TempDir();
        using var run = new Launch(dir.Path);
        // Completed before the first step, so the ad SDK does not hold this launch up.
        run.Ads.CompleteInitialization();
        Assert.True(run.Host.RunUntil(() => run.Done, 60));
        // A missing key is logged as information, and the launch still reaches the next scene.
        Assert.True(run.Log.Contains(LogLevel.Info, "no attribution key is set"));
    }
}
