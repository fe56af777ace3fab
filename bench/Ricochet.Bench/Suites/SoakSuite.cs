using System.Globalization;
using Ricochet.StageCheck;

namespace Ricochet.Bench.Suites;

/// <summary>
/// A thousand stages played in turn through the game controller, headless, each cleared with the stage checker's
/// winning shots and left through its result screen: no exception, and the managed heap (after a full collection) and
/// the working set at the end against their values after the first fifty stages. The quick run plays fewer stages.
/// </summary>
public static class SoakSuite
{
    public const string Name = "soak";

    public const int Stages = 1000;

    public const int QuickStages = 150;

    public static IEnumerable<(string Figure, double Value, string Unit)> RunQuick(bool quick)
    {
        var stages = quick ? QuickStages : Stages;
        var result = Soak.Run(stages, line => Console.Error.WriteLine(line));
        if (result.FailedStage is { } failed) throw new InvalidOperationException($"stage {failed} was not cleared: {result.Failure}");
        var heap = result.HeapGrowthPercent ?? double.NaN;
        var rss = result.WorkingSetGrowthPercent ?? double.NaN;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Name} stages={result.Stages} heap-growth={heap:0.0}% rss-growth={rss:0.0}% ms-per-stage={result.MillisecondsPerStage:0.0}{(quick ? " (quick: " + QuickStages + " stages)" : "")}"));
        return new (string, double, string)[]
        {
            ("stages", result.Stages, ""),
            ("frames", result.Frames, ""),
            ("heap-growth", heap, "%"),
            ("rss-growth", rss, "%"),
            ("ms-per-stage", result.MillisecondsPerStage, "ms"),
            ("heap", result.Heap / 1024.0 / 1024.0, "MB"),
            ("peak-working-set", result.PeakWorkingSet / 1024.0 / 1024.0, "MB"),
        };
    }
}
