/*
 * Times an action call by call and counts the bytes it allocates on the calling thread.
 */
using System.Diagnostics;

namespace Ricochet.Bench;

/// <summary>Stopwatch measurement for the quick mode: warm up, then time single calls and report the median.</summary>
public static class Measure
{
    public readonly record struct Result(double MedianMicroseconds, double MeanMicroseconds, double BytesPerCall);

    public static Result Run(Action action, int warmup, int iterations)
    {
        for (var i = 0; i < warmup; i++) action();
        // Allocated before the byte count starts, so the samples themselves add nothing to it.
        var samples = new double[iterations];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        AllocationMarkers.Begin();
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var totalStart = Stopwatch.GetTimestamp();
        for (var i = 0; i < iterations; i++)
        {
            var start = Stopwatch.GetTimestamp();
            action();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        var total = Stopwatch.GetElapsedTime(totalStart);
        var alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        AllocationMarkers.End();
        Array.Sort(samples);
        // Needs at least one iteration, since an empty array has no middle. An even count takes
        // the upper middle: 100 samples give index 50, the 51st smallest.
        return new Result(samples[iterations / 2], total.TotalMicroseconds / iterations, (double)alloc / iterations);
    }
}
