/*
 * Prints the analytics events kept in the collector's file, as a command separate from running the
 * server. Run reads the options in one pass, loads the whole file through CollectorStore, filters
 * by category, trims to the last events and writes a count followed by one Line per event. A bad
 * option ends the run through Fail before the file is read.
 */
using System.Globalization;
using System.Text;

namespace Ricochet.DataServer;

/// <summary>
/// "Ricochet.DataServer events": prints the analytics events the collector has kept, oldest first, one line each:
/// the time the game recorded it, the installation (first 8 characters), the sequence number, the category, the event
/// id, the value and the fields.
/// </summary>
public static class EventsCommand
{
    public const string Usage = """
        usage: Ricochet.DataServer events [options]

          --collector-file FILE   the collector's file (default: $XDG_STATE_HOME/ricochet-dataserver/events.jsonl)
          --last N                only the last N events
          --category NAME         only events of that category (design, progression, ad, impression, engine, attribution)
          --help                  show this help
        """;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var file = DataServerOptions.DefaultCollectorFile();
        int? last = null;
        string? category = null;
        for (var i = 0; i < args.Count; i++)
        {
            // Taking a value moves i onto it, so the loop does not read the value as an option
            // afterwards. At the end of the arguments it returns null and leaves i alone.
            string? Value() => i + 1 < args.Count ? args[++i] : null;
            switch (args[i])
            {
                case "--help" or "-h":
                    // Help ends the run at once, so arguments after it are not checked.
                    output.WriteLine(Usage);
                    return 0;
                case "--collector-file":
                    var f = Value();
                    if (string.IsNullOrWhiteSpace(f)) return Fail(errors, "--collector-file needs a file");
                    file = f;
                    break;
                case "--last":
                    // NumberStyles.None accepts digits alone, so "-3", "+3" and " 3" are refused.
                    // A missing value is null, which fails to parse and gets the same message.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1) return Fail(errors, "--last needs a whole number of at least 1");
                    last = n;
                    break;
                case "--category":
                    category = Value();
                    if (string.IsNullOrWhiteSpace(category)) return Fail(errors, "--category needs a name");
                    break;
                default:
                    return Fail(errors, $"unknown argument '{args[i]}'");
            }
        }
        var events = CollectorStore.ReadAll(file);
        IEnumerable<CollectorStore.Entry> shown = events;
        // The comparison is exact and case-sensitive; an unknown category is no error and gives "0
        // event(s)".
        if (category != null) shown = shown.Where(e => e.Category == category);
        var list = shown.ToList();
        // Trimming comes after the category filter, so "--last 3" counts events of that category.
        // With 10 left, GetRange(7, 3) keeps the final three in their order.
        if (last is { } count && list.Count > count) list = list.GetRange(list.Count - count, count);
        output.WriteLine($"{list.Count} event(s) in {file}");
        foreach (var e in list) output.WriteLine(Line(e));
        return 0;
    }

    public static string Line(CollectorStore.Entry e)
    {
        var line = new StringBuilder();
        // The length test guards the slice, which would throw on an identifier shorter than 8
        // characters.
        line.Append(e.Time).Append("  ").Append(e.Install.Length > 8 ? e.Install[..8] : e.Install).Append(" #").Append(e.Seq.ToString(CultureInfo.InvariantCulture));
        line.Append("  ").Append(e.Category).Append("  ").Append(e.Id);
        if (e.Value is { } v) line.Append(" = ").Append(v.ToString(CultureInfo.InvariantCulture));
        if (e.Fields.Count > 0) line.Append("  {").Append(string.Join(", ", e.Fields.Select(f => f.Key + "=" + f.Value))).Append('}');
        return line.ToString();
    }

    /// <summary>
    /// Writes the message to the error stream and returns 2, the exit code for bad arguments, so
    /// callers can return its result directly.
    /// </summary>
    private static int Fail(TextWriter errors, string message)
    {
        errors.WriteLine("Ricochet.DataServer events: " + message);
        return 2;
    }
}
