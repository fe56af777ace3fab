using System.Diagnostics;

namespace Ricochet.Bench;

/// <summary>Stopwatch measurement for the quick mode: warm up, then time single calls and report the median.</summary>
public static class Measure
{
    public readonly record struct Result(double MedianMicroseconds, double MeanMicroseconds, double BytesPerCall);

    public static Result Run(Action action, int warmup, int iterations)
    {
        for (var i = 0; i < warmup; i++) action();
        var samples = new double[iterations];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The stopwatch is made before the allocation count starts, so that it does not show in the figure.
        var total = Stopwatch.StartNew();
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < iterations; i++)
        {
            var start = Stopwatch.GetTimestamp();
            action();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        total.Stop();
        var alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        Array.Sort(samples);
        return new Result(samples[iterations / 2], total.Elapsed.TotalMicroseconds / iterations, (double)alloc / iterations);
    }
}
