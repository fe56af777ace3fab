/*
 * Tests DataFile in layers: ReadText classifies a path and decodes its bytes, TryLoad and Load add
 * a parser, a log message and the handling of damage, and the atomic writers replace content.
 * Files are made in a temporary directory, and most read tests use a limit of 64 bytes so that the
 * boundary is easy to hit. The outcome depends on who owns the file: damaged game files are moved
 * aside, damaged shipped files stay. The last test checks the directory sync on its own.
 */
using System.Text;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Storage;

namespace Ricochet.Engine.Tests.Storage;

/// <summary>The guarded read and the atomic replace that every saved, cached and shipped file goes through.</summary>
public sealed class DataFileTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _dir.Dispose();

    private static readonly TimeProvider Clock = TimeProvider.System;

    /// <summary>
    /// Serves as the parser for the load tests. An empty error means success; "forty-two" gives
    /// false, the value 0 and "'forty-two' is not a number", which ends up in the log message.
    /// </summary>
    private static bool ParseNumber(string text, out int value, out string error)
    {
        error = int.TryParse(text.Trim(), out value) ? "" : $"'{text.Trim()}' is not a number";
        return error.Length == 0;
    }

    /// <summary>
    /// The status separates what the content is from whether it can be reached: a file over the
    /// limit is Damaged, a path that cannot be read as a file is Unreadable, and a link to nothing
    /// counts as Missing.
    /// </summary>
    public static TheoryData<string, DataFileStatus, string> Faults => new()
    {
        { "named pipe", DataFileStatus.Unreadable, "named pipe, not a regular file" },
        { "directory", DataFileStatus.Unreadable, "directory, not a regular file" },
        { "read error", DataFileStatus.Unreadable, "Input/output error" },
        { "oversized", DataFileStatus.Damaged, "over the limit of 64" },
        { "dangling link", DataFileStatus.Missing, "no such file" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_path_that_is_not_a_good_file_is_refused_without_blocking(string fault, DataFileStatus expected, string reason)
    {
        string path = _dir.Combine("data.json");
        FileFaults.Make(fault, path, limit: 64);

        // Opening a named pipe for reading waits for a writer: the guard against a hang is the point of this table.
        var (status, why) = await Task.Run(() => (DataFile.ReadText(path, 64, out _, out string r), r)).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(expected, status);
        Assert.Contains(reason, why, StringComparison.Ordinal);
    }

    /// <summary>
    /// The last column is the decoded text when the status is Read and otherwise the end of the
    /// reason. Offsets count from the start of the file, mark included: after the three mark bytes
    /// and 0x34, the unfinished 0xC3 is at offset 4. The limit is inclusive, so 64 bytes are read
    /// and 65 refused.
    /// </summary>
    public static TheoryData<string, byte[], DataFileStatus, string> Contents => new()
    {
        { "plain", "42"u8.ToArray(), DataFileStatus.Read, "42" },
        { "byte-order mark", [0xEF, 0xBB, 0xBF, .. "42"u8], DataFileStatus.Read, "42" },
        { "empty", [], DataFileStatus.Read, "" },
        { "bad byte", [0x34, 0xFF, 0x32], DataFileStatus.Damaged, "not valid UTF-8 (first bad byte at offset 1)" },
        { "bad byte after a mark", [0xEF, 0xBB, 0xBF, 0x34, 0xC3], DataFileStatus.Damaged, "not valid UTF-8 (first bad byte at offset 4)" },
        { "UTF-16", [0xFF, 0xFE, 0x34, 0x00], DataFileStatus.Damaged, "not valid UTF-8 (first bad byte at offset 0)" },
        { "at the limit", Encoding.ASCII.GetBytes(new string('7', 64)), DataFileStatus.Read, new string('7', 64) },
        { "one past the limit", Encoding.ASCII.GetBytes(new string('7', 65)), DataFileStatus.Damaged, "65 bytes, over the limit of 64" },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void Contents_are_decoded_as_strict_UTF8_within_the_limit(string name, byte[] bytes, DataFileStatus expected, string textOrReason)
    {
        string path = _dir.Combine(name);
        File.WriteAllBytes(path, bytes);
        DataFileStatus status = DataFile.ReadText(path, 64, out string text, out string reason);
        Assert.Equal(expected, status);
        // Compares only the tail of the reason, as long as the expected text, so wording in front
        // of it is free to vary. Math.Min keeps the start index from going negative when the
        // reason is shorter, and the assertion then fails with both texts shown.
        Assert.Equal(textOrReason, status == DataFileStatus.Read ? text : reason[(reason.Length - Math.Min(reason.Length, textOrReason.Length))..]);
    }

    [Fact]
    public void A_damaged_file_of_the_game_is_set_aside_and_the_fallback_named()
    {
        string path = _dir.Combine("cache.json");
        File.WriteAllText(path, "forty-two");

        Assert.False(DataFile.TryLoad(path, DataFileOwner.Game, _log, "[Test] ", "using 0", ParseNumber, out int value));
        Assert.Equal(0, value);
        var (level, message) = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, level);
        // The end of the new name is not known in advance, so it is taken from the directory
        // listing. Being the single entry, it also proves that the original name is gone.
        string moved = Assert.Single(_dir.Files());
        Assert.StartsWith("cache.json.corrupt-", moved, StringComparison.Ordinal);
        Assert.Equal($"[Test] {path} is damaged ('forty-two' is not a number); moved it to {_dir.Combine(moved)}; using 0", message);
        Assert.Equal("forty-two", File.ReadAllText(_dir.Combine(moved)));
    }

    [Fact]
    public void A_damaged_shipped_file_is_reported_and_never_moved()
    {
        string path = _dir.Combine("stage.json");
        // 0x31 is the digit 1, and 0xFE can never occur in UTF-8, so the first bad byte is at
        // offset 1.
        File.WriteAllBytes(path, [0x31, 0xFE]);

        Assert.False(DataFile.TryLoad(path, DataFileOwner.Shipped, _log, "[Test] ", "using 0", ParseNumber, out int _));
        var (level, message) = Assert.Single(_log.Lines);
        // A damaged shipped file is logged as an error, while the game's own damaged file above is
        // only a warning.
        Assert.Equal(LogLevel.Error, level);
        Assert.Equal($"[Test] {path} is damaged (not valid UTF-8 (first bad byte at offset 1)); using 0", message);
        Assert.Equal(["stage.json"], _dir.Files());
    }

    [Fact]
    public void An_unreadable_file_is_left_where_it_is_and_a_throwing_parser_counts_as_damage()
    {
        string dir = _dir.Combine("data.json");
        Directory.CreateDirectory(dir);
        Assert.False(DataFile.TryLoad(dir, DataFileOwner.Game, _log, "[Test] ", "using 0", ParseNumber, out int _));
        Assert.Contains($"[Test] {dir} cannot be read: it is a directory, not a regular file; using 0", _log.Lines.Select(l => l.Message));
        // Unreadable is not Damaged: even with the Game owner, nothing is moved.
        Assert.True(Directory.Exists(dir));

        string file = _dir.Combine("n.txt");
        File.WriteAllText(file, "1");
        DataFileParser<int> throwing = (string _, out int v, out string e) => throw new InvalidOperationException("boom");
        Assert.Equal(DataFileStatus.Damaged, DataFile.Load(file, DataFileOwner.Game, _log, "[Test] ", "using 0", throwing, out _, 64, Clock));
        Assert.Contains(_log.Lines, l => l.Message.Contains("(InvalidOperationException: boom)", StringComparison.Ordinal));
        // The content "1" was readable; the parser's exception alone made it damaged, so the file
        // was set aside like any other damaged game file.
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void A_missing_file_is_quietly_the_fallback()
    {
        Assert.Equal(DataFileStatus.Missing, DataFile.Load(_dir.Combine("none.json"), DataFileOwner.Game, _log, "[Test] ", "using 0", ParseNumber, out int _, 64, Clock));
        // The parent folders are missing here as well, and that must give the same silent Missing,
        // even for a shipped file.
        Assert.Equal(DataFileStatus.Missing, DataFile.Load(_dir.Combine("no/dir/none.json"), DataFileOwner.Shipped, _log, "[Test] ", "using 0", ParseNumber, out int _, 64, Clock));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void An_atomic_write_replaces_the_file_creates_its_directory_and_leaves_no_temporary()
    {
        string path = _dir.Combine("sub/dir/cache.json");
        DataFile.WriteTextAtomically(path, "first ✓");
        DataFile.WriteTextAtomically(path, "second ✓");
        Assert.Equal("second ✓"u8.ToArray(), File.ReadAllBytes(path));
        Assert.Equal(["cache.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));

        // A writer that fails leaves the old content and no temporary file behind.
        Assert.Throws<IOException>(() => DataFile.WriteAtomically(path, s => { s.WriteByte(1); throw new IOException("disk full"); }));
        // The failing writer had already put out one byte, so the old text survives only because
        // that byte went to another file than the target.
        Assert.Equal("second ✓", File.ReadAllText(path));
        Assert.False(File.Exists(path + DataFile.TempSuffix));
    }

    [Fact]
    public void Directory_sync_reaches_the_kernel()
    {
        // The error variable is reused: the first call must succeed, and the second must fail with
        // the system's own text for a missing path.
        Assert.True(Posix.TrySyncDirectory(_dir.Path, out string error), error);
        Assert.False(Posix.TrySyncDirectory(_dir.Combine("missing"), out error));
        Assert.Contains("No such file", error, StringComparison.Ordinal);
    }
}
