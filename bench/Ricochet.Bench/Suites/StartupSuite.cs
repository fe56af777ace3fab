using System.Diagnostics;

namespace Ricochet.Bench.Suites;

/// <summary>
/// Cold start of the game without a window: wall time of <c>Ricochet --headless --frames 1</c> from process start to
/// exit, against an empty console program built the same way, the two run in turn in the same run. The game is the
/// published folder (<c>dist/ricochet-linux-x64</c>, as the README makes it) when there is one, beside an empty program
/// published self-contained; the Release build otherwise, beside the empty program's Release build.
/// </summary>
public static class StartupSuite
{
    public const string Name = "startup";

    public static IEnumerable<(string Figure, double Value, string Unit)> Run(bool quick)
    {
        var root = RepositoryRoot();
        var published = Path.Combine(root, "dist", "ricochet-linux-x64", "Ricochet");
        var isPublished = File.Exists(published);
        var game = isPublished ? published : Path.Combine(root, "src", "Ricochet.Desktop", "bin", "Release", "net10.0", "Ricochet");
        if (!File.Exists(game))
            throw new InvalidOperationException($"no game to start: publish it (see the README) or build it with -c Release ({game})");
        var empty = EmptyProgram(root, isPublished);
        Console.WriteLine($"note: {(isPublished ? "published folder" : "Release build")} {game}");

        var home = Path.Combine(Path.GetTempPath(), "ricochet-startup-" + Environment.ProcessId);
        Directory.CreateDirectory(home);
        try
        {
            var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_STATE_HOME"] = Path.Combine(home, "state"), ["XDG_DATA_HOME"] = Path.Combine(home, "data") };
            string[] gameArgs = { "--headless", "--frames", "1", "--data-dir", Path.Combine(home, "data") };
            // Warm the file cache: the first start of each reads its files from disk.
            for (var i = 0; i < 3; i++)
            {
                Time(game, gameArgs, env);
                Time(empty, Array.Empty<string>(), env);
            }
            var rounds = quick ? 15 : 40;
            var ours = new double[rounds];
            var baseline = new double[rounds];
            for (var i = 0; i < rounds; i++)
            {
                ours[i] = Time(game, gameArgs, env);
                baseline[i] = Time(empty, Array.Empty<string>(), env);
            }
            Array.Sort(ours);
            Array.Sort(baseline);
            var median = ours[rounds / 2];
            var emptyMedian = baseline[rounds / 2];
            return new (string, double, string)[]
            {
                ("median", median, "ms"),
                ("empty", emptyMedian, "ms"),
                ("ratio-empty", median / emptyMedian, ""),
                ("published", isPublished ? 1 : 0, ""),
            };
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }

    private static double Time(string file, string[] args, Dictionary<string, string> env)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        var start = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} exited with {p.ExitCode}: {stdout.Result}{stderr.Result}");
        return ms;
    }

    /// <summary>The empty program, built once into the bench's folder the way the game was (self-contained or not).</summary>
    private static string EmptyProgram(string root, bool selfContained)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, selfContained ? "empty-self-contained" : "empty");
        var exe = Path.Combine(dir, "Ricochet.Bench.Empty");
        if (File.Exists(exe)) return exe;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", Path.Combine(root, "bench", "Ricochet.Bench.Empty"), "-c", "Release", "-o", dir, "-nologo" }) psi.ArgumentList.Add(a);
        if (selfContained)
        {
            foreach (var a in new[] { "-r", "linux-x64", "--self-contained" }) psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(exe)) throw new InvalidOperationException($"could not build the empty program: {output.Result}{errors.Result}");
        return exe;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ricochet.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("the repository root (Ricochet.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
