/*
 * Exercises the analytics event queue against a real file in a temporary directory, judging it
 * mainly by what a further queue opened on the same path reads back. Open stands for a start of
 * the program and Add for one recorded event; an earlier queue is left as it is when the next one
 * opens, so what the new one knows must come from the file. xUnit builds a new instance of the
 * class for each test, so directory and log are not shared between tests.
 */
using System.Text;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Services.Analytics;
using Ricochet.Engine.Tests.Storage;

namespace Ricochet.Engine.Tests.Services;

public sealed class EventQueueTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _dir.Dispose();

    private string QueuePath => Path.Combine(_dir.Path, EventQueue.FileName);

    private EventQueue Open(int capacity = EventQueue.DefaultCapacity) => new(QueuePath, _log, capacity);

    /// <summary>
    /// The queue hands its next sequence number to the callback, so callers never choose one. The
    /// value is the length of the id and the field "k" repeats the id: "bb" gives 2 and k = "bb".
    /// </summary>
    private static AnalyticsRecord Add(EventQueue queue, string id) =>
        queue.Append(seq => AnalyticsRecord.Create(seq, new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero), "s1", "design", id, id.Length, new Dictionary<string, string> { ["k"] = id }));

    private static string[] Ids(EventQueue queue) => queue.Records.Select(r => r.Id).ToArray();

    [Fact]
    public void Records_survive_a_reopen_with_their_fields_and_the_installation_and_numbering_carry_on_after_delivery()
    {
        var first = Open();
        Add(first, "a");
        Add(first, "bb");
        var install = first.InstallId;

        var second = Open();
        Assert.Equal(new[] { "a", "bb" }, Ids(second));
        // Record equality compares a dictionary by reference, so the reloaded record borrows the
        // first one's Fields here and the field itself is checked on its own.
        Assert.Equal(first.Records[1], second.Records[1] with { Fields = first.Records[1].Fields });
        Assert.Equal("bb", second.Records[1].Fields["k"]);
        Assert.Equal(2.0, second.Records[1].Value);
        // Removing through 2 empties the queue of records 1 and 2. The next record still gets 3,
        // so the numbering cannot come from the remaining records alone.
        Assert.Equal(2, second.RemoveThrough(2));
        var third = Open();
        Add(third, "c");

        Assert.Equal(install, third.InstallId);
        Assert.Equal(new[] { 3L }, third.Records.Select(r => r.Seq));
        Assert.Equal(new[] { "c" }, Ids(Open()));
    }

    /// <summary>
    /// None of these endings has a line break, so a record appended straight behind one would
    /// become part of the damaged line.
    /// </summary>
    public static TheoryData<string> TornEndings => new()
    {
        "{\"seq\":3,\"time\":\"2026-",
        "{\"seq\":3,\"ti",
        "{",
        "\u0000\u0000\u0000",
    };

    [Theory]
    [MemberData(nameof(TornEndings))]
    public void A_line_torn_by_a_crash_is_dropped_and_the_next_record_starts_on_a_line_of_its_own(string torn)
    {
        var queue = Open();
        Add(queue, "a");
        Add(queue, "b");
        File.AppendAllText(QueuePath, torn, Encoding.UTF8);

        var reopened = Open();
        Assert.Equal(new[] { "a", "b" }, Ids(reopened));
        Assert.True(_log.Contains(LogLevel.Warning, "unreadable"));
        Add(reopened, "c");

        Assert.Equal(new[] { "a", "b", "c" }, Ids(Open()));
        Assert.Equal(new[] { 1L, 2L, 3L }, Open().Records.Select(r => r.Seq));
    }

    [Fact]
    public void A_file_that_is_not_a_queue_gives_an_empty_queue_and_a_leftover_temporary_file_is_ignored()
    {
        File.WriteAllText(QueuePath, "not json at all\n[1,2]\n");
        // The numbering must start at 1 below; a 99 there would mean the temporary file had been
        // read.
        File.WriteAllText(QueuePath + ".tmp", "{\"install\":\"x\",\"next\":99}\n");

        var queue = Open();
        Add(queue, "a");

        Assert.Equal(new[] { "a" }, Ids(Open()));
        Assert.Equal(1L, Open().Records[0].Seq);
    }

    [Fact]
    public void A_full_queue_drops_its_oldest_records_first()
    {
        var queue = Open(capacity: 20);
        for (var i = 0; i < 25; i++) Add(queue, "e" + i);

        // The range allows the queue to drop a few records at once. With 20 kept, 5 are dropped
        // and e5 to e24 remain; with 18, 7 are dropped and e7 is the oldest.
        Assert.InRange(queue.Count, 18, 20);
        Assert.Equal("e24", queue.Records[^1].Id);
        Assert.Equal(25 - queue.Count, queue.Dropped);
        Assert.Equal(Ids(queue), Ids(Open(capacity: 20)));
        Assert.Equal(Enumerable.Range(25 - queue.Count, queue.Count).Select(i => "e" + i), Ids(queue));
    }

    [Fact]
    public void A_batch_body_names_the_installation_and_carries_the_records_in_order()
    {
        var queue = Open();
        Add(queue, "a");
        Add(queue, "b");

        var body = Encoding.UTF8.GetString(CollectorUploader.Body(queue.InstallId, queue.Records));

        using var doc = System.Text.Json.JsonDocument.Parse(body);
        Assert.Equal(queue.InstallId, doc.RootElement.GetProperty("install").GetString());
        var events = doc.RootElement.GetProperty("events").EnumerateArray().ToList();
        Assert.Equal(new[] { "a", "b" }, events.Select(e => e.GetProperty("id").GetString()));
        Assert.True(AnalyticsRecord.TryRead(events[1], out var back));
        Assert.Equal(queue.Records[1].Seq, back.Seq);
    }
}
