/*
 * Drives LoadText of a real engine against files written into a temporary content directory, then
 * checks the returned text, the captured log and what is left on disk. xUnit builds a new instance
 * for each test case, so directory, log and engine start fresh and a test can demand exactly one
 * log line.
 */
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;

namespace Ricochet.Engine.Tests.Storage;

/// <summary>Shipped data files read by name: a broken one is reported with its path and never moved or thrown.</summary>
public sealed class ResourceTextTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly MemoryLog _log = new();
    private readonly EngineContext _engine;

    public ResourceTextTests() => _engine = new EngineContext(new EngineOptions { Log = _log, ContentDirectory = _dir.Path });

    public void Dispose()
    {
        // The engine goes first, so it is already disposed when its content directory is deleted.
        _engine.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Each reason is matched as a part of the log message. The oversized row holds 4194304 (4 ×
    /// 1024 × 1024) as a literal, so it has to change together with DataFile.DefaultMaxBytes.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "named pipe", "it is a named pipe, not a regular file" },
        { "read error", "Input/output error" },
        { "oversized", "over the limit of 4194304" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_broken_shipped_file_gives_no_text_and_one_error(string fault, string reason)
    {
        string path = _dir.Combine("stage.json");
        FileFaults.Make(fault, path, Ricochet.Engine.Storage.DataFile.DefaultMaxBytes);

        // Only a guard against a hang; no result depends on it.
        string? text = await Task.Run(() => _engine.Resources.LoadText("stage")).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Null(text);
        var (level, message) = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, level);
        Assert.StartsWith($"[Resources] ", message, StringComparison.Ordinal);
        Assert.Contains(path, message, StringComparison.Ordinal);
        Assert.Contains(reason, message, StringComparison.Ordinal);
        Assert.EndsWith("; resource 'stage' is not available", message, StringComparison.Ordinal);
        Assert.True(Path.Exists(path));
    }

    [Fact]
    public void Text_with_a_byte_order_mark_or_bad_bytes()
    {
        // The mark EF BB BF must be stripped, leaving just the braces. 0xC0 can't occur in valid
        // UTF-8, and as the second byte it is reported at offset 1.
        File.WriteAllBytes(_dir.Combine("good.json"), [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        File.WriteAllBytes(_dir.Combine("bad.json"), [(byte)'{', 0xC0, (byte)'}']);
        Assert.Equal("{}", _engine.Resources.LoadText("good"));
        Assert.Null(_engine.Resources.LoadText("bad"));
        Assert.Equal($"[Resources] {_dir.Combine("bad.json")} is damaged (not valid UTF-8 (first bad byte at offset 1)); resource 'bad' is not available", Assert.Single(_log.Lines).Message);
        Assert.Equal(["bad.json", "good.json"], _dir.Files());
        Assert.Null(_engine.Resources.LoadText("small", maxBytes: 1));
    }
}
