using System.Diagnostics;

namespace Ricochet.Desktop.Tests;

/// <summary>
/// An Xvfb server of the test's own on a display number the server picks itself (<c>-displayfd</c>), so that tests
/// running side by side never race for the same number as <c>xvfb-run -a</c> can.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    public const string DefaultScreen = "-screen 0 1280x1024x24";

    private readonly Process _server;

    /// <param name="serverArgs">Arguments of the server, for example a screen and <c>-extension GLX</c>.</param>
    public VirtualDisplay(string serverArgs = DefaultScreen)
    {
        Assert.True(File.Exists("/usr/bin/Xvfb"), "no Xvfb: install xvfb (the CI script does)");
        var psi = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp" }.Concat(serverArgs.Split(' ', StringSplitOptions.RemoveEmptyEntries))) psi.ArgumentList.Add(a);
        _server = Process.Start(psi)!;
        _ = _server.StandardError.ReadToEndAsync();
        // Only a guard against a server that never starts; no result depends on it.
        var line = _server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        Assert.False(string.IsNullOrWhiteSpace(line), "Xvfb did not start");
        Name = ":" + line!.Trim();
    }

    /// <summary>The DISPLAY value of the server.</summary>
    public string Name { get; }

    public void Dispose()
    {
        // SIGTERM lets the server remove its lock file and socket; a killed one leaves them behind, and a server
        // starting at that moment may take the stale number while another one is still serving it.
        if (!_server.HasExited)
        {
            using (var term = Process.Start("kill", ["-TERM", _server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) term.WaitForExit();
            if (!_server.WaitForExit(10_000)) _server.Kill();
        }
        _server.WaitForExit();
        _server.Dispose();
    }
}
