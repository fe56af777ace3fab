using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Ricochet.Engine.Storage;

/// <summary>
/// The file format of <see cref="Prefs"/>: a versioned JSON document that keeps the type of each value.
/// <code>
/// {
///   "version": 1,
///   "values": {
///     "coins":  { "t": "i", "v": 3 },
///     "volume": { "t": "f", "v": 0.5 },
///     "name":   { "t": "s", "v": "Ann" }
///   }
/// }
/// </code>
/// Floats are written in their shortest round-trip form, so reading one back gives the same bits
/// (negative zero included). NaN and the infinities, which JSON numbers cannot hold, are written as the
/// strings "NaN", "Infinity" and "-Infinity". Strings are UTF-8; an unpaired surrogate becomes U+FFFD.
/// </summary>
internal static class PrefsFormat
{
    public const int Version = 1;

    private const string IntCode = "i";
    private const string FloatCode = "f";
    private const string StringCode = "s";
    private const string NaNText = "NaN";
    private const string InfinityText = "Infinity";
    private const string NegativeInfinityText = "-Infinity";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is read by people and by this class, never embedded in HTML: keep non-ASCII text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Writes <paramref name="values"/> (each an int, a float or a string), keys in ordinal order.</summary>
    public static void Write(Stream stream, IReadOnlyDictionary<string, object> values)
    {
        using var writer = new Utf8JsonWriter(stream, WriterOptions);
        writer.WriteStartObject();
        writer.WriteNumber("version", Version);
        writer.WriteStartObject("values");
        foreach (string key in values.Keys.Order(StringComparer.Ordinal))
        {
            writer.WriteStartObject(key);
            switch (values[key])
            {
                case int i:
                    writer.WriteString("t", IntCode);
                    writer.WriteNumber("v", i);
                    break;
                case float f:
                    writer.WriteString("t", FloatCode);
                    if (float.IsFinite(f)) writer.WriteNumber("v", f);
                    else writer.WriteString("v", float.IsNaN(f) ? NaNText : f > 0 ? InfinityText : NegativeInfinityText);
                    break;
                case string s:
                    writer.WriteString("t", StringCode);
                    writer.WriteString("v", s);
                    break;
                default:
                    throw new InvalidOperationException($"Value of key \"{key}\" has unsupported type {values[key].GetType()}.");
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.Flush();
    }

    /// <summary>
    /// Reads a document written by <see cref="Write"/>. An entry with an unknown type code (from a newer
    /// version of the game) is left out and described in <paramref name="skipped"/>. Anything else that does
    /// not fit the format means the file was damaged, and nothing in it is trusted.
    /// </summary>
    /// <exception cref="InvalidDataException">The document is not in this format; the message says why.</exception>
    public static Dictionary<string, object> Read(ReadOnlyMemory<byte> data, ICollection<string> skipped)
    {
        if (data.IsEmpty) throw new InvalidDataException("the file is empty");

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(data);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"not valid JSON: {e.Message}");
        }

        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"the document is a JSON {Describe(root)}, not an object");

            if (!root.TryGetProperty("version", out JsonElement version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int versionNumber))
                throw new InvalidDataException("\"version\" is missing or not an integer");
            if (versionNumber != Version) throw new InvalidDataException($"unsupported version {versionNumber}");

            if (!root.TryGetProperty("values", out JsonElement entries) || entries.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("\"values\" is missing or not an object");

            var values = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (JsonProperty entry in entries.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Object
                    || !entry.Value.TryGetProperty("t", out JsonElement type) || type.ValueKind != JsonValueKind.String
                    || !entry.Value.TryGetProperty("v", out JsonElement value))
                    throw new InvalidDataException($"entry \"{entry.Name}\" is not of the form {{\"t\": type, \"v\": value}}");

                string code = type.GetString()!;
                if (code is not (IntCode or FloatCode or StringCode))
                {
                    skipped.Add($"entry \"{entry.Name}\" has unknown type \"{code}\"");
                    continue;
                }
                object? read = code switch
                {
                    IntCode => ReadInt(value),
                    FloatCode => ReadFloat(value),
                    _ => value.ValueKind == JsonValueKind.String ? value.GetString() : null,
                };
                values[entry.Name] = read ?? throw new InvalidDataException($"entry \"{entry.Name}\" of type \"{code}\" holds an invalid value {Excerpt(value)}");
            }
            return values;
        }
    }

    private static object? ReadInt(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) ? i : null;

    private static object? ReadFloat(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            // A number too large for a float would come back as an infinity: that was never written by us.
            return float.TryParse(value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) ? f : null;
        }
        return value.ValueKind != JsonValueKind.String ? null : value.GetString() switch
        {
            NaNText => float.NaN,
            InfinityText => float.PositiveInfinity,
            NegativeInfinityText => float.NegativeInfinity,
            _ => null,
        };
    }

    private static string Describe(JsonElement element) => element.ValueKind.ToString().ToLowerInvariant();

    private static string Excerpt(JsonElement element)
    {
        const int MaxLength = 40;
        string text = element.GetRawText();
        return text.Length <= MaxLength ? text : string.Concat(text.AsSpan(0, MaxLength), "...");
    }
}
