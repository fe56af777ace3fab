using System.Diagnostics;
using System.Globalization;
using App.Core.Const;
using App.Core.Manager;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Services.Ads;
using Ricochet.Engine.Services.Analytics;
using Ricochet.Game.Headless;

namespace Ricochet.StageCheck;

/// <summary>What a soak run measured.</summary>
/// <param name="Stages">Stages cleared in turn.</param>
/// <param name="Frames">Frames the played game ran, searches not counted.</param>
/// <param name="FailedStage">The stage number the run stopped at, or null when every stage cleared.</param>
/// <param name="Heap">Managed heap after a full collection, at the end.</param>
/// <param name="HeapAtMark">The same after the first <see cref="Soak.MarkStages"/> stages (null when the run was shorter).</param>
/// <param name="WorkingSet">Working set at the end.</param>
/// <param name="WorkingSetAtMark">Working set after the first <see cref="Soak.MarkStages"/> stages.</param>
/// <param name="PeakWorkingSet">Largest working set of the process so far.</param>
/// <param name="PlaySeconds">Wall time of the play, searches not counted.</param>
public sealed record SoakResult(int Stages, long Frames, int? FailedStage, string? Failure, long Heap, long? HeapAtMark, long WorkingSet,
    long? WorkingSetAtMark, long PeakWorkingSet, double PlaySeconds)
{
    public double? HeapGrowthPercent => HeapAtMark is { } m && m > 0 ? (Heap - m) * 100.0 / m : null;

    public double? WorkingSetGrowthPercent => WorkingSetAtMark is { } m && m > 0 ? (WorkingSet - m) * 100.0 / m : null;

    public double MillisecondsPerStage => Stages > 0 ? PlaySeconds * 1000.0 / Stages : 0;
}

/// <summary>
/// Plays stages in turn through the game controller, headless, as a player clears them: each stage of the shipped
/// stage list is first searched by the stage checker, then every stage is played in one game with the winning shots
/// (drag, wait, tap) and left through its result screen to the next. Stops at the first stage that is not cleared.
/// </summary>
public static class Soak
{
    /// <summary>Stages after which the heap and working set are taken as the baseline of growth.</summary>
    public const int MarkStages = 50;

    /// <summary>Longest wait for a cleared stage to publish Clear.</summary>
    private const int ClearCap = 300;

    /// <param name="stages">How many stages to play, from stage 1.</param>
    /// <param name="progress">Receives a line per searched stage and every hundred stages played.</param>
    /// <param name="content">The content directory whose stage list is played; the shipped one when null.</param>
    public static SoakResult Run(int stages, Action<string>? progress = null, string? content = null)
    {
        content ??= StageCollector.FindDefaultContent() ?? throw new InvalidOperationException("no content directory found");
        if (!StageCollector.TryCollect(new[] { content }, App.Game.Const.kPlayerType.Hunter, App.Game.Const.kEnemyType.Soldier, out var all, out var error))
        {
            throw new InvalidOperationException(error);
        }
        // The listed stages in play order; the pieces no list names come after them and are not played.
        var listed = all.Where(c => c.Label.StartsWith("stage ", StringComparison.Ordinal)).ToList();
        if (listed.Count == 0) throw new InvalidOperationException("the stage list is empty");

        // Every stage needed is searched first, so that the searches' garbage is not counted against the play.
        var solutions = new Dictionary<int, IReadOnlyList<Shot>>();
        var checker = new StageChecker();
        for (var i = 0; i < Math.Min(stages, listed.Count); i++)
        {
            var report = checker.Check(listed[i]);
            progress?.Invoke(report.Line());
            if (!report.Cleared) return Failed(i + 1, 0, report.Detail);
            solutions[i] = report.Solution!.Shots;
        }

        var log = new CountingLog();
        using var game = new HeadlessGame(new HeadlessGameOptions
        {
            ContentDirectory = content,
            Log = log,
            RandomSeed = 1,
            RethrowComponentExceptions = true,
        });
        var clock = Stopwatch.StartNew();
        var startFrame = game.Frame;
        long? heapAtMark = null, setAtMark = null;
        for (var played = 0; played < stages; played++)
        {
            var stageNo = game.StageNo;
            string? failure;
            try
            {
                failure = Clear(game, solutions[(stageNo - 1) % listed.Count]);
                if (failure == null && played + 1 < stages) game.Next();
            }
            catch (Exception e)
            {
                failure = e.GetType().Name + ": " + e.Message;
            }
            // The scripted ad network and analytics record every call for tests to read; a soak reads none.
            (game.AdNetwork as ScriptedAdNetwork)?.Calls.Clear();
            (game.Analytics as ScriptedProductAnalytics)?.Calls.Clear();
            if (failure != null) return Failed(stageNo, game.Frame - startFrame, failure + (log.LastError is { } last ? " (last error: " + last + ")" : ""));
            if (played + 1 == MarkStages)
            {
                heapAtMark = Heap();
                setAtMark = Process.GetCurrentProcess().WorkingSet64;
            }
            if ((played + 1) % 100 == 0) progress?.Invoke($"{played + 1} stages, {game.Frame - startFrame} frames");
        }
        var seconds = clock.Elapsed.TotalSeconds;
        var frames = game.Frame - startFrame;
        var heap = Heap();
        using var process = Process.GetCurrentProcess();
        return new SoakResult(stages, frames, null, null, heap, heapAtMark, process.WorkingSet64, setAtMark, process.PeakWorkingSet64, seconds);
    }

