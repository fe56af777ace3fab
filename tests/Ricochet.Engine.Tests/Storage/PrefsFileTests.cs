/*
 * Checks the JSON format of the store from both sides and how Prefs treats a file it can't fully
 * use. Tests write raw text to StorePath, open a store on it, and then look at the values, the log
 * and the names left in the directory. Three outcomes are kept apart: a damaged file is renamed
 * and the store starts empty, an entry of unknown type is skipped with a warning, and a path that
 * can't be read is reported and left in place. Many tests open a second store on the same path to
 * prove what reached the disk.
 */
using System.Text.Json;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Storage;

namespace Ricochet.Engine.Tests.Storage;

/// <summary>What the store does with the file it finds: the documented format, damage, leftovers.</summary>
public sealed class PrefsFileTests : IDisposable
{
    /// <summary>
    /// The base for several tests, which cut it short or swap its parts by exact text, so a change
    /// to its spacing or values can alter what they check.
    /// </summary>
    private const string ValidDocument = """
        {
          "version": 1,
          "values": {
            "coins": { "t": "i", "v": 3 },
            "volume": { "t": "f", "v": 0.5 },
            "name": { "t": "s", "v": "Ann" }
          }
        }
        """;

    private readonly TempDirectory _dir = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _dir.Dispose();

    private string StorePath => _dir.Combine(Prefs.FileName);

