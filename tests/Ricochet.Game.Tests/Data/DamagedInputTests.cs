/*
 * Runs each file of a fixture folder through the part of the game that would receive it and checks
 * the fallback and the log. Corpus lists the files, and the theory looks each name up in four
 * tables, which decide the route and hold the expected fault text. A stage list goes through three
 * places in turn, from download to cache file to built-in list, each with its own fallback. The
 * host runs on a temporary data folder and a scripted HTTP service, and AssertLogged searches the
 * shared log. A new fixture needs a table entry, or its case fails.
 */
using App.Core.Const;
using App.Core.Manager;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Network;
using Ricochet.Engine.Services;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Data;

/// <summary>
/// The corpus of damaged inputs under Fixtures/Damaged, each fed to the game where such text arrives: configurations
/// as downloads, stage lists as a download, as the cache file and as the built-in list, garbage as the cache file,
/// remote values as the kept copy. Each must fall back as the game promises, with a log line naming the source and
/// the fault, and never throw.
/// </summary>
public sealed class DamagedInputTests : IDisposable
{
    private const string Base = "https://data.example.net/";
    /// <summary>
    /// A list that passes validation, with a frame number of 6 by which the tests recognise it
    /// after a damaged download.
    /// </summary>
    private const string GoodList = "{\"StageList\":[{\"GameType\":\"InGame\",\"StageFrameNo\":6,\"PlayerType\":3,\"EnemyType\":4}]}";
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Damaged");

    /// <summary>Configurations: the getters' values after the download, and the fault logged.</summary>
    private static readonly Dictionary<string, (string Values, string Fault)> Configurations = new()
    {
        ["config-truncated.json"] = (Defaults, "is not JSON"),
        ["config-html-error-page.json"] = (Defaults, "is not JSON"),
        ["config-array.json"] = (Defaults, "is not a JSON object"),
        ["config-empty.json"] = (Defaults, "is not JSON"),
        ["config-wrong-types.json"] = ("skip=3 review=30 every=50 test=none sheet=7 first=4 second=999", "\"show_skip_c\" is not a whole number (2.5); using 3"),
    };

    /// <summary>
    /// This has to stay a const. Static fields are initialised in the order they are written, so a
    /// static readonly string declared here would still be null when Configurations above is
    /// filled.
    /// </summary>
    private const string Defaults = "skip=3 review=30 every=50 test=none sheet=a first=2 second=999";

    /// <summary>Stage lists, and the fault logged wherever they come from.</summary>
    private static readonly Dictionary<string, string> StageLists = new()
    {
        ["stages-unknown-scene.json"] = "StageList[0]: unknown scene \"Bonus\"",
        ["stages-shooter-out-of-range.json"] = "unknown PlayerType 4",
        ["stages-enemy-negative.json"] = "EnemyType -1",
        ["stages-frame-without-file.json"] = "StageList[1]: no stage file for StageFrameNo 9999",
        ["stages-frame-negative.json"] = "StageList[1]: StageFrameNo -3 is negative",
        ["stages-frame-duplicate.json"] = "StageList[2]: StageFrameNo 1 is already used by StageList[0]",
        ["stages-frame-as-text.json"] = "\"StageFrameNo\" is not a 32-bit integer",
        ["stages-shooter-by-name.json"] = "\"PlayerType\" is not a 32-bit integer",
        ["stages-empty-list.json"] = "\"StageList\" is empty",
        ["stages-null-list.json"] = "no \"StageList\" array",
        ["stages-entries-not-objects.json"] = "StageList[0] is not an object",
        ["stages-truncated.json"] = "not JSON",
        ["stages-wrong-member.json"] = "no \"StageList\" array",
    };

    /// <summary>
    /// These are fed in as raw bytes and only as the cache file, since text decoding would already
    /// have altered the invalid UTF-8.
    /// </summary>
    private static readonly Dictionary<string, string> CacheFiles = new()
    {
        ["cache-garbage.bin"] = "not valid UTF-8",
        ["cache-nul-padded.json"] = "not JSON",
    };