    /// <summary>The lines the desktop prints for a run.</summary>
    public static IEnumerable<string> Report(SoakResult r)
    {
        var c = CultureInfo.InvariantCulture;
        yield return string.Create(c, $"soak stages={r.Stages} frames={r.Frames}");
        if (r.FailedStage is { } failed) yield return string.Create(c, $"soak failed at stage {failed}: {r.Failure}");
        yield return string.Create(c, $"soak heap={r.Heap / 1024.0 / 1024.0:0.0}MB (after a full collection)");
        yield return string.Create(c, $"soak peak-working-set={r.PeakWorkingSet / 1024.0 / 1024.0:0.0}MB");
        if (r.HeapGrowthPercent is { } h && r.WorkingSetGrowthPercent is { } w)
        {
            yield return string.Create(c, $"soak heap-growth={h:0.0}% rss-growth={w:0.0}% (against stage {MarkStages})");
        }
    }

    /// <summary>Starts play and fires the shots; null when the stage reached Clear, else why not.</summary>
    private static string? Clear(HeadlessGame game, IReadOnlyList<Shot> shots)
    {
        game.StartPlay();
        foreach (var shot in shots)
        {
            game.Drag(shot.Drag);
            game.Host.Run(shot.Delay);
            if (game.IsDecided) break;
            game.Tap();
            game.Settle();
            if (game.IsDecided) break;
        }
        var status = game.RunToEnd(ClearCap);
        return status == Define.kInGameStatus.Clear ? null : "the winning shots ended in " + status + " with " + game.Presenter.RestEnemyCount + " enemies left";
    }

    private static SoakResult Failed(int stageNo, long frames, string why)
    {
        using var process = Process.GetCurrentProcess();
        return new SoakResult(stageNo - 1, frames, stageNo, why, Heap(), null, process.WorkingSet64, null, process.PeakWorkingSet64, 0);
    }

    private static long Heap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(false);
    }

    /// <summary>A log that keeps nothing but the number of errors and the last one, so that a long run does not grow it.</summary>
    private sealed class CountingLog : ILog
    {
        public bool Enabled { get; set; }
        public int Errors { get; private set; }
        public string? LastError { get; private set; }
        public void Info(string message) { }
        public void Warning(string message) { }
        public void Error(string message)
        {
            Errors++;
            LastError = message;
        }
    }
}
