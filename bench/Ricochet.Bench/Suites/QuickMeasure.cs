using System.Diagnostics;

namespace Ricochet.Bench.Suites;

/// <summary>Stopwatch timing after a warm-up: median microseconds per call over batches, and bytes allocated per call.</summary>
internal static class QuickMeasure
{
    public static (double MedianMicroseconds, double BytesPerCall) Run(Action call, int warmup = 200, int batches = 31, int callsPerBatch = 200)
    {
        for (var i = 0; i < warmup; i++) call();
        var samples = new double[batches];
        AllocationMarkers.Begin();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var b = 0; b < batches; b++)
        {
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < callsPerBatch; i++) call();
            samples[b] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / callsPerBatch;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        AllocationMarkers.End();
        Array.Sort(samples);
        return (samples[batches / 2], allocated / (double)(batches * callsPerBatch));
    }
}
