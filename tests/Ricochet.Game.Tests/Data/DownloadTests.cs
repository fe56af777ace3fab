/*
 * Tests how the game requests its configuration and stage list and what it makes of the answers,
 * down to single frames. RequestConfig and RequestStages start a download and add its result to
 * _outcomes, while the scripted service records each request and lets a test answer it, fail it or
 * leave it waiting. The answer reaches the game when the host steps a frame, so most tests send,
 * answer, step and then check. The clock is simulated and starts at a fixed time, which makes
 * addresses and time limits exact. Launch can be called again to change the build, keeping the
 * same folder, log and service.
 */
using App.Core.Const;
using App.Core.Manager;
using App.Game.Const;
using MorvaLib;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Network;
using Ricochet.Engine.Services;
using Ricochet.Engine.Time;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Data;

/// <summary>The configuration and stage-list downloads against a scripted HTTP service.</summary>
public sealed class DownloadTests : IDisposable
{
    private const string Base = "https://data.example.net/";
    private const string Stages = "{\"StageList\":[{\"GameType\":\"InGame\",\"StageFrameNo\":4,\"PlayerType\":3,\"EnemyType\":2}]}";
    /// <summary>
    /// The 437 milliseconds matter: they turn up as nocache=437 in the expected addresses.
    /// </summary>
    private static readonly DateTime Start = new(2026, 5, 6, 7, 8, 9, 437, DateTimeKind.Local);
    private readonly TempDir _dir = new();
    private readonly MemoryLog _log = new();
    private readonly ScriptedHttpService _http = new();
    private HeadlessHost _host = null!;
    /// <summary>
    /// One entry per finished request, either "failed" or "success" followed by the date passed to
    /// the callback. An empty list means that nothing has been reported yet.
    /// </summary>
    private readonly List<string> _outcomes = new();

    public DownloadTests() => Launch(Base);

    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// A null address leaves the setting out altogether, which is how an offline build is made.
    /// Engine state starts afresh, but saved files and recorded requests carry over from the host
    /// before.
    /// </summary>
    private void Launch(string? baseUrl, bool development = false, string identifier = "com.ricochet.game", string version = "1.2.0")
    {
        _host?.Dispose();
        var settings = new Dictionary<string, string>();
        if (baseUrl != null) settings[RequestDataManager.DataServerBaseUrlSetting] = baseUrl;
        _host = new HeadlessHost(new EngineOptions
        {
            Log = _log, PersistentDataPath = _dir.Path, ContentDirectory = RepoContent.Directory, IsDevelopmentBuild = development,
            Clock = new SimulatedClock(Start), Settings = settings, RethrowComponentExceptions = true,
        });
        // Both values go into the download addresses, so they have to be set before the first
        // request.
        _host.Engine.Application.Identifier = identifier;
        _host.Engine.Application.Version = version;
        _host.Engine.SetService<IHttpService>(_http);
        // A stage list naming an unregistered scene is refused, so "InGame" must be known even
        // though nothing is built in it.
        _host.Engine.Scenes.Register("InGame", _ => { });
    }

    /// <summary>
    /// The "O" format keeps the full precision and the kind of the date, so comparing two outcome
    /// strings compares the dates exactly.
    /// </summary>
    private void RequestConfig(string name) =>
        RequestConfigDataManager.I.Request(name, d => _outcomes.Add("success " + d.ToString("O")), () => _outcomes.Add("failed"));

    private void RequestStages(string sheet) =>
        RequestStageDataManager.I.Request(sheet, d => _outcomes.Add("success " + d.ToString("O")), () => _outcomes.Add("failed"));

    /// <summary>
    /// Counted from the content file itself, so the tests stay right when stages are added or
    /// removed.
    /// </summary>
    private static int BuiltInCount
    {
        get
        {
            Assert.True(RequestStageDataManager.TryParse(File.ReadAllText(Path.Combine(RepoContent.Directory, "stage.json")), out var list, out var error), error);
            return list.Length;
        }
    }

