using MorvaLib.Config;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Tests.Storage;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Data;

/// <summary>
/// The shipped configuration asset (content/AppConfig.json) as a broken installation can leave it, from the fixtures
/// under Fixtures/AppConfigFiles and faults of the file system: read when it is good (a byte-order mark included),
/// otherwise every setting empty with the file and the reason logged, and the file never moved.
/// </summary>
public sealed class AppConfigFileTests : IDisposable
{
    private readonly TempDir _content = new();
    private readonly MemoryLog _log = new();
    private readonly HeadlessHost _host;

    public AppConfigFileTests() =>
        _host = new HeadlessHost(new EngineOptions { Log = _log, ContentDirectory = _content.Path });

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    private string AssetPath => Path.Combine(_content.Path, "AppConfig.json");

    public static TheoryData<string, string, string?> Cases => new()
    {
        // fixture file or file-system fault, banner id read, reason logged (null: nothing logged)
        { "bom.json", "banner-✓", null },
        { "invalid-utf8.json", "", "is damaged (not valid UTF-8 (first bad byte at offset 70))" },
        { "utf16.json", "", "is damaged (not valid UTF-8 (first bad byte at offset 0))" },
        { "named pipe", "", "cannot be read: it is a named pipe, not a regular file" },
        { "oversized", "", "is damaged (it is 4194305 bytes, over the limit of 4194304)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_asset_is_read_or_every_setting_is_empty_with_the_reason(string input, string banner, string? reason)
    {
        if (input.EndsWith(".json", StringComparison.Ordinal))
            File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "AppConfigFiles", input), AssetPath);
        else FileFaults.Make(input, AssetPath, Ricochet.Engine.Storage.DataFile.DefaultMaxBytes);

        // Only a guard against a hang; no result depends on it.
        var config = await Task.Run(() => AppConfigReader.Instance.Config).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(banner, config.MaxBannerAdUnitId_Android);
        var errors = _log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message).ToArray();
        if (reason == null)
        {
            Assert.Empty(errors);
            Assert.Equal("Main", config.LaunchSceneName);
            return;
        }
        Assert.Equal($"[Resources] {AssetPath} {reason}; resource 'AppConfig' is not available", errors[0]);
        Assert.True(Path.Exists(AssetPath));
    }
}
