using System.Text;
using System.Text.Json;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Storage;

namespace Ricochet.Engine.Services.Analytics;

/// <summary>
/// The analytics records waiting for the collector, oldest first, kept in one file of JSON lines: a header line (the
/// installation id and the next sequence number) and one line per record. A record is appended and flushed to the
/// disk before the call returns; removals and trims replace the whole file atomically. A crash therefore loses at most
/// the line being written, which the next load drops (with a log line) before appending again. The queue holds at
/// most <see cref="Capacity"/> records; beyond that the oldest are dropped first. Without a path it lives in memory.
/// </summary>
public sealed class EventQueue
{
    /// <summary>Name of the queue file under the state directory.</summary>
    public const string FileName = "analytics-queue.jsonl";

    public const int DefaultCapacity = 10_000;

    /// <summary>Largest queue file read.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private const string LogPrefix = "[Analytics] ";
    private readonly List<AnalyticsRecord> _records = new();
    private readonly ILog _log;
    private readonly string? _path;

    public EventQueue(string? path, ILog log, int capacity = DefaultCapacity)
    {
        _path = path;
        _log = log;
        Capacity = Math.Max(1, capacity);
        InstallId = Guid.NewGuid().ToString("N");
        NextSeq = 1;
        if (_path != null) Load();
    }

    public int Capacity { get; }

    /// <summary>This installation's id, kept with the queue; the collector tells installations apart by it.</summary>
    public string InstallId { get; private set; }

    /// <summary>The sequence number the next record gets; it never goes back, so the collector can drop repeats.</summary>
    public long NextSeq { get; private set; }

    /// <summary>Records dropped because the queue was full, since it was opened.</summary>
    public int Dropped { get; private set; }

    public IReadOnlyList<AnalyticsRecord> Records => _records;
    public int Count => _records.Count;
    public string? Path => _path;

    /// <summary>Adds a record under the next sequence number and returns it.</summary>
    public AnalyticsRecord Append(Func<long, AnalyticsRecord> create)
    {
        var record = create(NextSeq++);
        _records.Add(record);
        if (_records.Count > Capacity)
        {
            // Trim a tenth at once, so a full queue rewrites its file once per many records, not on every one.
            var drop = Math.Max(1, _records.Count - Capacity + Capacity / 10);
            drop = Math.Min(drop, _records.Count - 1);
            _records.RemoveRange(0, drop);
            Dropped += drop;
            _log.Warning($"{LogPrefix}the event queue is full; dropped the {drop} oldest events");
            Save();
            return record;
        }
        if (_path != null && !TryAppendLine(record.ToJson())) Save();
        return record;
    }

    /// <summary>Removes every record up to and including sequence number <paramref name="seq"/> (they were delivered).</summary>
    public int RemoveThrough(long seq)
    {
        var n = 0;
        while (n < _records.Count && _records[n].Seq <= seq) n++;
        if (n == 0) return 0;
        _records.RemoveRange(0, n);
        Save();
        return n;
    }

    private string Header()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("install", InstallId);
            w.WriteNumber("next", NextSeq);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private bool TryAppendLine(string line)
    {
        try
        {
            if (!File.Exists(_path)) return false;
            using var stream = new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.Read);
            stream.Write(Encoding.UTF8.GetBytes(line + "\n"));
            stream.Flush(flushToDisk: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"{LogPrefix}could not append to {_path}: {e.Message}");
            return false;
        }
    }

    private void Save()
    {
        if (_path == null) return;
        var text = new StringBuilder(Header()).Append('\n');
        foreach (var r in _records) text.Append(r.ToJson()).Append('\n');
        if (!AtomicFile.TryWrite(_path, text.ToString(), out var error)) _log.Warning($"{LogPrefix}could not write {_path}: {error}; the events stay in memory");
    }

    private void Load()
    {
        // A full queue of long records stays far below this; a torn write spoils only its own line.
        switch (DataFile.ReadText(_path!, MaxFileBytes, replaceInvalid: true, out var text, out var reason))
        {
            case DataFileStatus.Missing:
                return;
            case DataFileStatus.Read:
                break;
            default:
                _log.Warning($"{LogPrefix}could not read {_path}: {reason}; starting an empty queue");
                return;
        }
        var lines = text.Split('\n');
        var bad = 0;
        var headerSeen = false;
        long maxSeq = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0) continue;
            if (!headerSeen && TryHeader(line))
            {
                headerSeen = true;
                continue;
            }
            if (AnalyticsRecord.TryParse(line, out var record) && record.Seq > maxSeq)
            {
                _records.Add(record);
                maxSeq = record.Seq;
            }
            else bad++;
        }
        NextSeq = Math.Max(NextSeq, maxSeq + 1);
        if (_records.Count > Capacity)
        {
            Dropped += _records.Count - Capacity;
            _records.RemoveRange(0, _records.Count - Capacity);
        }
        if (bad > 0) _log.Warning($"{LogPrefix}{_path}: dropped {bad} unreadable line(s) (an interrupted write); kept {_records.Count} events");
        // A torn last line must not run into the next appended one.
        if (bad > 0 || !headerSeen || !text.EndsWith('\n')) Save();
    }

    private bool TryHeader(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("install", out var install) || install.ValueKind != JsonValueKind.String) return false;
            if (!root.TryGetProperty("next", out var next) || !next.TryGetInt64(out var n)) return false;
            var id = install.GetString()!;
            if (id.Length == 0) return false;
            InstallId = id;
            NextSeq = Math.Max(1, n);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