    /// <summary>
    /// A null stands for an answer without a Date header, which is a different case from a header
    /// whose text is not a date.
    /// </summary>
    private static Dictionary<string, string> Headers(string? date) => date == null ? new() : new() { ["Date"] = date };

    [Theory]
    [InlineData("com.ricochet.game", "def", "a", "https://data.example.net/comricochetgame/config_def.json?nocache=437", "https://data.example.net/comricochetgame/data_a1.2.0.json?nocache=437")]
    [InlineData("com.ricochet.game.dev", "def", "a", "https://data.example.net/comricochetgame/config_def.json?nocache=437", "https://data.example.net/comricochetgame/data_a1.2.0.json?nocache=437")]
    [InlineData("com.dev.ricochet.dev", "b", "c", "https://data.example.net/comricochet/config_b.json?nocache=437", "https://data.example.net/comricochet/data_c1.2.0.json?nocache=437")]
    [InlineData("com.ricochet.game", "../a/b?x#y", "s p", "https://data.example.net/comricochetgame/config_..%2Fa%2Fb%3Fx%23y.json?nocache=437", "https://data.example.net/comricochetgame/data_s%20p1.2.0.json?nocache=437")]
    public void Addresses_name_the_application_and_the_escaped_file(string identifier, string config, string sheet, string configUrl, string stageUrl)
    {
        // Replaces the host made by the constructor. For "com.dev.ricochet.dev" the "dev" parts
        // and the dots are dropped, giving "comricochet". In file names special characters are
        // escaped, so "../a/b" becomes "..%2Fa%2Fb" and stays a single path segment.
        Launch(Base, identifier: identifier);
        RequestConfig(config);
        RequestStages(sheet);
        // No frame has run, so requests are sent as soon as Request is called, and in the order of
        // the calls.
        Assert.Equal(new[] { configUrl, stageUrl }, _http.Requests.Select(r => r.Url));
    }

    [Fact]
    public void Development_builds_ask_for_the_development_configuration_and_the_dev_sheet()
    {
        // This base address lacks the final slash, and the expected addresses show that one is put
        // in before the application folder.
        Launch(Base + "root", development: true, version: "3.0.1");
        var remote = new SceneObject("Remote").AddComponent<RemoteConfigManager>();
        // The component is asked for its name without Setup, so "development" comes from the build
        // type and needs no remote values.
        RequestConfig(remote.GetConfigName());
        RequestStages(ConfigManager.I.GetSheetName());
        Assert.Equal(new[] { Base + "root/comricochetgame/config_development.json?nocache=437", Base + "root/comricochetgame/data_dev3.0.1.json?nocache=437" },
            _http.Requests.Select(r => r.Url));
    }

    [Fact]
    public void The_millisecond_of_the_local_time_is_sent_to_pass_caches()
    {
        // Moves the clock on so that the millisecond is no longer the 437 it started with. The
        // last check makes sure of that; otherwise a value fixed at launch would pass too.
        _host.RunSeconds(0.1);
        RequestConfig("def");
        Assert.EndsWith("?nocache=" + _host.Engine.Clock.Now.Millisecond, _http.Requests[0].Url);
        Assert.NotEqual(437, _host.Engine.Clock.Now.Millisecond);
    }

    [Fact]
    public void Offline_builds_fail_at_once_without_a_request()
    {
        Launch(baseUrl: null);
        RequestConfig("def");
        RequestStages("a");
        // Both failures are there without a single frame having run, so callers must expect the
        // callback before Request returns.
        Assert.Equal(new[] { "failed", "failed" }, _outcomes);
        Assert.Empty(_http.Requests);
        Assert.Equal(BuiltInCount, RequestStageDataManager.I.GetDataList().Length);
    }

