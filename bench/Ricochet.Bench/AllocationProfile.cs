using System.Diagnostics;
using System.Reflection;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Ricochet.Bench;

/// <summary>Allocated between <see cref="AllocationMarkers.Begin"/> and <see cref="AllocationMarkers.End"/>: the measured calls.</summary>
public sealed class MeasuredCallsStart;

/// <summary>Allocated after the measured calls.</summary>
public sealed class MeasuredCallsEnd;

/// <summary>
/// Marks the measured calls in a profiled run. The markers are allocated outside the bytes a measurement counts, and
/// only when the run is the child of <see cref="AllocationProfile"/>.
/// </summary>
public static class AllocationMarkers
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable(AllocationProfile.ChildVariable) == "1";

    public static void Begin()
    {
        if (Enabled) GC.KeepAlive(new MeasuredCallsStart());
    }

    public static void End()
    {
        if (Enabled) GC.KeepAlive(new MeasuredCallsEnd());
    }
}

/// <summary>
/// Where a suite's measured calls allocate: the suite runs again as a child process with the runtime's sampled
/// per-object allocation events (with stacks) written to an event trace; every allocation between the markers is
/// grouped by type and the frames that made it.
/// </summary>
public static class AllocationProfile
{
    public const string ChildVariable = "RICOCHET_BENCH_ALLOC_PROFILE_CHILD";

    // GC, loader, JIT, type, sampled object allocation (high rate) and type names: enough for typed, symbolised stacks.
    private const string RuntimeKeywords = "Microsoft-Windows-DotNETRuntime:0x12800B9:5";
    private const int FramesShown = 6;

    public static int Run(string suite, bool quick, TextWriter output)
    {
        var trace = Path.Combine(Path.GetTempPath(), $"ricochet-bench-{Environment.ProcessId}-{suite}.nettrace");
        var start = ChildStart(suite, quick);
        start.Environment["DOTNET_EnableEventPipe"] = "1";
        start.Environment["DOTNET_EventPipeOutputPath"] = trace;
        start.Environment["DOTNET_EventPipeConfig"] = RuntimeKeywords;
        start.Environment[ChildVariable] = "1";
        using (var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the profiled run"))
        {
            child.WaitForExit();
            if (child.ExitCode != 0)
            {
                output.WriteLine($"profiled run exited with {child.ExitCode}");
                return child.ExitCode;
            }
        }
        try
        {
            Report(trace, output);
        }
        finally
        {
            File.Delete(trace);
            File.Delete(Path.ChangeExtension(trace, ".etlx"));
        }
        return 0;
    }

    private static ProcessStartInfo ChildStart(string suite, bool quick)
    {
        var host = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(host) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        start.ArgumentList.Add(suite);
        if (quick) start.ArgumentList.Add("--quick");
        return start;
    }

    private static void Report(string trace, TextWriter output)
    {
        var typeNames = new Dictionary<ulong, string>();
        using (var source = new EventPipeEventSource(trace))
        {
            source.Clr.TypeBulkType += bulk =>
            {
                for (var i = 0; i < bulk.Count; i++)
                {
                    var value = bulk.Values(i);
                    typeNames[value.TypeID] = value.TypeName;
                }
            };
            source.Process();
        }

        var sites = new Dictionary<string, (long Bytes, long Objects)>();
        var windows = 0;
        var inWindow = false;
        var etlx = TraceLog.CreateFromEventPipeDataFile(trace, null, new TraceLogOptions { ContinueOnError = true });
        using (var log = new TraceLog(etlx))
        {
            foreach (var e in log.Events)
            {
                if (e is not GCSampledObjectAllocationTraceData allocation) continue;
                var type = typeNames.GetValueOrDefault(allocation.TypeID, $"type {allocation.TypeID:x}");
                if (type == typeof(MeasuredCallsStart).FullName) { inWindow = true; windows++; continue; }
                if (type == typeof(MeasuredCallsEnd).FullName) { inWindow = false; continue; }
                if (!inWindow) continue;
                var key = type + "\n" + Frames(e.CallStack());
                var (bytes, objects) = sites.GetValueOrDefault(key);
                sites[key] = (bytes + allocation.TotalSizeForTypeSample, objects + allocation.ObjectCountForTypeSample);
            }
        }

        if (windows == 0)
        {
            output.WriteLine("allocation profile: the run marked no measured calls");
            return;
        }
        output.WriteLine($"allocation profile (sampled runtime allocation events): {sites.Count} site(s) in the measured calls of {windows} measurement(s)");
        foreach (var (key, (bytes, objects)) in sites.OrderByDescending(s => s.Value.Bytes))
        {
            var lines = key.Split('\n');
            output.WriteLine($"  {bytes,8} B  {objects,5} x {lines[0]}");
            for (var i = 1; i < lines.Length; i++) output.WriteLine($"        at {lines[i]}");
        }
    }

    /// <summary>The allocating frame, then the first callers outside the base library.</summary>
    private static string Frames(TraceCallStack? stack)
    {
        var frames = new List<string>();
        for (var frame = stack; frame != null && frames.Count < FramesShown; frame = frame.Caller)
        {
            var module = frame.CodeAddress.ModuleName ?? "";
            if (frames.Count > 0 && module.Equals("System.Private.CoreLib", StringComparison.OrdinalIgnoreCase)) continue;
            var name = frame.CodeAddress.FullMethodName;
            if (string.IsNullOrEmpty(name)) name = $"{module}!0x{frame.CodeAddress.Address:x}";
            var paren = name.IndexOf('(');
            frames.Add(paren > 0 ? name[..paren] : name);
        }
        return string.Join('\n', frames);
    }
}
