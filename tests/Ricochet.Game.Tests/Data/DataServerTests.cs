/*
 * Plays the download part of a game start against a real local server, in good and faulty
 * conditions. Launch starts a host pointed at a server address, and Boot then chains the downloads
 * and returns a list with one outcome for each. The data folder outlives a host, so a second
 * Launch in one test acts like restarting the game with its saved files. Tests set up the server's
 * files and faults first, then compare the outcome list, the resulting settings and stages, and
 * the log.
 */
using App.Core.Manager;
using MorvaLib;
using Ricochet.DataServer;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Services;
using Ricochet.Game.Content;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Data;

/// <summary>
/// The downloads of a boot (remote values, configuration, stage list) against the real data server on a loopback
/// port. Frames are paced with short sleeps so the engine's clock never runs far ahead of the server.
/// </summary>
public sealed class DataServerTests : IDisposable
{
    /// <summary>
    /// The frame numbers run 5 then 2, so the tests also notice if the list were sorted on its way
    /// through.
    /// </summary>
    private const string TwoStages = """
        {"StageList":[{"GameType":"InGame","StageFrameNo":5,"PlayerType":1,"EnemyType":3},{"GameType":"InGame","StageFrameNo":2,"PlayerType":0,"EnemyType":0}]}
        """;
    private readonly TempDir _dataDir = new();
    private readonly LoopbackDataServer _server = new();
    private MemoryLog _log = new();
    private HeadlessHost _host = null!;

    public DataServerTests()
    {
        // The files form a chain: remote_values.json names "spring", which selects
        // config_spring.json. That one sets no sheet, so the default "a" leads to
        // data_a1.0.0.json. The values 6 and "groupB" differ from the defaults 3 and "none", which
        // shows whether the file was read.
        File.WriteAllText(Path.Combine(_server.AppFolder, "config_spring.json"), "{\"show_skip_c\": \"6\", \"test_name\": \"groupB\"}");
        File.WriteAllText(Path.Combine(_server.AppFolder, "remote_values.json"), "{\"config_name\": \"spring\"}");
        File.WriteAllText(Path.Combine(_server.AppFolder, "data_a1.0.0.json"), TwoStages);
    }

    public void Dispose()
    {
        // Launch is called by the tests and not by the constructor, so the host is still null if a
        // test fails before it.
        _host?.Dispose();
        _server.Dispose();
        _dataDir.Dispose();
    }

    private void Launch(string baseUrl)
    {
        // The old host is closed before a new one opens the same data folder. The new log keeps
        // messages of an earlier run from satisfying a later check.
        _host?.Dispose();
        _log = new MemoryLog();
        _host = new HeadlessHost(new EngineOptions
        {
            Log = _log, PersistentDataPath = _dataDir.Path, ContentDirectory = RepoContent.Directory, RethrowComponentExceptions = true,
            Settings = new Dictionary<string, string> { [RequestDataManager.DataServerBaseUrlSetting] = baseUrl },
        });
        GameSetup.Configure(_host.Engine);
    }

    /// <summary>The boot's download steps: remote values (at most 5 s), then the configuration, then the stage list.</summary>
    private List<string> Boot()
    {
        var outcomes = new List<string>();
        var remote = new SceneObject("RemoteConfig").AddComponent<RemoteConfigManager>();
        // The handler is attached before Setup, so a load that finishes early is not missed. Both
        // callbacks of the configuration request go on to the stage list, because a failed
        // configuration must not stop the boot.
        remote.DelegateDidLoad += () =>
        {
            outcomes.Add("remote " + remote.GetConfigName());
            RequestConfigDataManager.I.Request(remote.GetConfigName(), _ =>
            {
                outcomes.Add("config ok");
                RequestStages(outcomes);
            }, () =>
            {
                outcomes.Add("config failed");
                RequestStages(outcomes);
            });
        };
        remote.Setup();
        // The loop ends at the third outcome. At 60 frames a second, 1200 frames are 20 s of
        // engine time, enough for three downloads that each run into a 5 s limit. The sleeps add
        // at least 4.8 s of real time if the cap is reached.
        for (var frame = 0; frame < 1200 && outcomes.Count < 3; frame++)
        {
            _host.Step();
            Thread.Sleep(4);
        }
        return outcomes;
    }

    /// <summary>
    /// The sheet name is read only now, after the configuration has been dealt with, so a
    /// downloaded sheet name can decide which list is requested.
    /// </summary>
    private static void RequestStages(List<string> outcomes) =>
        RequestStageDataManager.I.Request(ConfigManager.I.GetSheetName(), _ => outcomes.Add("stages ok"), () => outcomes.Add("stages failed"));

