/*
 * Takes event batches over HTTP, validates them and hands them to the store. Map routes a POST to
 * Collect, which reads the body under the size limit, has TryBatch check it, and passes only a
 * wholly valid batch to CollectorStore.Add, whose count of new events becomes the answer. TryBatch
 * runs TryEvent on each event, and CollectorStore.ReadAll runs the same TryEvent on stored lines,
 * so tightening a rule there also makes events already in the file unreadable.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Ricochet.DataServer;

/// <summary>
/// The analytics collector: POST /analytics/events with a JSON batch {"install": ID, "events": [...]} as the game's
/// analytics SDK sends it. The body is limited to <see cref="MaxBodyBytes"/> (413 beyond); a batch that is not valid as
/// a whole is refused with 400 and nothing of it is kept; an accepted batch answers 200 with the number of new events.
/// </summary>
public static partial class CollectorEndpoints
{
    public const string Route = "/analytics/events";
    public const int MaxBodyBytes = 256 * 1024;
    public const int MaxEvents = 1000;
    /// <summary>
    /// Counted in UTF-16 units by string.Length, not in bytes; field names have their own limit of
    /// 64 in TryEvent.
    /// </summary>
    private const int MaxText = 512;

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex InstallId();

    public static void Map(WebApplication app, DataServerOptions options, CollectorStore store)
    {
        app.MapPost(Route, (HttpContext context) => Collect(context, options, store));
    }

    private static async Task Collect(HttpContext context, DataServerOptions options, CollectorStore store)
    {
        // Aborting drops the connection without a status, so the client sees a failed request
        // rather than an error answer.
        if (options.CollectorDown)
        {
            context.Abort();
            return;
        }
        var declared = context.Request.ContentLength;
        // The declared length is null when the client sends none, as with a chunked body; null >
        // MaxBodyBytes is false, so such a body goes on to the counted read below.
        if (declared > MaxBodyBytes)
        {
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }
        var body = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            // Tested before writing, so the buffer never grows past the limit: a body of exactly
            // 262144 bytes passes, one byte more gives 413.
            if (body.Length + read > MaxBodyBytes)
            {
                context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                return;
            }
            body.Write(chunk, 0, read);
        }
        if (!TryBatch(body.ToArray(), DateTimeOffset.UtcNow, out var install, out var batch, out var reason))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync(reason + "\n");
            return;
        }
        var added = store.Add(install, batch);
        // The count can be lower than the batch size, down to 0 when every event was kept before;
        // the answer is still 200, so a resend counts as delivered.
        await context.Response.WriteAsJsonAsync(new Dictionary<string, int> { ["accepted"] = added });
    }

    /// <summary>Checks a whole batch; on any fault gives the reason and no event.</summary>
    public static bool TryBatch(byte[] body, DateTimeOffset now, out string install, out List<CollectorStore.Entry> batch, out string reason)
    {
        install = "";
        batch = new List<CollectorStore.Entry>();
        reason = "";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body);
        }
        catch (JsonException)
        {
            reason = "the body is not JSON";
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { reason = "the body is not a JSON object"; return false; }
            if (!root.TryGetProperty("install", out var id) || id.ValueKind != JsonValueKind.String || !InstallId().IsMatch(id.GetString()!)) { reason = "\"install\" must be 1 to 64 letters, digits, '-' or '_'"; return false; }
            if (!root.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array) { reason = "\"events\" must be an array"; return false; }
            if (events.GetArrayLength() > MaxEvents) { reason = $"more than {MaxEvents} events"; return false; }
            install = id.GetString()!;
            // Formatted once, so all events of a batch carry the same received time.
            var received = now.UtcDateTime.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fff'Z'", CultureInfo.InvariantCulture);
            var index = 0;
            foreach (var e in events.EnumerateArray())
            {
                // Clearing drops the events already read, so a refused batch leaves nothing
                // behind. The index counts from 0: a fault in the second event is reported as
                // event 1.
                if (!TryEvent(e, install, received, out var entry)) { reason = $"event {index} is not a valid event"; batch.Clear(); return false; }
                batch.Add(entry);
                index++;
            }
            return true;
        }
    }

    /// <summary>One event: seq (a positive whole number), time, session, category and id (texts), an optional number value and text fields.</summary>
    internal static bool TryEvent(JsonElement e, string install, string received, out CollectorStore.Entry entry)
    {
        entry = null!;
        if (e.ValueKind != JsonValueKind.Object) return false;
        // The kind is tested first because TryGetInt64 throws on anything but a number; it returns
        // false for 1.5 or a value beyond 64 bits.
        if (!e.TryGetProperty("seq", out var seq) || seq.ValueKind != JsonValueKind.Number || !seq.TryGetInt64(out var s) || s < 1) return false;
        if (!Text(e, "time", out var time) || !Text(e, "session", out var session) || !Text(e, "category", out var category) || !Text(e, "id", out var eventId)) return false;
        double? value = null;
        // A missing value stays null, but an explicit JSON null is not a number and refuses the
        // event.
        if (e.TryGetProperty("value", out var v))
        {
            if (v.ValueKind != JsonValueKind.Number) return false;
            value = v.GetDouble();
        }
        // Ordinal sorting makes the stored field order independent of the order sent; a repeated
        // name keeps its last value.
        var fields = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (e.TryGetProperty("fields", out var f))
        {
            if (f.ValueKind != JsonValueKind.Object) return false;
            foreach (var p in f.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String || p.Name.Length > 64 || p.Value.GetString()!.Length > MaxText) return false;
                fields[p.Name] = p.Value.GetString()!;
            }
        }
        entry = new CollectorStore.Entry(install, received, s, time, session, category, eventId, value, fields);
        return true;
    }

    /// <summary>
    /// A missing or non-string member fails, an empty string passes, and 512 characters pass where
    /// 513 do not.
    /// </summary>
    private static bool Text(JsonElement e, string name, out string value)
    {
        value = "";
        if (!e.TryGetProperty(name, out var p) || p.ValueKind != JsonValueKind.String) return false;
        value = p.GetString()!;
        return value.Length <= MaxText;
    }
}