    [Fact]
    public void No_answer_within_five_seconds_of_sending_fails_and_a_late_answer_is_ignored()
    {
        // One second passes before the request, so a limit counted from launch instead of from
        // sending would run out too early. At 60 frames a second, 299 frames are just under 5 s
        // and the next one reaches the limit.
        _host.RunSeconds(1);
        RequestConfig("def");
        _host.Run(299);
        Assert.Empty(_outcomes);
        _host.Step();
        Assert.Equal(new[] { "failed" }, _outcomes);
        Assert.True(_http.Requests[0].IsAborted);
        // The request was aborted at the limit, so the scripted service refuses the answer and
        // returns false. The skip count of 3 below confirms that the 9 never arrived.
        Assert.False(_http.Requests[0].Succeed(200, Headers(null), "{\"show_skip_c\":9}"));
        _host.RunSeconds(1);
        Assert.Equal(new[] { "failed" }, _outcomes);
        Assert.Equal(3, ConfigManager.I.GetShowSkipCount());
        Assert.True(_log.Contains(LogLevel.Warning, "Request Error: no answer"));
    }

    [Fact]
    public void An_answer_just_inside_the_time_limit_succeeds()
    {
        RequestConfig("def");
        // The answer comes after frame 299 and is handled in frame 300, the very frame in which an
        // unanswered request fails. An answer already there must therefore win over the time
        // limit.
        _host.Run(299);
        _http.Requests[0].Succeed(200, Headers(null), "{\"show_skip_c\":9}");
        _host.Step();
        Assert.Single(_outcomes, o => o.StartsWith("success", StringComparison.Ordinal));
        Assert.Equal(9, ConfigManager.I.GetShowSkipCount());
    }

    /// <summary>
    /// The three texts are the date forms that HTTP allows, and all name the same moment. The
    /// second has a two-digit year, where 94 must be read as 1994.
    /// </summary>
    [Theory]
    [InlineData("Sun, 06 Nov 1994 08:49:37 GMT", 1994, 11, 6, 8, 49, 37)]
    [InlineData("Sunday, 06-Nov-94 08:49:37 GMT", 1994, 11, 6, 8, 49, 37)]
    [InlineData("Sun Nov  6 08:49:37 1994", 1994, 11, 6, 8, 49, 37)]
    public void The_server_date_is_the_date_header_in_local_time(string header, int y, int mo, int d, int h, int mi, int s)
    {
        RequestConfig("def");
        _http.Requests[0].Succeed(200, Headers(header), "{}");
        _host.Step();
        // The expected value is converted with the machine's own time zone, so the test holds
        // wherever it runs.
        var expected = new DateTimeOffset(y, mo, d, h, mi, s, TimeSpan.Zero).ToLocalTime().DateTime;
        Assert.Equal(new[] { "success " + expected.ToString("O") }, _outcomes);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("yesterday")]
    [InlineData("")]
    public void Without_a_usable_date_header_the_date_is_the_local_time_of_the_answer(string? header)
    {
        RequestConfig("def");
        // Three frames pass before the answer, so the time of sending and the time of the answer
        // differ. The date must match the clock after the last step, not the start.
        _host.Run(3);
        _http.Requests[0].Succeed(200, Headers(header), "{}");
        _host.Step();
        Assert.Equal(new[] { "success " + _host.Engine.Clock.Now.ToString("O") }, _outcomes);
    }

    [Fact]
    public void An_error_answer_fails_with_the_platform_text_in_the_log_and_leaves_the_defaults()
    {
        RequestConfig("def");
        _http.Requests[0].Fail("HTTP/1.1 500 Internal Server Error", 500);
        _host.Step();
        Assert.Equal(new[] { "failed" }, _outcomes);
        Assert.True(_log.Contains(LogLevel.Warning, "Request Error: HTTP/1.1 500 Internal Server Error"));
        Assert.Equal(3, ConfigManager.I.GetShowSkipCount());

        // A failure is not remembered: asking again sends a second request, while a success is
        // reused for the rest of the run.
        RequestConfig("def");
        Assert.Equal(2, _http.Requests.Count);
    }

