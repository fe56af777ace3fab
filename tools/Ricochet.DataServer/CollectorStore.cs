using System.Text;
using System.Text.Json;

namespace Ricochet.DataServer;

/// <summary>
/// The analytics events the collector has accepted, one JSON line each in a file, with the installation id and the
/// time received. A batch is checked whole before anything of it is kept; an event already kept (same installation
/// and sequence number, as when an answer was lost and the game sent the batch again) is not kept twice.
/// </summary>
public sealed class CollectorStore
{
    private readonly object _gate = new();
    private readonly HashSet<(string Install, long Seq)> _seen = new();

    public CollectorStore(string path)
    {
        Path = path;
        foreach (var e in ReadAll(path)) _seen.Add((e.Install, e.Seq));
    }

    public string Path { get; }

    /// <summary>One kept event.</summary>
    public sealed record Entry(string Install, string Received, long Seq, string Time, string Session, string Category, string Id, double? Value, IReadOnlyDictionary<string, string> Fields);

    /// <summary>Keeps the new events of a checked batch; returns how many were new.</summary>
    public int Add(string install, IReadOnlyList<Entry> batch)
    {
        lock (_gate)
        {
            var lines = new StringBuilder();
            var added = 0;
            foreach (var e in batch)
            {
                if (!_seen.Add((install, e.Seq))) continue;
                lines.Append(ToJson(e)).Append('\n');
                added++;
            }
            if (added == 0) return 0;
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            using var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
            stream.Write(Encoding.UTF8.GetBytes(lines.ToString()));
            stream.Flush(flushToDisk: true);
            return added;
        }
    }

    private static string ToJson(Entry e)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("install", e.Install);
            w.WriteString("received", e.Received);
            w.WriteNumber("seq", e.Seq);
            w.WriteString("time", e.Time);
            w.WriteString("session", e.Session);
            w.WriteString("category", e.Category);
            w.WriteString("id", e.Id);
            if (e.Value is { } v) w.WriteNumber("value", v);
            w.WriteStartObject("fields");
            foreach (var (k, value) in e.Fields) w.WriteString(k, value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Every kept event in the order received; lines that cannot be read (a torn last line) are skipped.</summary>
    public static List<Entry> ReadAll(string path)
    {
        var list = new List<Entry>();
        if (!File.Exists(path)) return list;
        foreach (var line in File.ReadLines(path))
        {
            if (line.Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var r = doc.RootElement;
                if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("install", out var install) || install.ValueKind != JsonValueKind.String) continue;
                if (!CollectorEndpoints.TryEvent(r, install.GetString()!, r.TryGetProperty("received", out var rec) && rec.ValueKind == JsonValueKind.String ? rec.GetString()! : "", out var entry)) continue;
                list.Add(entry);
            }
            catch (JsonException)
            {
            }
        }
        return list;
    }
}
