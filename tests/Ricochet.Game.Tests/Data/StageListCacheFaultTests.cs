/*
 * Puts a good or faulty file at the stage-list cache path and checks which list
 * RequestStageDataManager returns, what is logged and what is left on disk. The constructor builds
 * a host on a temporary directory, registers the built-in list and creates the cache directory, so
 * a test only has to create the file before asking for the list. The log is kept in memory, and
 * anything above or below Info level in it counts as a reported problem.
 */
using App.Core.Const;
using App.Core.Manager;
using App.Game.Const;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Storage;
using Ricochet.Engine.Tests.Storage;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Data;

/// <summary>
/// The stage-list cache file as the file system can leave it: anything but a good regular file gives the built-in
/// list with one log line naming the file, without blocking; a good cache, byte-order mark or not, is played and
/// left byte for byte as it was.
/// </summary>
public sealed class StageListCacheFaultTests : IDisposable
{
    /// <summary>
    /// The two lists differ in frame number, 3 here and 9 in the cached one, so the returned stage
    /// reveals its source.
    /// </summary>
    private const string BuiltIn = "{\"StageList\":[{\"GameType\":\"InGame\",\"StageFrameNo\":3,\"PlayerType\":2,\"EnemyType\":1}]}";
    private const string Cached = "{\"StageList\":[{\"GameType\":\"InGame\",\"StageFrameNo\":9,\"PlayerType\":1,\"EnemyType\":4}]}";

    private readonly TempDir _dir = new();
    private readonly MemoryLog _log = new();
    private readonly HeadlessHost _host;

    public StageListCacheFaultTests()
    {
        _host = new HeadlessHost(new EngineOptions { PersistentDataPath = _dir.Path, Log = _log });
        _host.Engine.Scenes.Register("InGame", _ => { });
        // Both frames get a template, so either list names a stage that exists.
        foreach (var frame in new[] { 3, 9 }) _host.Engine.Resources.RegisterTemplate("Stage/Stage" + frame, _ => { });
        _host.Engine.Resources.SetText("stage", BuiltIn);
        // The tests write straight to the cache path, which fails unless its directory is there.
        Directory.CreateDirectory(RequestStageDataManager.I.GetDirectoryPath());
    }

    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    private static string CachePath => RequestStageDataManager.I.GetFilePath();

    /// <summary>
    /// Each row pairs a fault with a fragment of the expected log line. The oversized file is one
    /// byte over the limit, 4194304 + 1 = 4194305. Null means silence: a dangling link is treated
    /// like a cache that was never written.
    /// </summary>
    public static TheoryData<string, string?> Faults => new()
    {
        { "named pipe", "cannot be read: it is a named pipe, not a regular file; using the built-in list" },
        { "directory", "cannot be read: it is a directory, not a regular file; using the built-in list" },
        { "read error", "cannot be read: Input/output error" },
        { "oversized", "is damaged (it is 4194305 bytes, over the limit of 4194304); moved it to " },
        { "dangling link", null },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_cache_that_is_not_a_good_file_gives_the_built_in_list(string fault, string? line)
    {
        // Receives the reader's own size limit, so the oversized file stays just above it if the
        // limit changes.
        FileFaults.Make(fault, CachePath, DataFile.DefaultMaxBytes);

        // Only a guard against a hang; no result depends on it.
        var list = await Task.Run(() => RequestStageDataManager.I.GetDataList()).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(3, Assert.Single(list).StageFrameNo);
        var problems = _log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message).ToArray();
        if (line == null)
        {
            Assert.Empty(problems);
            return;
        }
        // Assert.Single also guards against the same fault being reported twice.
        Assert.StartsWith("[StageData] cached stage list " + CachePath + " ", Assert.Single(problems), StringComparison.Ordinal);
        Assert.Contains(line, problems[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_good_cache_is_played_and_left_byte_identical(bool byteOrderMark)
    {
        // EF BB BF is the UTF-8 byte-order mark; it must neither break parsing nor be stripped
        // from the file.
        byte[] bytes = [.. (byteOrderMark ? new byte[] { 0xEF, 0xBB, 0xBF } : []), .. System.Text.Encoding.UTF8.GetBytes(Cached)];
        File.WriteAllBytes(CachePath, bytes);

        // Frame 9 proves that the cache was used, and the stored numbers 1 and 4 come back as
        // Solider and Lion.
        Assert.Equal(new StageData("InGame", 9, kPlayerType.Solider, kEnemyType.Lion), Assert.Single(RequestStageDataManager.I.GetDataList()));
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal(bytes, File.ReadAllBytes(CachePath));
        // A lone data.json shows that a good cache is not moved aside and that no extra file is
        // left next to it.
        Assert.Equal(["data.json"], Directory.GetFiles(RequestStageDataManager.I.GetDirectoryPath()).Select(Path.GetFileName));
    }
}
