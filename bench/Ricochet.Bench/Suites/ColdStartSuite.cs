using System.Diagnostics;
using Ricochet.Engine.Raylib;

namespace Ricochet.Bench.Suites;

/// <summary>
/// From process start to the first stage on screen, offline, in a window: the published game (self-contained build
/// made by the suite) against a bare raylib window that draws one frame, run in turn on the same display. Each game
/// run starts on fresh saved data, as a first launch does. Figures are medians of wall-clock milliseconds from
/// starting the process to the line it prints at the moment: <c>ready</c> when the boot is done and the launch splash
/// begins to go (the part the start-up work decides), then the stage in view and its title, which follow after the
/// reveal's fixed fade and uncovering. The ratios compare the ready moment and the stage in view with the bare window.
/// </summary>
public static class ColdStartSuite
{
    public const string Name = "cold-start";
    public const string BareArgument = "--bare-window";
    private const string BareLine = "bare first-frame";

    public static IEnumerable<(string Figure, double Value, string Unit)> RunQuick(bool quick)
    {
        if (!WindowHost.HasDisplay())
            throw new InvalidOperationException("the cold-start suite opens windows: run it under xvfb-run -a -s \"-screen 0 1280x1024x24\"");

        var game = Publish();
        var runs = quick ? 5 : 11;
        var bare = new List<double>();
        var ready = new List<double>();
        var stage = new List<double>();
        var title = new List<double>();
        // One untimed run of each warms the disk cache, as a player's second start would not need but every run here does.
        Bare();
        Game(game);
        for (var i = 0; i < runs; i++)
        {
            bare.Add(Bare());
            var (r, s, t) = Game(game);
            ready.Add(r);
            stage.Add(s);
            title.Add(t);
        }
        var bareMedian = Median(bare);
        var readyMedian = Median(ready);
        var stageMedian = Median(stage);
        yield return ("ready", readyMedian, "ms");
        yield return ("stage-visible", stageMedian, "ms");
        yield return ("title", Median(title), "ms");
        yield return ("bare-window", bareMedian, "ms");
        yield return ("ratio-bare-ready", readyMedian / bareMedian, "x");
        yield return ("stage-vs-bare", stageMedian / bareMedian, "x");
    }

    /// <summary>Opens a window the game's size, clears and presents one frame, prints the moment and closes.</summary>
    public static int RunBareWindow()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(461, 819, "bare");
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
        Raylib_cs.Raylib.DrawText("bare", 20, 20, 40, Raylib_cs.Color.White);
        Raylib_cs.Raylib.EndDrawing();
        Console.Out.WriteLine(BareLine);
        Console.Out.Flush();
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }

    private static double Bare()
    {
        var psi = new ProcessStartInfo("dotnet");
        psi.ArgumentList.Add(typeof(ColdStartSuite).Assembly.Location);
        psi.ArgumentList.Add(BareArgument);
        return Timed(psi, BareLine).First();
    }

    private static (double Ready, double Stage, double Title) Game(string exe)
    {
        var data = Path.Combine(Path.GetTempPath(), "ricochet-cold-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo(exe);
            foreach (var a in new[] { "--data-dir", data, "--quit-at-title" }) psi.ArgumentList.Add(a);
            var marks = Timed(psi, "startup ready", "startup stage-visible", "startup title");
            return (marks[0], marks[1], marks[2]);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Starts the process and answers the milliseconds from its start to each of <paramref name="lines"/> on its output.</summary>
    private static List<double> Timed(ProcessStartInfo psi, params string[] lines)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + psi.FileName);
        _ = p.StandardError.ReadToEndAsync();
        var found = new List<double>();
        while (found.Count < lines.Length && p.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(lines[found.Count], StringComparison.Ordinal)) found.Add(clock.Elapsed.TotalMilliseconds);
        }
        if (!p.WaitForExit(30_000)) p.Kill(true);
        if (found.Count < lines.Length) throw new InvalidOperationException($"{psi.FileName} ended before printing '{lines[found.Count]}'");
        return found;
    }

    /// <summary>Publishes the game as a player gets it (self-contained, Release) and answers its executable.</summary>
    private static string Publish()
    {
        var root = RepositoryRoot();
        var output = Path.Combine(root, "bench", "Ricochet.Bench", "bin", "cold-start-game");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", Path.Combine(root, "src", "Ricochet.Desktop"), "-c", "Release", "-r", "linux-x64", "--self-contained", "-o", output, "-nologo", "-v", "q" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot run dotnet publish");
        var err = p.StandardError.ReadToEndAsync();
        var outText = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("dotnet publish failed: " + outText + err.Result);
        var exe = Path.Combine(output, "Ricochet");
        if (!File.Exists(exe)) throw new InvalidOperationException("the published build has no executable at " + exe);
        return exe;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ricochet.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("the repository (Ricochet.slnx) is not above " + AppContext.BaseDirectory);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

}