    [Fact]
    public void A_successful_boot_is_kept_and_the_next_launch_uses_it_with_the_server_stopped()
    {
        Launch(_server.BaseUrl);
        Assert.Equal(new[] { "remote spring", "config ok", "stages ok" }, Boot());
        Assert.Equal(6, ConfigManager.I.GetShowSkipCount());
        Assert.Equal("groupB", ConfigManager.I.GetTestName());
        Assert.Equal(new[] { 5, 2 }, RequestStageDataManager.I.GetDataList().Select(s => s.StageFrameNo));
        Assert.Equal(TwoStages, File.ReadAllText(RequestStageDataManager.I.GetFilePath()));

        // The address is kept so that the second launch asks the same, now closed, server.
        var address = _server.BaseUrl;
        _server.Stop();
        Launch(address);
        // No frame has run yet, so the values can only come from the copy kept by the first
        // launch.
        Assert.True(_host.Engine.RequireService<IRemoteValues>().IsReady);
        Assert.Equal(new[] { "remote spring", "config failed", "stages failed" }, Boot());
        // The configuration is not kept between launches: the skip count was 6 and is back at its
        // default of 3. The stage list is kept, so 5 and 2 are still there.
        Assert.Equal(3, ConfigManager.I.GetShowSkipCount());
        Assert.Equal(new[] { 5, 2 }, RequestStageDataManager.I.GetDataList().Select(s => s.StageFrameNo));
        Assert.True(_log.Contains(LogLevel.Warning, "Request Error"));
    }

    /// <summary>
    /// Each row holds a label for failure messages, the switch to set on the server, and a text
    /// that must appear in a warning.
    /// </summary>
    public static TheoryData<string, Action<DataServerOptions>, string> Faults => new()
    {
        { "500", o => o.FailStatus = 500, "500" },
        { "reset", o => o.Reset = true, "Request Error: " },
        { "oversized body", o => o.Oversize = true, "over the limit" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_server_fails_each_download_cleanly_and_the_boot_goes_on_with_defaults_and_the_cached_list(string name, Action<DataServerOptions> fault, string logged)
    {
        fault(_server.Options);
        Launch(_server.BaseUrl);
        // Saving comes after Launch because the manager writes into the running host's data
        // folder. The fault is already active by then, so the list cannot have come from a
        // download.
        Assert.True(RequestStageDataManager.I.SaveData(TwoStages));
        Assert.Equal(new[] { "remote def", "config failed", "stages failed" }, Boot());
        Assert.Equal(3, ConfigManager.I.GetShowSkipCount());
        Assert.Equal(new[] { 5, 2 }, RequestStageDataManager.I.GetDataList().Select(s => s.StageFrameNo));
        Assert.True(_log.Contains(LogLevel.Warning, logged), name + ": " + string.Join(" | ", _log.Lines.Select(l => l.Message)));
        // A failed download of remote values must leave no file behind, or the next launch would
        // take it for a kept copy.
        Assert.False(File.Exists(Path.Combine(_dataDir.Path, "remote_values.json")), name);
    }

    [Fact]
    public void A_server_slower_than_five_seconds_fails_and_the_boot_goes_on_with_the_built_in_list()
    {
        Launch(_server.BaseUrl);
        // The delay is real time, while the request's limit follows the engine's clock. At 60
        // frames a second the 400 frames allowed below come to about 6.7 s of engine time, enough
        // to pass the limit.
        _server.Options.DelayMilliseconds = 60_000;
        var outcomes = new List<string>();
        RequestConfigDataManager.I.Request("def", _ => outcomes.Add("config ok"), () => outcomes.Add("config failed"));
        // Unpaced frames: the engine's clock passes 5 s long before the server answers.
        Assert.True(_host.RunUntil(() => outcomes.Count == 1, 400));
        Assert.Equal(new[] { "config failed" }, outcomes);
        // Bounds the failure on both sides: not before 5 s, and at most a few frames after it.
        Assert.InRange(_host.Engine.Time.TimeAsDouble, 5.0, 5.1);
        Assert.True(_log.Contains(LogLevel.Warning, "Request Error: no answer"));
        Assert.Equal(3, ConfigManager.I.GetShowSkipCount());
        // Nothing was saved to this test's data folder, so with no cached list the built-in one
        // must be used.
        Assert.True(RequestStageDataManager.TryParse(File.ReadAllText(Path.Combine(RepoContent.Directory, "stage.json")), out var builtIn, out _));
        Assert.Equal(builtIn, RequestStageDataManager.I.GetDataList());
    }
}
