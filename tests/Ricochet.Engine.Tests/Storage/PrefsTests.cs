/*
 * Covers the contract that callers of Prefs rely on: typed get and set, defaults, deletion, and
 * when changes reach the disk. Open makes a store on one fixed path, and SaveAndReopen writes
 * through one instance and reads through another, so a value that passes has been through the
 * file. The instances have only that file and the log in common; a change made in one shows up in
 * another only if it was saved before the other was opened. Several tests use the file's presence
 * or absence to see whether a save wrote anything.
 */
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Storage;

namespace Ricochet.Engine.Tests.Storage;

public sealed class PrefsTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _dir.Dispose();

    private string StorePath => _dir.Combine(Prefs.FileName);

    /// <summary>
    /// Each call loads the file as it stands at that moment, and the caller must dispose the
    /// result, which saves whatever is still pending.
    /// </summary>
    private Prefs Open() => new(StorePath, _log);

    /// <summary>Saves what <paramref name="write"/> sets, then hands a new instance on the same file to the caller.</summary>
    private Prefs SaveAndReopen(Action<Prefs> write)
    {
        using (Prefs prefs = Open())
        {
            write(prefs);
            prefs.Save();
        }
        // The first instance is disposed by now, so the returned one can only know what was
        // written to the file. The caller owns it.
        return Open();
    }

    private IEnumerable<string> Problems => _log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message);

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(42)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Int_survives_a_new_instance(int value)
    {
        using Prefs prefs = SaveAndReopen(p => p.SetInt("k", value));
        // The default of 7 is not among the tested values, so a lost entry can't pass for a stored
        // one, not even for 0.
        Assert.Equal(value, prefs.GetInt("k", 7));
        Assert.Empty(Problems);
    }

    /// <summary>
    /// The values sit where a text form tends to lose something: the sign of zero, the smallest
    /// subnormals, the smallest normal float, the largest finite values, and the three values that
    /// JSON numbers can't express. 16777216 is 2 to the power of 24, where floats stop holding
    /// every integer.
    /// </summary>
    public static TheoryData<float> FloatEdges => new()
    {
        0f, -0f, 0.1f, -1.5f, 16777216f, float.MaxValue, float.MinValue, float.Epsilon, -float.Epsilon,
        1.17549435E-38f, 3.4E+38f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(FloatEdges))]
    public void Float_survives_a_new_instance_bit_for_bit(float value)
    {
        using Prefs prefs = SaveAndReopen(p => p.SetFloat("k", value));
        // Comparing bits tells -0 from 0, which are equal as floats, and gives NaN a plain integer
        // comparison.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(prefs.GetFloat("k", 7f)));
        Assert.Empty(Problems);
    }

    /// <summary>
    /// The cases need escaping in JSON or several bytes in UTF-8, and the last one looks like an
    /// entry of the store's own format but must come back as plain text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("quotes \" and \\ backslash, tab\t, newline\n, nul\0")]
    [InlineData("日本語 ünïcödé 🎯")]
    [InlineData("{\"t\":\"i\",\"v\":3}")]
    public void String_survives_a_new_instance(string value)
    {
        using Prefs prefs = SaveAndReopen(p => p.SetString("k", value));
        Assert.Equal(value, prefs.GetString("k", "default"));
        Assert.Empty(Problems);
    }

    [Fact]
    public void Keys_are_exact_and_independent()
    {
        using Prefs prefs = SaveAndReopen(p =>
        {
            p.SetInt("Coins", 1);
            p.SetInt("coins", 2);
            // The empty string is a valid key; only null is refused.
            p.SetString("", "empty key");
            p.SetString("Stage/1 \"best\"", "odd key");
        });
        Assert.Equal(1, prefs.GetInt("Coins"));
        Assert.Equal(2, prefs.GetInt("coins"));
        Assert.Equal("empty key", prefs.GetString(""));
        Assert.Equal("odd key", prefs.GetString("Stage/1 \"best\""));
    }

    [Fact]
    public void Missing_keys_give_the_defaults()
    {
        using Prefs prefs = Open();
        // Without a default argument, a missing key gives 0, 0f or an empty string, never null.
        Assert.Equal(0, prefs.GetInt("missing"));
        Assert.Equal(0f, prefs.GetFloat("missing"));
        Assert.Equal("", prefs.GetString("missing"));
        Assert.Equal(-3, prefs.GetInt("missing", -3));
        Assert.Equal(2.5f, prefs.GetFloat("missing", 2.5f));
        Assert.Equal("fallback", prefs.GetString("missing", "fallback"));
        Assert.False(prefs.HasKey("missing"));
    }

    /// <summary>
    /// Public because the public theory methods take it as a parameter, and C# does not allow a
    /// parameter type less accessible than its method.
    /// </summary>
    public enum Kind { Int, Float, String }

    /// <summary>
    /// Stores a 3 in whichever type is asked for, so a getter that converted between types would
    /// find something plausible to return.
    /// </summary>
    private static void SetAs(Prefs prefs, Kind kind, string key)
    {
        switch (kind)
        {
            case Kind.Int: prefs.SetInt(key, 3); break;
            case Kind.Float: prefs.SetFloat(key, 3f); break;
            default: prefs.SetString(key, "3"); break;
        }
    }

    /// <summary>
    /// Reads the key through all three getters. For Kind.Float, only GetFloat gives 3, while GetInt
    /// gives -1 and GetString gives "default"; HasKey is true all the same, because it ignores the
    /// type.
    /// </summary>
    private static void AssertOnlyReadableAs(Prefs prefs, Kind kind, string key)
    {
        Assert.Equal(kind == Kind.Int ? 3 : -1, prefs.GetInt(key, -1));
        Assert.Equal(kind == Kind.Float ? 3f : -1f, prefs.GetFloat(key, -1f));
        Assert.Equal(kind == Kind.String ? "3" : "default", prefs.GetString(key, "default"));
        Assert.True(prefs.HasKey(key));
    }

    [Theory]
    [InlineData(Kind.Int)]
    [InlineData(Kind.Float)]
    [InlineData(Kind.String)]
    public void A_value_reads_only_as_the_type_it_was_stored_with(Kind kind)
    {
        using Prefs before = Open();
        SetAs(before, kind, "k");
        // The rule is checked in memory first and then again after a reload, as the type has to
        // survive in the file too.
        AssertOnlyReadableAs(before, kind, "k");
        before.Save();

        using Prefs after = Open();
        AssertOnlyReadableAs(after, kind, "k");
    }

    /// <summary>
    /// The pairs make each type both the replaced one and the replacing one. The key must end up
    /// with the second type alone.
    /// </summary>
    [Theory]
    [InlineData(Kind.Int, Kind.String)]
    [InlineData(Kind.String, Kind.Float)]
    [InlineData(Kind.Float, Kind.Int)]
    public void Setting_a_key_again_replaces_its_type(Kind first, Kind second)
    {
        using Prefs prefs = SaveAndReopen(p =>
        {
            SetAs(p, first, "k");
            SetAs(p, second, "k");
        });
        AssertOnlyReadableAs(prefs, second, "k");
    }

    [Fact]
    public void HasKey_follows_set_save_and_delete()
    {
        using (Prefs prefs = Open())
        {
            Assert.False(prefs.HasKey("a"));
            prefs.SetInt("a", 1);
            Assert.True(prefs.HasKey("a"));
            prefs.Save();
        }
        using (Prefs prefs = Open())
        {
            Assert.True(prefs.HasKey("a"));
            prefs.DeleteKey("a");
            Assert.False(prefs.HasKey("a"));
            // The deletion itself is a change that has to be saved; the third instance shows that
            // the key does not come back from the file.
            prefs.Save();
        }
        using (Prefs prefs = Open())
        {
            Assert.False(prefs.HasKey("a"));
        }
    }

    [Fact]
    public void DeleteKey_removes_only_that_key()
    {
        using Prefs prefs = SaveAndReopen(p =>
        {
            p.SetInt("keep", 1);
            p.SetString("drop", "x");
            p.DeleteKey("drop");
            // Deleting a key that does not exist must do nothing and not throw.
            p.DeleteKey("never there");
        });
        Assert.Equal(1, prefs.GetInt("keep"));
        Assert.False(prefs.HasKey("drop"));
        Assert.Equal("gone", prefs.GetString("drop", "gone"));
    }

    [Fact]
    public void DeleteAll_then_Save_leaves_an_empty_store()
    {
        using (Prefs prefs = SaveAndReopen(p =>
        {
            p.SetInt("i", 1);
            p.SetFloat("f", 2f);
            p.SetString("s", "3");
        }))
        {
            // The three entries came from the file, so DeleteAll has to clear loaded values and
            // not just those set in this instance.
            prefs.DeleteAll();
            Assert.False(prefs.HasKey("i"));
            prefs.Save();
        }

        using Prefs reloaded = Open();
        Assert.False(reloaded.HasKey("i"));
        Assert.False(reloaded.HasKey("f"));
        Assert.False(reloaded.HasKey("s"));
        // An emptied store must still be written as a valid document, or the reload would log a
        // problem.
        Assert.Empty(Problems);
    }

    [Fact]
    public void Changes_reach_the_disk_only_on_Save()
    {
        using Prefs prefs = Open();
        prefs.SetInt("coins", 5);
        prefs.SetString("name", "Ann");
        // Setting values does not even create the file.
        Assert.False(File.Exists(StorePath));
        using (Prefs other = Open()) Assert.False(other.HasKey("coins"));

        prefs.Save();
        using (Prefs other = Open()) Assert.Equal(5, other.GetInt("coins"));

        prefs.SetInt("coins", 6);
        // The file still holds 5 while the first store holds 6. The other instances change
        // nothing, so disposing them does not write over the file.
        using (Prefs other = Open()) Assert.Equal(5, other.GetInt("coins"));
    }

    /// <summary>
    /// A new type counts as a change even when the number stays the same, as with int 3 becoming
    /// float 3.
    /// </summary>
    public static TheoryData<Kind, Kind, bool> SetAgainCases => new()
    {
        // Held value, value set again, whether that is a change the next save writes.
        { Kind.Int, Kind.Int, false },
        { Kind.Float, Kind.Float, false },
        { Kind.String, Kind.String, false },
        { Kind.Int, Kind.Float, true },
        { Kind.String, Kind.Int, true },
    };

    [Theory]
    [MemberData(nameof(SetAgainCases))]
    public void Setting_the_value_a_key_holds_leaves_nothing_to_save(Kind held, Kind again, bool changes)
    {
        // As at a start: the store is loaded, and a value read from it is stored again.
        using Prefs prefs = SaveAndReopen(p => SetAs(p, held, "k"));
        // With the file gone, its presence after the save tells whether the store saw a change: it
        // comes back only if something was written.
        File.Delete(StorePath);

        SetAs(prefs, again, "k");
        prefs.Save();

        Assert.Equal(changes, File.Exists(StorePath));
        Assert.Empty(Problems);
    }

    /// <summary>
    /// Each pair looks the same to a loose comparison: 0 equals -0, 1.0000001 is the next float
    /// above 1, and the infinities differ only in sign.
    /// </summary>
    [Theory]
    [InlineData(0f, -0f)]
    [InlineData(1f, 1.0000001f)]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity)]
    public void A_float_of_other_bits_is_a_change(float held, float again)
    {
        using (Prefs prefs = Open())
        {
            prefs.SetFloat("k", held);
            prefs.Save();
            // The store already holds a saved value here, so a comparison that took the two floats
            // for equal would skip the second save and the reload would give the old bits.
            prefs.SetFloat("k", again);
            prefs.Save();
        }

        using Prefs reloaded = Open();
        Assert.Equal(BitConverter.SingleToInt32Bits(again), BitConverter.SingleToInt32Bits(reloaded.GetFloat("k")));
    }

    /// <summary>
    /// The check for an unchanged string must be ordinal; one that ignored case would drop the
    /// second save and leave "ann" on disk.
    /// </summary>
    [Fact]
    public void Setting_a_held_string_of_other_case_is_a_change()
    {
        using (Prefs prefs = Open())
        {
            prefs.SetString("name", "ann");
            prefs.Save();
            prefs.SetString("name", "Ann");
            prefs.Save();
        }

        using Prefs reloaded = Open();
        Assert.Equal("Ann", reloaded.GetString("name"));
    }

    [Fact]
    public void Dispose_saves_pending_changes()
    {
        using (Prefs prefs = Open()) prefs.SetInt("coins", 9);

        using Prefs reloaded = Open();
        Assert.Equal(9, reloaded.GetInt("coins"));
    }

    [Fact]
    public void Save_creates_missing_directories()
    {
        // Neither "a" nor "b" exists yet, so the save has to create the whole chain of parents.
        string path = Path.Combine(_dir.Path, "a", "b", Prefs.FileName);
        using (var prefs = new Prefs(path, _log))
        {
            prefs.SetInt("coins", 1);
            prefs.Save();
        }
        using var reloaded = new Prefs(path, _log);
        Assert.Equal(1, reloaded.GetInt("coins"));
    }

    /// <summary>
    /// Two ways for a save to fail: the parent directory can't be created because a file has its
    /// name, or the parent exists but a directory sits where the store file should go.
    /// </summary>
    public enum SaveBlocker { DirectoryIsAFile, StoreIsADirectory }

    [Theory]
    [InlineData(SaveBlocker.DirectoryIsAFile)]
    [InlineData(SaveBlocker.StoreIsADirectory)]
    public void A_failed_save_is_logged_leaves_no_temporary_file_and_its_changes_wait_for_the_next_one(SaveBlocker blocker)
    {
        string directory = _dir.Combine("data");
        string path = Path.Combine(directory, Prefs.FileName);
        using (var prefs = new Prefs(path, _log))
        {
            // Put the obstacle in place after loading, so only the save meets it.
            if (blocker == SaveBlocker.DirectoryIsAFile) File.WriteAllText(directory, "");
            else Directory.CreateDirectory(path);

            prefs.SetInt("coins", 4);
            prefs.Save();
            // The failure shows only as an error line with the path; Save returns normally, so a
            // caller learns nothing from the call itself.
            Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(path, StringComparison.Ordinal));
            // The value stays readable in memory although it never reached the disk.
            Assert.Equal(4, prefs.GetInt("coins"));
            Assert.False(File.Exists(path + ".tmp"));

            if (blocker == SaveBlocker.DirectoryIsAFile) File.Delete(directory);
            else Directory.Delete(path);
            // Nothing is set again before this save, so the value can reach the disk only if the
            // failed save left its changes marked as pending.
            prefs.Save();
        }

        using var reloaded = new Prefs(path, new MemoryLog());
        Assert.Equal(4, reloaded.GetInt("coins"));
    }

    [Fact]
    public void Null_keys_and_values_are_refused()
    {
        using Prefs prefs = Open();
        Assert.Throws<ArgumentNullException>(() => prefs.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => prefs.GetString(null!));
        Assert.Throws<ArgumentNullException>(() => prefs.HasKey(null!));
        // A null value is refused like a null key, and the check that follows shows that the
        // refused call left no entry behind.
        Assert.Throws<ArgumentNullException>(() => prefs.SetString("k", null!));
        Assert.False(prefs.HasKey("k"));
    }

    /// <summary>
    /// An empty or relative XDG_DATA_HOME counts as unset, and the path falls back to .local/share
    /// under the home directory.
    /// </summary>
    [Theory]
    [InlineData("/data", "/home/ann", "/data/ricochet")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/ricochet")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/ricochet")]
    [InlineData("relative/data", "/home/ann", "/home/ann/.local/share/ricochet")]
    public void Default_data_directory_follows_XDG_DATA_HOME(string? dataHome, string home, string expected)
    {
        // The lookup answers null for any other name, so a result that relied on a different
        // variable would fail the absolute path case.
        string actual = Prefs.DefaultDataDirectory(name => name == "XDG_DATA_HOME" ? dataHome : null, home);
        Assert.Equal(expected, actual);
    }
}
