/*
 * Exercises the Prefs store that an EngineContext owns, from first use to disposal. NewEngine
 * builds an engine on a temporary directory, and WriteStore changes the file there behind the
 * engine's back, so a test can tell when the engine read it. Each test gets its own directory and
 * log, and Dispose removes the directory afterwards.
 */
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Storage;

namespace Ricochet.Engine.Tests.Storage;

/// <summary>The engine's own store: made from its data path when first asked for, saved when the engine goes.</summary>
public sealed class EnginePrefsTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _dir.Dispose();

    private string StorePath => _dir.Combine(Prefs.FileName);

    private EngineContext NewEngine() => new(new EngineOptions { PersistentDataPath = _dir.Path, Log = _log });

    /// <summary>
    /// There is no call to Save here: leaving the method disposes the store, and that writes the
    /// pending value to disk.
    /// </summary>
    private void WriteStore(int coins)
    {
        using var prefs = new Prefs(StorePath, _log);
        prefs.SetInt("coins", coins);
    }

    [Fact]
    public void The_store_file_is_read_when_the_store_is_first_asked_for_and_every_later_ask_gets_the_same_store()
    {
        WriteStore(3);
        using var engine = NewEngine();
        // The three writes date the read: 3 would mean the file was loaded with the engine, 5 that
        // it was loaded again after the first ask, and only 4 fits a single load at the first ask.
        WriteStore(4);

        var first = engine.Prefs;
        WriteStore(5);

        Assert.NotNull(first);
        Assert.Same(first, engine.Prefs);
        Assert.Equal(4, first.GetInt("coins"));
    }

    [Fact]
    public void Threads_asking_at_once_share_one_store()
    {
        WriteStore(3);
        using var engine = NewEngine();
        // The barrier holds all eight threads until the last one arrives, so their first asks
        // overlap as closely as possible.
        using var start = new Barrier(8);
        var seen = new Prefs?[8];
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = engine.Prefs;
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.All(seen, p => Assert.Same(seen[0], p));
        Assert.Equal(3, seen[0]!.GetInt("coins"));
    }

    [Fact]
    public void Changes_are_saved_when_the_engine_is_disposed_and_a_store_never_asked_for_leaves_the_file_alone()
    {
        using (var engine = NewEngine()) engine.Prefs!.SetInt("coins", 7);
        using (var reopened = new Prefs(StorePath, _log)) Assert.Equal(7, reopened.GetInt("coins"));

        var before = File.ReadAllBytes(StorePath);
        // An old write time exposes a rewrite even when it would put back the very same bytes.
        File.SetLastWriteTimeUtc(StorePath, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        using (NewEngine())
        {
        }
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.Equal(new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(StorePath));
    }

    [Fact]
    public void An_engine_without_a_data_path_has_no_store()
    {
        using var engine = new EngineContext(new EngineOptions { Log = _log });
        Assert.Null(engine.Prefs);
    }
}
