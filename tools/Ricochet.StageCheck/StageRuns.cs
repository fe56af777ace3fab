using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Ricochet.Game.Content.Stages;

namespace Ricochet.StageCheck;

/// <summary>
/// Checks many stages, one after another in this process or spread over worker processes (the game keeps
/// process-wide state, so one process plays one stage at a time). A worker is this tool run on the same paths with
/// <c>--worker</c>: it checks the stages it is handed, one after another, and prints each verdict as one JSON line,
/// which is read back into a <see cref="StageReport"/>.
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
    /// hands each report to <paramref name="done"/> in the order of the cases, as soon as it and all before it are in:
    /// in this process when <paramref name="jobs"/> is 1 (or there is one case), else in that many worker processes.
    /// </summary>
    public static IReadOnlyList<StageReport> Check(IReadOnlyList<(int Index, StageCase Case)> cases, IReadOnlyList<string> paths, Program.Options options,
        int jobs, Action<StageReport>? done = null, Action<string>? trace = null)
    {
        if (jobs > 1 && cases.Count > 1) return InWorkers(cases, paths, options, jobs, done);
        var reports = new List<StageReport>(cases.Count);
        var checker = new StageChecker(Limits(options), trace);
        foreach (var (_, stage) in cases)
        {
            var report = checker.Check(stage);
            reports.Add(report);
            done?.Invoke(report);
        }
        return reports;
    }

    /// <summary>
    /// Checks <paramref name="cases"/> in <paramref name="workers"/> worker processes (never in this one), each of which
    /// checks stage after stage as it is handed them, the likely longest first, so that no worker is left with a long
    /// stage at the end while the others idle. Reports reach <paramref name="done"/> in the order of the cases.
    /// </summary>
    public static IReadOnlyList<StageReport> InWorkers(IReadOnlyList<(int Index, StageCase Case)> cases, IReadOnlyList<string> paths, Program.Options options,
        int workers, Action<StageReport>? done = null)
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

        var queue = new System.Collections.Concurrent.ConcurrentQueue<int>(
            Enumerable.Range(0, cases.Count).OrderByDescending(i => Weight(cases[i].Case)).ThenBy(i => i));
        Exception? fault = null;
        var threads = Enumerable.Range(0, Math.Clamp(workers, 1, Math.Max(1, cases.Count))).Select(_ => new Thread(() =>
        {
            Worker? worker = null;
            try
            {
                while (queue.TryDequeue(out var i))
                {
                    worker ??= new Worker(paths, options);
                    reports[i] = worker.Check(cases[i].Index, cases[i].Case);
                    if (!worker.Alive)
                    {
                        worker.Dispose();
                        worker = null;
                    }
                    Deliver();
                }
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref fault, e, null);
                queue.Clear();
            }
            finally
            {
                worker?.Dispose();
            }
        }) { IsBackground = true, Name = "stage worker" }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        if (fault != null) throw new InvalidOperationException("checking in worker processes failed: " + fault.Message, fault);
        return reports!;
    }

    public static SearchLimits Limits(Program.Options options) => new() { MaxShots = options.MaxShots, MaxAttempts = options.Attempts };

    /// <summary>
    /// How long a stage's search is likely to take, to order the work by: stages with more enemies want more shots,
    /// each of which multiplies the play-outs; among them, the larger piece first.
    /// </summary>
    public static long Weight(StageCase stage)
    {
        if (stage.Json == null || !StageFileReader.TryRead(stage.Json, Path.GetFileName(stage.FileName), out var file, out _)) return 0;
        var enemies = file.Enemies.Count + file.Objects.Count(o => o.Kind is "enemy" or "moveHuman");
        return enemies * 1_000_000L + stage.Json.Length;
    }

    /// <summary>
    /// One worker: this tool run with <c>--worker</c> on the same paths and limits. It reads stage indices from its
    /// standard input, one a line, and answers each with its verdict as one JSON line.
    /// </summary>
    private sealed class Worker : IDisposable
    {
        private readonly Process? _process;
        private readonly System.Text.StringBuilder _errors = new();
        private readonly string? _startProblem;

        public Worker(IReadOnlyList<string> paths, Program.Options options)
        {
            var start = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(typeof(StageRuns).Assembly.Location);
            foreach (var a in new[]
                     {
                         Program.WorkerFlag,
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
                _process = Process.Start(start) ?? throw new InvalidOperationException("the worker did not start");
                _process.ErrorDataReceived += (_, e) =>
                {
                    lock (_errors)
                    {
                        if (e.Data != null && _errors.Length < 4096) _errors.AppendLine(e.Data);
                    }
                };
                _process.BeginErrorReadLine();
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                _startProblem = "the worker failed: " + e.Message;
            }
        }

        /// <summary>False once the worker has gone: it takes no more stages.</summary>
        public bool Alive { get; private set; } = true;

        public StageReport Check(int index, StageCase stage)
        {
            if (_process == null)
            {
                Alive = false;
                return new StageReport(stage, "", false, null, 0, _startProblem ?? "the worker did not start");
            }
            try
            {
                _process.StandardInput.WriteLine(index.ToString(CultureInfo.InvariantCulture));
                _process.StandardInput.Flush();
                while (_process.StandardOutput.ReadLine() is { } line)
                {
                    line = line.Trim();
                    if (!line.StartsWith('{')) continue;
                    var verdict = JsonSerializer.Deserialize<Verdict>(line);
                    if (verdict != null && verdict.Index == index) return FromVerdict(stage, verdict);
                }
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                Alive = false;
                return new StageReport(stage, "", false, null, 0, "the worker failed: " + e.Message);
            }
            // The worker ended without a verdict for this stage.
            Alive = false;
            _process.WaitForExit();
            string why;
            lock (_errors) why = _errors.ToString().Trim();
            return new StageReport(stage, "", false, null, 0,
                $"the worker gave no verdict (exit {_process.ExitCode.ToString(CultureInfo.InvariantCulture)}){(why.Length > 0 ? ": " + why.Split('\n')[0] : "")}");
        }

        public void Dispose()
        {
            if (_process == null) return;
            try
            {
                // End of input: the worker finishes and exits. One that failed mid-stage is stopped.
                if (Alive) _process.StandardInput.Close();
                if (!_process.WaitForExit(Alive ? 10_000 : 0)) _process.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
            }
            _process.Dispose();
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