    [Fact]
    public void The_configuration_is_downloaded_once_per_run()
    {
        _http.Responder = r => r.Succeed(200, Headers("Sun, 06 Nov 1994 08:49:37 GMT"), "{\"show_skip_c\":\"6\"}");
        RequestConfig("def");
        _host.Step();
        // Changing the setting by hand shows what the second request does. It reports success with
        // the same date as the first, yet the skip count stays 1, so the earlier answer is not
        // applied again.
        ConfigManager.I.SetJson("{\"show_skip_c\":1}");
        RequestConfig("def");
        Assert.Single(_http.Requests);
        Assert.Equal(2, _outcomes.Count);
        Assert.Equal(_outcomes[0], _outcomes[1]);
        Assert.Equal(1, ConfigManager.I.GetShowSkipCount());
    }

    [Fact]
    public void A_downloaded_stage_list_is_cached_read_back_and_not_downloaded_again()
    {
        _http.Responder = r => r.Succeed(200, Headers(null), Stages);
        RequestStages("a");
        _host.Step();
        // This succeeds without another frame or HTTP request, since the list was already
        // downloaded in this run.
        RequestStages("a");
        Assert.Single(_http.Requests);
        Assert.Equal(2, _outcomes.Count(o => o.StartsWith("success", StringComparison.Ordinal)));
        Assert.Equal(Stages, File.ReadAllText(RequestStageDataManager.I.GetFilePath()));
        // The numbers in the JSON become enum members: PlayerType 3 is Hitman and EnemyType 2 is
        // Bear.
        Assert.Equal(new[] { new StageData("InGame", 4, kPlayerType.Hitman, kEnemyType.Bear) }, RequestStageDataManager.I.GetDataList());

        // A new offline host has no downloaded state and no server, so stage 4 can only come from
        // the file saved before.
        Launch(baseUrl: null);
        Assert.Equal(4, Assert.Single(RequestStageDataManager.I.GetDataList()).StageFrameNo);
    }

    [Theory]
    [InlineData("{\"StageList\":[{\"GameType\":\"Nowhere\",\"StageFrameNo\":4}]}", "unknown scene")]
    [InlineData("{\"StageList\":[{\"GameType\":\"InGame\",\"StageFrameNo\":400}]}", "no stage file")]
    [InlineData("{\"StageList\":[{\"GameType\":\"InGame\",\"StageFrameNo\":4,\"EnemyType\":5}]}", "EnemyType")]
    [InlineData("<html>maintenance</html>", "not JSON")]
    public void An_unusable_downloaded_list_fails_and_the_cached_list_stays(string body, string fault)
    {
        // A good list is saved first so that there is something to lose. Each body arrives with
        // status 200, so the failure comes from checking the content and not from the transfer.
        Assert.True(RequestStageDataManager.I.SaveData(Stages));
        _http.Responder = r => r.Succeed(200, Headers(null), body);
        RequestStages("a");
        _host.Step();
        Assert.Equal(new[] { "failed" }, _outcomes);
        Assert.Equal(Stages, File.ReadAllText(RequestStageDataManager.I.GetFilePath()));
        Assert.Equal(4, Assert.Single(RequestStageDataManager.I.GetDataList()).StageFrameNo);
        Assert.True(_log.Contains(LogLevel.Warning, fault));
        Assert.True(_log.Contains(LogLevel.Warning, _http.Requests[0].Url));
    }

    [Fact]
    public void The_cached_list_comes_before_the_built_in_one()
    {
        // The same running host gives the built-in list, then the saved one, then the built-in one
        // again once the file is deleted. The manager therefore looks at the cache file on each
        // call, and neither saving nor deleting needs a restart to take effect.
        Assert.Equal(BuiltInCount, RequestStageDataManager.I.GetDataList().Length);
        RequestStageDataManager.I.SaveData(Stages);
        Assert.Single(RequestStageDataManager.I.GetDataList());
        File.Delete(RequestStageDataManager.I.GetFilePath());
        Assert.Equal(BuiltInCount, RequestStageDataManager.I.GetDataList().Length);
    }
}
