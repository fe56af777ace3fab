namespace Ricochet.DataServer;

/// <summary>
/// How the server runs: where it listens, which folder it serves, and the faults it plays for tests. The faults may
/// be changed while it runs (an in-process test switches them between requests).
/// </summary>
public sealed class DataServerOptions
{
    public const int DefaultPort = 8780;

    /// <summary>Port to listen on; 0 picks a free one (printed at start).</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>Address to listen on: loopback unless told otherwise.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>The served folder: one directory per application, its files below it.</summary>
    public string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "root");

    /// <summary>Every data answer waits this long first.</summary>
    public volatile int DelayMilliseconds;

    /// <summary>When not 0, every data request is answered with this status and no data.</summary>
    public volatile int FailStatus;

    /// <summary>Every data request has its connection reset without an answer.</summary>
    public volatile bool Reset;

    /// <summary>Every data request is answered with a body of <see cref="OversizeBytes"/>.</summary>
    public volatile bool Oversize;

    /// <summary>The file the collector keeps accepted analytics events in.</summary>
    public string CollectorFile { get; set; } = DefaultCollectorFile();

    /// <summary>The collector resets every connection without an answer, as a server that is down.</summary>
    public volatile bool CollectorDown;

    /// <summary>$XDG_STATE_HOME/ricochet-dataserver/events.jsonl (default ~/.local/state/...).</summary>
    public static string DefaultCollectorFile()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        var state = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        return Path.Combine(state, "ricochet-dataserver", "events.jsonl");
    }

    /// <summary>Size of the oversized body: 1 MiB and 1 KiB, over any client's 1 MiB limit.</summary>
    public const int OversizeBytes = (1 << 20) + 1024;
}
