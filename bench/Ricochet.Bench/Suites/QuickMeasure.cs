using System.Diagnostics;
using System.Runtime;

namespace Ricochet.Bench.Suites;

/// <summary>Stopwatch timing: median microseconds per call over batches, and bytes allocated per call.</summary>
internal static class QuickMeasure
{
    /// <summary>After a fixed warm-up of <paramref name="warmup"/> calls.</summary>
    public static (double MedianMicroseconds, double BytesPerCall) Run(Action call, int warmup = 200, int batches = 31, int callsPerBatch = 200)
    {
        for (var i = 0; i < warmup; i++) call();
        return Batches(call, batches, callsPerBatch);
    }

    /// <summary>
    /// The steady state: calls are warmed up in windows of <paramref name="callsPerBatch"/> × 15 until the runtime has
    /// tiered the code up and the window's median stops moving (two windows in a row within 3 % of each other, after
    /// at least <paramref name="minWarmupSeconds"/>), then measured.
    /// </summary>
    public static (double MedianMicroseconds, double BytesPerCall) Steady(Action call, int batches = 31, int callsPerBatch = 200,
        double minWarmupSeconds = 1.0, double maxWarmupSeconds = 8.0)
    {
        WarmUp(call, callsPerBatch, minWarmupSeconds, maxWarmupSeconds);
        return Batches(call, batches, callsPerBatch);
    }

    /// <summary>How long no method may have been compiled before the code counts as tiered up (seconds).</summary>
    /// <remarks>
    /// The runtime recompiles hot methods in phases (instrumented, then optimised with the profile it gathered), each
    /// after a delay that new compilations restart; a figure may hold still for a while between two phases.
    /// </remarks>
    private const double QuietJitSeconds = 0.5;

    /// <summary>
    /// Warms <paramref name="call"/> up until its figure stops moving (see <see cref="Steady"/>) and the runtime has
    /// compiled no method for <see cref="QuietJitSeconds"/>; returns the seconds spent.
    /// </summary>
    public static double WarmUp(Action call, int callsPerBatch, double minWarmupSeconds = 1.0, double maxWarmupSeconds = 8.0)
    {
        var clock = Stopwatch.StartNew();
        var previous = double.NaN;
        var window = new double[15];
        var compiled = JitInfo.GetCompiledMethodCount();
        var lastCompile = 0.0;
        while (clock.Elapsed.TotalSeconds < maxWarmupSeconds)
        {
            for (var b = 0; b < window.Length; b++)
            {
                var start = Stopwatch.GetTimestamp();
                for (var i = 0; i < callsPerBatch; i++) call();
                window[b] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            }
            Array.Sort(window);
            var median = window[window.Length / 2];
            var now = clock.Elapsed.TotalSeconds;
            var count = JitInfo.GetCompiledMethodCount();
            if (count != compiled)
            {
                compiled = count;
                lastCompile = now;
            }
            if (now >= minWarmupSeconds && now - lastCompile >= QuietJitSeconds && Math.Abs(median - previous) <= 0.03 * previous) break;
            previous = median;
        }
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>The first <paramref name="calls"/> calls of a fresh process, timed one by one: what the start of play costs.</summary>
    public static double Start(Action call, int calls = 30)
    {
        var samples = new double[calls];
        for (var i = 0; i < calls; i++)
        {
            var start = Stopwatch.GetTimestamp();
            call();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(samples);
        return samples[calls / 2];
    }

    /// <summary>
    /// Two calls doing the same work (ours and a baseline) warmed up to their steady states and then timed in
    /// alternating batches, so that both see the same machine: the medians of each, microseconds per call. At least
    /// <paramref name="batches"/> pairs are timed, and more until <paramref name="minSeconds"/> have passed: on a shared
    /// machine whose speed changes for a second or two at a time, a median over a longer window is that of the
    /// machine's usual speed rather than of whichever spell the batches fell into.
    /// </summary>
    public static (double A, double B) Interleaved(Action a, Action b, int batches = 31, int callsPerBatch = 20, double minWarmupSeconds = 1.0,
        double minSeconds = 0)
    {
        WarmUp(a, callsPerBatch, minWarmupSeconds);
        WarmUp(b, callsPerBatch, minWarmupSeconds);
        var sa = new List<double>(batches);
        var sb = new List<double>(batches);
        var clock = Stopwatch.StartNew();
        while (sa.Count < batches || clock.Elapsed.TotalSeconds < minSeconds)
        {
            sa.Add(Batch(a, callsPerBatch));
            sb.Add(Batch(b, callsPerBatch));
        }
        // An odd count, so that the median is one of the batches.
        if (sa.Count % 2 == 0)
        {
            sa.RemoveAt(sa.Count - 1);
            sb.RemoveAt(sb.Count - 1);
        }
        sa.Sort();
        sb.Sort();
        return (sa[sa.Count / 2], sb[sb.Count / 2]);
    }

    private static double Batch(Action call, int calls)
    {
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < calls; i++) call();
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds / calls;
    }

    private static (double MedianMicroseconds, double BytesPerCall) Batches(Action call, int batches, int callsPerBatch)
    {
        var samples = new double[batches];
        AllocationMarkers.Begin();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var b = 0; b < batches; b++) samples[b] = Batch(call, callsPerBatch);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        AllocationMarkers.End();
        Array.Sort(samples);
        return (samples[batches / 2], allocated / (double)(batches * callsPerBatch));
    }
}