    private IEnumerable<string> Warnings => _log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    /// <summary>
    /// Wider than Warnings, as it takes in errors too; tests that expect a clean run use this one.
    /// </summary>
    private IEnumerable<string> Problems => _log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message);

    /// <summary>
    /// Stops time for the store, so that several files can be set aside under the same timestamp.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void Reads_the_documented_format()
    {
        File.WriteAllText(StorePath, ValidDocument);

        using var prefs = new Prefs(StorePath, _log);
        Assert.Equal(3, prefs.GetInt("coins"));
        // 0.5 has an exact binary form, so the comparison needs no tolerance.
        Assert.Equal(0.5f, prefs.GetFloat("volume"));
        Assert.Equal("Ann", prefs.GetString("name"));
        Assert.Empty(Problems);
    }

    [Fact]
    public void Writes_the_documented_format()
    {
        using (var prefs = new Prefs(StorePath, _log))
        {
            prefs.SetInt("coins", 3);
            prefs.SetFloat("volume", 0.5f);
            // JSON has no number for infinity, so the format holds such a float as text under the
            // same "f" type code, which is checked below as "-Infinity".
            prefs.SetFloat("broken", float.NegativeInfinity);
            prefs.SetString("name", "Ann");
            prefs.Save();
        }

        using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(StorePath));
        JsonElement root = document.RootElement;
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        JsonElement values = root.GetProperty("values");
        // The count catches any extra entry that the checks by name would miss.
        Assert.Equal(4, values.EnumerateObject().Count());
        Assert.Equal(("i", 3), (values.GetProperty("coins").GetProperty("t").GetString(), values.GetProperty("coins").GetProperty("v").GetInt32()));
        Assert.Equal(("f", 0.5f), (values.GetProperty("volume").GetProperty("t").GetString(), values.GetProperty("volume").GetProperty("v").GetSingle()));
        Assert.Equal(("f", "-Infinity"), (values.GetProperty("broken").GetProperty("t").GetString(), values.GetProperty("broken").GetProperty("v").GetString()));
        Assert.Equal(("s", "Ann"), (values.GetProperty("name").GetProperty("t").GetString(), values.GetProperty("name").GetProperty("v").GetString()));
    }

    /// <summary>
    /// Each row breaks one rule of the format. The cut before the last brace leaves the entries
    /// whole, yet the document is still refused. Range counts as much as type: 4294967296 is 2 to
    /// the power of 32, beyond an int, and 1e39 is beyond the largest float, about 3.4e38.
    /// </summary>
    public static TheoryData<string, string> DamagedDocuments => new()
    {
        { "empty file", "" },
        { "truncated", ValidDocument[..(ValidDocument.Length / 2)] },
        { "cut before the last brace", ValidDocument.TrimEnd()[..^1] },
        { "not JSON", "not json" },
        { "JSON array", "[1, 2, 3]" },
        { "JSON string", "\"prefs\"" },
        { "no version", """{"values": {}}""" },
        { "version as a string", """{"version": "1", "values": {}}""" },
        { "newer version", """{"version": 2, "values": {}}""" },
        { "no values", """{"version": 1}""" },
        { "values as an array", """{"version": 1, "values": []}""" },
        { "entry not an object", """{"version": 1, "values": {"coins": 3}}""" },
        { "entry without a value", """{"version": 1, "values": {"coins": {"t": "i"}}}""" },
        { "type code not a string", """{"version": 1, "values": {"coins": {"t": 1, "v": 3}}}""" },
        { "int holding a string", """{"version": 1, "values": {"coins": {"t": "i", "v": "3"}}}""" },
        { "int holding a fraction", """{"version": 1, "values": {"coins": {"t": "i", "v": 3.5}}}""" },
        { "int out of range", """{"version": 1, "values": {"coins": {"t": "i", "v": 4294967296}}}""" },
        { "float holding a bool", """{"version": 1, "values": {"volume": {"t": "f", "v": true}}}""" },
        { "float holding other text", """{"version": 1, "values": {"volume": {"t": "f", "v": "loud"}}}""" },
        { "float out of range", """{"version": 1, "values": {"volume": {"t": "f", "v": 1e39}}}""" },
        { "string holding a number", """{"version": 1, "values": {"name": {"t": "s", "v": 3}}}""" },
        { "string holding null", """{"version": 1, "values": {"name": {"t": "s", "v": null}}}""" },
    };

    [Theory]
    [MemberData(nameof(DamagedDocuments))]
    public void A_damaged_file_is_set_aside_and_the_store_starts_from_defaults(string damage, string content)
    {
        // A good entry beside the bad one must not load either: nothing in a damaged file is trusted.
        string withGoodEntry = content.Replace("\"values\": {\"", "\"values\": {\"good\": {\"t\": \"i\", \"v\": 1}, \"", StringComparison.Ordinal);
        // The replacement only takes effect where an entry follows the brace directly, as in
        // {"coins": 3}, which becomes {"good": {...}, "coins": 3}. Rows with empty values, or with
        // the line break of ValidDocument, are written unchanged.
        File.WriteAllText(StorePath, withGoodEntry);

        using (var prefs = new Prefs(StorePath, _log))
        {
            // The row's label is passed as the failure message, so a failing case can be told by
            // name.
            Assert.False(prefs.HasKey("good"), damage);
            Assert.False(prefs.HasKey("coins"), damage);
            Assert.Equal(-1, prefs.GetInt("coins", -1));

            string warning = Assert.Single(Warnings);
            Assert.Contains(StorePath, warning, StringComparison.Ordinal);

            // The damaged file must be the only one left, under its new name, with its text
            // unchanged so that it can still be inspected or repaired by hand.
            string setAside = Assert.Single(_dir.Files());
            Assert.StartsWith(Prefs.FileName + ".corrupt-", setAside, StringComparison.Ordinal);
            Assert.Contains(setAside, warning, StringComparison.Ordinal);
            Assert.Equal(withGoodEntry, File.ReadAllText(_dir.Combine(setAside)));

            prefs.SetInt("coins", 8);
            prefs.Save();
        }

        var reloadLog = new MemoryLog();
        using var reloaded = new Prefs(StorePath, reloadLog);
        Assert.Equal(8, reloaded.GetInt("coins"));
        // This log must hold no line of any level: loading a good file is silent, and the
        // set-aside copy beside it draws no remark.
        Assert.Empty(reloadLog.Lines);
    }

    [Fact]
    public void Damaged_files_set_aside_at_the_same_moment_are_all_kept()
    {
        // With the clock fixed, all three files ask for the same timestamp, so a name built from
        // the time alone would collide and lose earlier damage.
        var clock = new FixedClock(new DateTimeOffset(2025, 1, 2, 3, 4, 5, TimeSpan.Zero));
        string[] contents = ["first damage", "second damage", "third damage"];
        foreach (string content in contents)
        {
            File.WriteAllText(StorePath, content);
            // Opening the store is enough to set the file aside, and as nothing is set, disposal
            // leaves the path free for the next round.
            using var prefs = new Prefs(StorePath, _log, clock);
        }

        string[] files = _dir.Files();
        Assert.Equal(contents.Length, files.Length);
        // The stamp is the UTC time, here 2025-01-02 03:04:05. Only the start of the name is
        // compared, because the names must differ after it.
        Assert.All(files, f => Assert.StartsWith("prefs.json.corrupt-20250102T030405Z", f, StringComparison.Ordinal));
        // Both sides are sorted, since the order of the file names need not follow the order in
        // which the files were written.
        Assert.Equal(contents.Order(StringComparer.Ordinal), files.Select(f => File.ReadAllText(_dir.Combine(f))).Order(StringComparer.Ordinal));
        Assert.Equal(contents.Length, Warnings.Count());
    }

    /// <summary>
    /// An unknown type code is not damage: its value may have any shape, here an array, and the
    /// entries around it still load. Compare the rows of DamagedDocuments, where a known type with
    /// a wrong value condemns the whole file.
    /// </summary>
    [Fact]
    public void An_entry_with_an_unknown_type_is_skipped_and_the_rest_loads()
    {
        File.WriteAllText(StorePath, """
            {"version": 1, "values": {
              "coins": {"t": "i", "v": 3},
              "future": {"t": "vector3", "v": [1, 2, 3]},
              "name": {"t": "s", "v": "Ann"}
            }}
            """);

        using var prefs = new Prefs(StorePath, _log);
        Assert.Equal(3, prefs.GetInt("coins"));
        Assert.Equal("Ann", prefs.GetString("name"));
        Assert.False(prefs.HasKey("future"));
        string warning = Assert.Single(Warnings);
        Assert.Contains("\"future\"", warning, StringComparison.Ordinal);
        Assert.Contains(StorePath, warning, StringComparison.Ordinal);
        // The file keeps its own name, as a skipped entry is no cause to set it aside.
        Assert.Equal([Prefs.FileName], _dir.Files());
    }

    [Fact]
    public void A_temporary_file_left_by_an_interrupted_save_is_ignored_and_removed()
    {
        File.WriteAllText(StorePath, ValidDocument);
        string temp = StorePath + ".tmp";
        // Forty characters end partway into the first entry, so the leftover is not complete JSON,
        // as after a save that was cut off.
        File.WriteAllText(temp, ValidDocument.Replace("\"v\": 3", "\"v\": 99", StringComparison.Ordinal)[..40]);

        using (var prefs = new Prefs(StorePath, _log))
        {
            Assert.Equal(3, prefs.GetInt("coins"));
            // The leftover goes away on opening, before any save is made.
            Assert.False(File.Exists(temp));
            prefs.SetInt("coins", 4);
        }

        using var reloaded = new Prefs(StorePath, _log);
        Assert.Equal(4, reloaded.GetInt("coins"));
        Assert.Equal([Prefs.FileName], _dir.Files());
        Assert.Empty(Problems);
    }

    [Fact]
    public void An_unreadable_store_is_reported_and_left_alone()
    {
        // A directory under the store's name can be neither read as a file nor replaced by one.
        Directory.CreateDirectory(StorePath);

        using (var prefs = new Prefs(StorePath, _log))
        {
            Assert.False(prefs.HasKey("coins"));
            prefs.SetInt("coins", 1);
            // The save can't succeed here and must return without throwing, since a game should
            // not stop over its preferences.
            prefs.Save();
        }

        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(StorePath, StringComparison.Ordinal));
        Assert.True(Directory.Exists(StorePath));
        // No file may remain, neither a temporary one from the failed save nor one set aside.
        Assert.Empty(_dir.Files());
    }
}
