using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Ricochet.StageCheck;

/// <summary>
/// Checks many stages, one after another in this process or spread over worker processes (the game keeps
/// process-wide state, so one process plays one stage at a time). A worker is this tool run on the same paths with
/// <c>--only N --json</c>; it prints its verdict as one JSON line, which is read back into a <see cref="StageReport"/>.
/// </summary>
public static class StageRuns
{
    /// <summary>Workers a run uses when none is asked for: half the machine, at most six.</summary>
    public static int DefaultJobs => Math.Clamp(Environment.ProcessorCount / 2, 1, 6);

    /// <summary>The verdict as a worker prints it.</summary>
    public sealed record Verdict(int Index, string Title, bool Cleared, int[][] Shots, float[] Aims, string[] Touches, int Attempts, string Detail,
        int Window, string[] Props, string[] Rest, bool PlainWins, string[] MuzzleInWalls);

    public static Verdict ToVerdict(int index, StageReport r) => new(index, r.Title, r.Cleared,
        r.Solution?.Shots.Select(s => new[] { s.Drag, s.Delay }).ToArray() ?? Array.Empty<int[]>(),
        r.Solution?.Aims.ToArray() ?? Array.Empty<float>(), r.Solution?.Touches.ToArray() ?? Array.Empty<string>(), r.Attempts, r.Detail, r.Window,
        r.Props?.ToArray() ?? Array.Empty<string>(), r.Rest?.ToArray() ?? Array.Empty<string>(), r.PlainWins,
        r.MuzzleInWalls?.ToArray() ?? Array.Empty<string>());

    public static StageReport FromVerdict(StageCase stage, Verdict v) => new(stage, v.Title, v.Cleared,
        v.Cleared ? new Solution(v.Shots.Select(s => new Shot(s[0], s[1])).ToArray(), v.Aims, v.Touches) : null,
        v.Attempts, v.Detail, v.Window, v.Props, v.Rest, v.PlainWins, v.MuzzleInWalls);

    public static string ToJson(Verdict v) => JsonSerializer.Serialize(v);

    /// <summary>
    /// Checks <paramref name="cases"/> (each with its 1-based index among the stages <paramref name="paths"/> give) and
    /// hands each report to <paramref name="done"/> in the order of the cases, as soon as it and all before it are in.
    /// </summary>
    public static IReadOnlyList<StageReport> Check(IReadOnlyList<(int Index, StageCase Case)> cases, IReadOnlyList<string> paths, Program.Options options,
        int jobs, Action<StageReport>? done = null, Action<string>? trace = null)
    {
        var reports = new StageReport?[cases.Count];
        var next = 0;
        void Deliver()
        {
            lock (reports)
            {
                for (; next < reports.Length && reports[next] != null; next++) done?.Invoke(reports[next]!);
            }
        }

        if (jobs <= 1 || cases.Count <= 1)
        {
            var checker = new StageChecker(Limits(options), trace);
            for (var i = 0; i < cases.Count; i++)
            {
                reports[i] = checker.Check(cases[i].Case);
                Deliver();
            }
            return reports!;
        }

        Parallel.For(0, cases.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            reports[i] = InWorker(cases[i].Index, cases[i].Case, paths, options);
            Deliver();
        });
        return reports!;
    }

    public static SearchLimits Limits(Program.Options options) => new() { MaxShots = options.MaxShots, MaxAttempts = options.Attempts };

    private static StageReport InWorker(int index, StageCase stage, IReadOnlyList<string> paths, Program.Options options)
    {
        var tool = typeof(StageRuns).Assembly.Location;
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(tool);
        foreach (var a in new[]
                 {
                     "--json", "--jobs", "1", "--only", index.ToString(CultureInfo.InvariantCulture),
                     "--max-shots", options.MaxShots.ToString(CultureInfo.InvariantCulture),
                     "--attempts", options.Attempts.ToString(CultureInfo.InvariantCulture),
                     "--player", options.Player.ToString(), "--enemy", options.Enemy.ToString(),
                 })
        {
            start.ArgumentList.Add(a);
        }
        foreach (var p in paths) start.ArgumentList.Add(Path.GetFullPath(p));

        try
        {
            using var process = Process.Start(start) ?? throw new InvalidOperationException("the worker did not start");
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            var line = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith('{'));
            var verdict = line == null ? null : JsonSerializer.Deserialize<Verdict>(line);
            if (verdict != null && verdict.Index == index) return FromVerdict(stage, verdict);
            var why = errors.Result.Trim();
            return new StageReport(stage, "", false, null, 0,
                $"the worker gave no verdict (exit {process.ExitCode.ToString(CultureInfo.InvariantCulture)}){(why.Length > 0 ? ": " + why.Split('\n')[0] : "")}");
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or JsonException or IOException)
        {
            return new StageReport(stage, "", false, null, 0, "the worker failed: " + e.Message);
        }
    }

    /// <summary>The dotnet host that runs this tool (a test run or <c>dotnet run</c> names it), else the one on the path.</summary>
    private static string DotnetHost()
    {
        var named = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(named) && File.Exists(named)) return named;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
