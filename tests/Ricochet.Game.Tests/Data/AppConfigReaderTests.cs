/*
 * Checks how the application's configuration is read from its JSON resource and from the build
 * settings. Each test starts a headless engine on the repository's content directory, may replace
 * the resource text or the settings, and then reads through the static AppConfigReader.Instance.
 * Such replacements must come before the first read of Config, because the loaded configuration is
 * kept. The memory log outlives a restart, so it gathers the lines of every host a test has
 * started.
 */
using MorvaLib.Config;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Mathematics;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Data;

public sealed class AppConfigReaderTests : IDisposable
{
    /// <summary>
    /// Has 32 characters, all capitals or digits. The theory on the attribution key also tries the
    /// same length in lower case and a shorter key, and both are refused.
    /// </summary>
    private const string ValidKey = "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345";
    private readonly MemoryLog _log = new();
    private HeadlessHost _host;

    public AppConfigReaderTests() => _host = Start(new Dictionary<string, string>());

    public void Dispose() => _host.Dispose();

    private HeadlessHost Start(Dictionary<string, string> settings) =>
        new(new EngineOptions { Log = _log, ContentDirectory = RepoContent.Directory, Settings = settings });

    /// <summary>
    /// Settings are handed over only when a host is made, so changing one takes a new host. The old
    /// one is disposed first, so the two never run side by side.
    /// </summary>
    private void Restart(Dictionary<string, string> settings)
    {
        _host.Dispose();
        _host = Start(settings);
    }

    [Fact]
    public void The_shipped_asset_names_the_main_scene_and_every_unit_id_and_holds_no_key()
    {
        var config = AppConfigReader.Instance.Config;
        Assert.Equal("Main", config.LaunchSceneName);
        var ids = new[]
        {
            config.MaxBannerAdUnitId_iOS, config.MaxBannerAdUnitId_Android, config.MaxInterstitialAdUnitId_iOS, config.MaxInterstitialAdUnitId_Android,
            config.MaxRewardedAdUnitId_iOS, config.MaxRewardedAdUnitId_Android, config.MaxRectangleAdUnitId_iOS, config.MaxRectangleAdUnitId_Android,
        };
        Assert.All(ids, id => Assert.StartsWith("test-", id));
        // Distinct ids show that no two settings share a value, as a copied line in the asset
        // would cause.
        Assert.Equal(ids.Length, ids.Distinct().Count());
        // White is the value kept when no colour can be read, so any other colour proves that the
        // asset supplied one.
        Assert.NotEqual(Rgba.White, config.MaxBannerBackgroundColor);
        Assert.Equal("", config.TenjinApiKey);
        // The raw text is searched as well, because the reader ignores a key in the file and the
        // empty property alone would not reveal one.
        Assert.DoesNotContain(nameof(AppConfig.TenjinApiKey), File.ReadAllText(Path.Combine(RepoContent.Directory, "AppConfig.json")));
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData(ApplicationInfo.DesktopPlatform, "android")]
    [InlineData(ApplicationInfo.AndroidPlatform, "android")]
    [InlineData(ApplicationInfo.IPhonePlatform, "ios")]
    public void Unit_ids_are_those_of_the_running_platform(int platform, string suffix)
    {
        _host.Engine.Application.Platform = platform;
        var reader = AppConfigReader.Instance;
        Assert.Equal(new[] { "test-banner-" + suffix, "test-interstitial-" + suffix, "test-rewarded-" + suffix, "test-rectangle-" + suffix },
            new[] { reader.MaxBannerAdUnitId, reader.MaxInterstitialAdUnitId, reader.MaxRewardedAdUnitId, reader.MaxRectangleAdUnitId });
    }

    [Fact]
    public void The_asset_is_loaded_once()
    {
        _host.Engine.Resources.SetText(AppConfigReader.ResourceName, "{\"LaunchSceneName\":\"First\"}");
        var first = AppConfigReader.Instance.Config;
        _host.Engine.Resources.SetText(AppConfigReader.ResourceName, "{\"LaunchSceneName\":\"Second\"}");
        // The second text is in place by now, so getting the same object back shows that the
        // resource was not read again.
        Assert.Same(first, AppConfigReader.Instance.Config);
        Assert.Equal("First", AppConfigReader.Instance.Config.LaunchSceneName);
    }

    /// <summary>
    /// Settings fail one by one: in the second row the numeric scene name stays empty while the
    /// banner id "b" is still read. Text that is not a JSON object leaves everything at its initial
    /// value. An empty last argument means that the log is not checked.
    /// </summary>
    [Theory]
    [InlineData("{\"LaunchSceneName\":\"Main\",\"MaxBannerAdUnitId_Android\":\"\"}", "Main", "", "")]
    [InlineData("{\"LaunchSceneName\":7,\"MaxBannerAdUnitId_Android\":\"b\",\"MaxBannerBackgroundColor\":\"pink\"}", "", "b", "is not a string")]
    [InlineData("{\"MaxBannerBackgroundColor\":[1,1,1]}", "", "", "colour")]
    [InlineData("[\"Main\"]", "", "", "not a JSON object")]
    [InlineData("{\"LaunchSceneName\":", "", "", "not JSON")]
    public void A_damaged_asset_keeps_the_initial_values_of_what_it_cannot_give(string text, string scene, string banner, string logged)
    {
        _host.Engine.Resources.SetText(AppConfigReader.ResourceName, text);
        var reader = AppConfigReader.Instance;
        Assert.Equal(scene, reader.Config.LaunchSceneName);
        Assert.Equal(banner, reader.MaxBannerAdUnitId);
        Assert.Equal("", reader.MaxRewardedAdUnitId);
        Assert.Equal(Rgba.White, reader.Config.MaxBannerBackgroundColor);
        if (logged.Length > 0) Assert.Contains(_log.Lines, l => l.Level != LogLevel.Info && l.Message.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_resource_every_value_is_empty_and_the_fault_is_logged()
    {
        Restart(new Dictionary<string, string>());
        // Taking the directory away before the first read leaves the resource with no source,
        // since this test sets no text for it.
        _host.Engine.Resources.ContentDirectory = null;
        Assert.Equal("", AppConfigReader.Instance.Config.LaunchSceneName);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("\"AppConfig\" is missing", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(ValidKey, ValidKey)]
    [InlineData("abcdefghijklmnopqrstuvwxyz012345", "")]
    [InlineData("ABCDEF", "")]
    [InlineData("", "")]
    public void The_attribution_key_comes_from_the_build_setting_and_is_never_logged(string setting, string expected)
    {
        Restart(new Dictionary<string, string> { [AppConfigReader.AttributionKeySetting] = setting });
        // The file offers a key of its own, so an empty result for a refused setting also shows
        // that the file is not used as a fallback.
        _host.Engine.Resources.SetText(AppConfigReader.ResourceName, "{\"TenjinApiKey\":\"FROMTHEFILE00000000000000000000AA\"}");
        Assert.Equal(expected, AppConfigReader.Instance.Config.TenjinApiKey);
        // Every string contains the empty string, so without the length check the row with an
        // empty setting would fail on any logged line.
        Assert.DoesNotContain(_log.Lines, l => setting.Length > 0 && l.Message.Contains(setting, StringComparison.Ordinal));
    }
}
