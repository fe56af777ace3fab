/*
 * Runs the data server in-process over a private copy of its root folder, so tests can edit served
 * files without touching the build output. The constructor blocks until the server listens;
 * Dispose stops it and then deletes the copy.
 */
using Microsoft.AspNetCore.Builder;
using Ricochet.DataServer;

namespace Ricochet.Game.Tests.TestSupport;

/// <summary>The real data server on a free loopback port, serving a copy of its ready folder that a test may change.</summary>
internal sealed class LoopbackDataServer : IDisposable
{
    private readonly WebApplication _app;
    private bool _stopped;

    public LoopbackDataServer()
    {
        Root = Path.Combine(Path.GetTempPath(), "ricochet-server-" + Guid.NewGuid().ToString("N"));
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "root"), Root);
        // Port 0 lets the system pick a free port, so BaseUrl can only be read once the server has
        // started.
        Options = new DataServerOptions { Port = 0, Root = Root, CollectorFile = Path.Combine(Root, "collected", "events.jsonl") };
        _app = DataServer.DataServer.Build(Options);
        _app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = DataServer.DataServer.Address(_app);
    }

    public DataServerOptions Options { get; }
    public string Root { get; }
    public string BaseUrl { get; }

    /// <summary>Folder of the game's files.</summary>
    public string AppFolder => Path.Combine(Root, "comricochetgame");

    public void Stop()
    {
        // A test may stop the server early to simulate an outage; the flag makes the later call
        // from Dispose do nothing.
        if (_stopped) return;
        _stopped = true;
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        _app.StopAsync(limit.Token).GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Stop();
        // Deletes only after the stop. An IOException, for instance from a file still held open,
        // is ignored and leaves the folder behind.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Copies files first and then recurses into subfolders. The target must not already hold the
    /// same files, because File.Copy without an overwrite flag throws.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
