using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Services.Analytics;
using Ricochet.Engine.Tests.Storage;

namespace Ricochet.Engine.Tests.Services;

/// <summary>The analytics queue file as a crash or the file system can leave it: never a hang or a throw.</summary>
public sealed class EventQueueFileTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _dir.Dispose();

    private string QueuePath => _dir.Combine(EventQueue.FileName);

    private static AnalyticsRecord Record(long seq, string id) => AnalyticsRecord.Create(seq, DateTimeOffset.UnixEpoch, "s", "event", id);

    [Theory]
    [InlineData("named pipe", "it is a named pipe, not a regular file")]
    [InlineData("directory", "it is a directory, not a regular file")]
    [InlineData("read error", "Input/output error")]
    public async Task A_queue_file_that_cannot_be_read_gives_an_empty_queue_and_one_warning(string fault, string reason)
    {
        FileFaults.Make(fault, QueuePath, EventQueue.MaxFileBytes);

        // Only a guard against a hang; no result depends on it.
        var queue = await Task.Run(() => new EventQueue(QueuePath, _log)).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(0, queue.Count);
        var (level, message) = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.StartsWith($"[Analytics] could not read {QueuePath}: ", message, StringComparison.Ordinal);
        Assert.Contains(reason, message, StringComparison.Ordinal);
        Assert.EndsWith("; starting an empty queue", message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_line_torn_inside_a_character_loses_only_itself()
    {
        var queue = new EventQueue(QueuePath, _log);
        queue.Append(seq => Record(seq, "first"));
        queue.Append(seq => Record(seq, "second ✓"));
        // The last line ends inside the three bytes of a check mark: it is not UTF-8, the lines before it are.
        byte[] torn = [.. File.ReadAllBytes(QueuePath), .. "{\"seq\":3,\"id\":\"third "u8, 0xE2, 0x9C];
        File.WriteAllBytes(QueuePath, torn);

        var reloaded = new EventQueue(QueuePath, _log);
        Assert.Equal(["first", "second ✓"], reloaded.Records.Select(r => r.Id));
        Assert.Equal(3, reloaded.NextSeq);
        Assert.Contains(_log.Lines, l => l.Message.Contains("dropped 1 unreadable line(s)", StringComparison.Ordinal));
    }
}