    private static readonly Dictionary<string, string> KeptRemoteValues = new()
    {
        ["remote-truncated.json"] = "not JSON",
        ["remote-array.json"] = "not a JSON object",
    };

    private readonly TempDir _dir = new();
    private readonly MemoryLog _log = new();
    private readonly ScriptedHttpService _http = new();
    private readonly HeadlessHost _host;

    public DamagedInputTests()
    {
        // RethrowComponentExceptions is on so that an exception inside a component fails the test
        // instead of passing unnoticed.
        _host = new HeadlessHost(new EngineOptions
        {
            Log = _log, PersistentDataPath = _dir.Path, ContentDirectory = RepoContent.Directory, RethrowComponentExceptions = true,
            Settings = new Dictionary<string, string> { [RequestDataManager.DataServerBaseUrlSetting] = Base },
        });
        _host.Engine.SetService<IHttpService>(_http);
        // Stage lists are checked against the registered scenes, so "InGame" must exist even with
        // an empty setup. Without it GoodList and the built-in list would be refused as naming an
        // unknown scene.
        _host.Engine.Scenes.Register("InGame", _ => { });
    }

    public void Dispose()
    {
        // The host goes first because the temporary folder is its data path.
        _host.Dispose();
        _dir.Dispose();
    }

    public static TheoryData<string> Corpus()
    {
        var data = new TheoryData<string>();
        // The file system promises no order, so the names are sorted ordinally to keep the list of
        // cases the same on each machine.
        foreach (var file in Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)) data.Add(file!);
        return data;
    }

    [Theory]
    [MemberData(nameof(Corpus))]
    public void Every_damaged_input_falls_back_with_a_log_line_naming_the_source_and_the_fault(string file)
    {
        // Decoding replaces invalid bytes, so this text is no use for the cache fixtures, and
        // their branch below reads the file again as bytes.
        var text = File.ReadAllText(Path.Combine(Folder, file));
        if (Configurations.TryGetValue(file, out var config)) AsConfiguration(text, config.Values, config.Fault);
        else if (StageLists.TryGetValue(file, out var fault)) AsStageList(text, fault);
        else if (CacheFiles.TryGetValue(file, out fault)) AsCacheFile(File.ReadAllBytes(Path.Combine(Folder, file)), fault);
        else if (KeptRemoteValues.TryGetValue(file, out fault)) AsKeptRemoteValues(text, fault);
        else Assert.Fail("no expectation for the fixture " + file);
    }

    /// <summary>
    /// A damaged configuration still counts as a successful download, unlike a damaged stage list.
    /// The damage shows only in the getters, which fall back key by key.
    /// </summary>
    private void AsConfiguration(string text, string values, string fault)
    {
        _http.Responder = r => r.Succeed(200, new Dictionary<string, string>(), text);
        var outcome = "";
        RequestConfigDataManager.I.Request("def", _ => outcome = "success", () => outcome = "failed");
        _host.Step();
        Assert.Equal("success", outcome);
        var c = ConfigManager.I;
        // The layout must match the strings in Configurations exactly. For
        // config-wrong-types.json, skip falls back to 3, while sheet=7 and first=4 differ from the
        // defaults "a" and 2 and so were read from the same file.
        Assert.Equal(values, $"skip={c.GetShowSkipCount()} review={c.GetFirstReviewStage()} every={c.GetReviewFrequency()} test={c.GetTestName()} sheet={c.GetSheetName()} first={c.GetFirstInterstitialStartStageNo()} second={c.GetSecondInterstitialStartStageNo()}");
        AssertLogged(_http.Requests[0].Url, fault);
    }

    /// <summary>
    /// The three steps build on each other: the first needs a good cache in place, the second
    /// overwrites that cache with the damaged text, and the third removes it so that only the
    /// built-in list is left.
    /// </summary>
    private void AsStageList(string text, string fault)
    {
        // Parsed from the content folder, not through the manager's fallback chain, so it is an
        // independent value to compare with.
        var builtIn = BuiltInList();

        // Downloaded: the download fails and the cache stays as it was.
        Assert.True(RequestStageDataManager.I.SaveData(GoodList));
        _http.Responder = r => r.Succeed(200, new Dictionary<string, string>(), text);
        var outcome = "";
        RequestStageDataManager.I.Request("a", _ => outcome = "success", () => outcome = "failed");
        _host.Step();
        Assert.Equal("failed", outcome);
        // Comparing the file's text shows that the damaged body was rejected before anything was
        // written. The next line checks that the manager still plays the cached stage 6.
        Assert.Equal(GoodList, File.ReadAllText(RequestStageDataManager.I.GetFilePath()));
        Assert.Equal(6, Assert.Single(RequestStageDataManager.I.GetDataList()).StageFrameNo);
        AssertLogged(_http.Requests[0].Url, fault);

        // Cached: the built-in list is played.
        AsCacheFile(System.Text.Encoding.UTF8.GetBytes(text), fault);
        Assert.Equal(builtIn, RequestStageDataManager.I.GetDataList());

        // Built in: one safe stage is played.
        File.Delete(RequestStageDataManager.I.GetFilePath());
        // The cache file has just been deleted, because a cached list is tried before the built-in
        // one. Replacing the resource then leaves no usable list at all, so SafeDefault is the
        // only possible answer.
        _host.Engine.Resources.SetText("stage", text);
        Assert.Equal(new[] { StageDataList.SafeDefault }, RequestStageDataManager.I.GetDataList());
        // The level is Error here, while the download and cache steps are expected to log
        // warnings.
        AssertLogged("built-in stage list \"stage\"", fault, LogLevel.Error);
    }

    private void AsCacheFile(byte[] bytes, string fault)
    {
        // For the fixtures in CacheFiles nothing has been saved before, so the folder may not
        // exist yet and WriteAllBytes would throw.
        Directory.CreateDirectory(RequestStageDataManager.I.GetDirectoryPath());
        File.WriteAllBytes(RequestStageDataManager.I.GetFilePath(), bytes);
        Assert.Equal(BuiltInList(), RequestStageDataManager.I.GetDataList());
        AssertLogged(RequestStageDataManager.I.GetFilePath(), fault);
    }

    private void AsKeptRemoteValues(string text, string fault)
    {
        var path = Path.Combine(_dir.Path, DataServerRemoteValues.FileName);
        // The file must be in place before the object is built, since IsReady is read straight
        // after construction. A damaged copy must leave it false and GetValue must hand back the
        // caller's own default.
        File.WriteAllText(path, text);
        var values = new DataServerRemoteValues(null, _dir.Path, _http, _log, () => 0);
        Assert.False(values.IsReady);
        Assert.Equal("def", values.GetValue("config_name", "def"));
        AssertLogged(path, fault);
    }

    private StageData[] BuiltInList()
    {
        // Parsing needs the scene registered in the constructor. The error text is passed as the
        // assertion message, so a broken content file explains itself.
        Assert.True(RequestStageDataManager.TryParse(File.ReadAllText(Path.Combine(RepoContent.Directory, "stage.json")), out var list, out var error), error);
        return list;
    }

    /// <summary>
    /// One single line must have the exact level and contain both the source and the fault; two
    /// lines with one part each do not count. On failure the whole log is printed to show what was
    /// written instead.
    /// </summary>
    private void AssertLogged(string source, string fault, LogLevel level = LogLevel.Warning) =>
        Assert.True(_log.Lines.Any(l => l.Level == level && l.Message.Contains(source, StringComparison.Ordinal) && l.Message.Contains(fault, StringComparison.Ordinal)),
            $"no {level} naming {source} and \"{fault}\" in:\n" + string.Join("\n", _log.Lines.Select(l => l.Message)));
}
