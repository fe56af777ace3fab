/*
 * Feeds Prefs damaged files, valid but unusual files, and things that are not regular files, and
 * checks what it logs and what it leaves on disk. The three tables pair a fixture or fault name
 * with the text to expect, and each theory puts its case at StorePath before opening the store,
 * since loading happens in the constructor. Fixtures are copied into a temporary directory, so the
 * store never touches the fixtures themselves. FileFaults makes the cases that need the file
 * system's help.
 */
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Storage;

namespace Ricochet.Engine.Tests.Storage;

/// <summary>
/// Preference files from the fixture corpus (Storage/Fixtures/Prefs) and faults of the file system in the store's
/// place: each one loads, or is set aside or left alone with one log line, and the game starts from defaults.
/// </summary>
public sealed class PrefsCorpusTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _dir.Dispose();

    private string StorePath => _dir.Combine(Prefs.FileName);

    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Storage", "Fixtures", "Prefs", name));

    /// <summary>
    /// Info lines are left out, so the tests may demand exactly one problem, or none, whatever the
    /// store reports in passing.
    /// </summary>
    private IEnumerable<string> Problems => _log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message);

    /// <summary>
    /// The second column is only a part of the warning. Two rows also pin the offset of the first
    /// bad byte: a UTF-16 byte order mark is already invalid UTF-8 at offset 0.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "invalid-utf8-in-string.json", "not valid UTF-8 (first bad byte at offset 98)" },
        { "invalid-utf8-in-key.json", "not valid UTF-8" },
        { "truncated-multibyte.json", "not valid UTF-8" },
        { "overlong-slash.json", "not valid UTF-8" },
        { "encoded-surrogate.json", "not valid UTF-8" },
        { "utf16-with-bom.json", "not valid UTF-8 (first bad byte at offset 0)" },
        { "latin1-text.json", "not valid UTF-8" },
        { "nul-bytes.json", "not valid JSON" },
        { "bom-only.json", "the file is empty" },
        { "bom-twice.json", "not valid JSON" },
        { "deep-nesting.json", "not valid JSON" },
        { "escaped-lone-surrogate-key.json", "UTF-16" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_set_aside_with_its_reason(string fixture, string reason)
    {
        byte[] bytes = Fixture(fixture);
        File.WriteAllBytes(StorePath, bytes);

        using (var prefs = new Prefs(StorePath, _log))
        {
            // The default of -1 shows that nothing was loaded; the usual default of 0 could be
            // mistaken for a stored value.
            Assert.Equal(-1, prefs.GetInt("coins", -1));
            string warning = Assert.Single(Problems);
            Assert.Contains(StorePath, warning, StringComparison.Ordinal);
            Assert.Contains(reason, warning, StringComparison.Ordinal);
            // A single file in the directory means the damaged one was moved to a new name, not
            // copied, and the warning has to give that name so a user can find it.
            string setAside = Assert.Single(_dir.Files());
            Assert.Contains(setAside, warning, StringComparison.Ordinal);
            Assert.Equal(bytes, File.ReadAllBytes(_dir.Combine(setAside)));
            // Disposing the store saves this value, which shows that the original path is free for
            // a new file once the damaged one is out of the way.
            prefs.SetInt("coins", 5);
        }
        using var reloaded = new Prefs(StorePath, new MemoryLog());
        Assert.Equal(5, reloaded.GetInt("coins"));
    }

    public static TheoryData<string, string> Accepted => new()
    {
        { "bom-valid.json", "Ann" },
        { "non-ascii-name.json", "Zoë ✓ 🎯" },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void A_valid_file_loads_and_stays_byte_identical(string fixture, string name)
    {
        byte[] bytes = Fixture(fixture);
        File.WriteAllBytes(StorePath, bytes);

        using (var prefs = new Prefs(StorePath, _log))
        {
            Assert.Equal(3, prefs.GetInt("coins"));
            Assert.Equal(name, prefs.GetString("name"));
            // Nothing was set, so this save and the one on disposal must leave the file as it is;
            // a rewrite could drop the byte order mark or escape the name differently.
            prefs.Save();
        }
        Assert.Empty(Problems);
        Assert.Equal([Prefs.FileName], _dir.Files());
        Assert.Equal(bytes, File.ReadAllBytes(StorePath));
    }

    /// <summary>
    /// A null reason means that the case must log no problem: a dangling link counts as a store
    /// that does not exist yet.
    /// </summary>
    public static TheoryData<string, string?> Faults => new()
    {
        { "named pipe", "it is a named pipe, not a regular file" },
        { "directory", "it is a directory, not a regular file" },
        { "read error", "Input/output error" },
        { "oversized", "over the limit of" },
        { "dangling link", null },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_fault_in_the_stores_place_never_blocks_or_throws(string fault, string? reason)
    {
        FileFaults.Make(fault, StorePath, Prefs.MaxFileBytes);

        // Only a guard against a hang (a named pipe opened for reading waits for a writer); no result depends on it.
        await Task.Run(() =>
        {
            using var prefs = new Prefs(StorePath, _log);
            Assert.Equal(-1, prefs.GetInt("coins", -1));
            // The pending change makes disposal try to save into the faulty place as well, so the
            // guard covers both reading and writing.
            prefs.SetInt("coins", 1);
        }).WaitAsync(TimeSpan.FromSeconds(30));

        if (reason == null)
        {
            Assert.Empty(Problems);
            return;
        }
        // The log is read after disposal, so one line has to cover the failed load and whatever
        // the save did after it.
        string line = Assert.Single(Problems);
        Assert.Contains(StorePath, line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
    }
}
