using System.Text.Json;

namespace Ricochet.Engine.Services.Analytics;

/// <summary>
/// One recorded analytics call, as it is queued, sent to the collector and shown to an operator: a sequence number
/// unique for the installation, the UTC time, the session, a category ("design", "progression", "ad", "impression",
/// "engine", "attribution"), the event id, an optional value and named fields (dimensions, ad details, parameters).
/// </summary>
public sealed record AnalyticsRecord(long Seq, string Time, string Session, string Category, string Id, double? Value, IReadOnlyDictionary<string, string> Fields)
{
    private static readonly IReadOnlyDictionary<string, string> NoFields = new Dictionary<string, string>();

    public static AnalyticsRecord Create(long seq, DateTimeOffset time, string session, string category, string id, double? value = null, IReadOnlyDictionary<string, string>? fields = null) =>
        new(seq, time.UtcDateTime.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fff'Z'", System.Globalization.CultureInfo.InvariantCulture), session, category, id, value, fields ?? NoFields);

    /// <summary>Writes the record as one JSON object.</summary>
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("seq", Seq);
        w.WriteString("time", Time);
        w.WriteString("session", Session);
        w.WriteString("category", Category);
        w.WriteString("id", Id);
        if (Value is { } v && double.IsFinite(v)) w.WriteNumber("value", v);
        if (Fields.Count > 0)
        {
            w.WriteStartObject("fields");
            foreach (var (key, value) in Fields) w.WriteString(key, value);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>The record as one line of JSON.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) Write(w);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Reads a record written by <see cref="Write"/>; false for anything else (a torn line, another shape).</summary>
    public static bool TryRead(JsonElement e, out AnalyticsRecord record)
    {
        record = null!;
        if (e.ValueKind != JsonValueKind.Object) return false;
        if (!e.TryGetProperty("seq", out var seq) || seq.ValueKind != JsonValueKind.Number || !seq.TryGetInt64(out var s)) return false;
        if (!Text(e, "time", out var time) || !Text(e, "session", out var session) || !Text(e, "category", out var category) || !Text(e, "id", out var id)) return false;
        double? value = null;
        if (e.TryGetProperty("value", out var v))
        {
            if (v.ValueKind != JsonValueKind.Number) return false;
            value = v.GetDouble();
        }
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        if (e.TryGetProperty("fields", out var f))
        {
            if (f.ValueKind != JsonValueKind.Object) return false;
            foreach (var p in f.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) return false;
                fields[p.Name] = p.Value.GetString()!;
            }
        }
        record = new AnalyticsRecord(s, time, session, category, id, value, fields);
        return true;
    }

    public static bool TryParse(string line, out AnalyticsRecord record)
    {
        record = null!;
        try
        {
            using var doc = JsonDocument.Parse(line);
            return TryRead(doc.RootElement, out record);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool Text(JsonElement e, string name, out string value)
    {
        value = "";
        if (!e.TryGetProperty(name, out var p) || p.ValueKind != JsonValueKind.String) return false;
        value = p.GetString()!;
        return true;
    }
}
