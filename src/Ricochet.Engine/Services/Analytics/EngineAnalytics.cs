/*
 * Passes custom events to the shared recorder while Enabled is true at the time of the call; later
 * enabling does not bring back skipped ones. The other three switches only hold their values here
 * and do not affect recording.
 */
using System.Globalization;

namespace Ricochet.Engine.Services.Analytics;

/// <summary>The desktop's engine analytics: custom events are recorded (category "engine") while it is enabled.</summary>
public sealed class EngineAnalytics : IEngineAnalytics
{
    private readonly AnalyticsRecorder _recorder;

    public EngineAnalytics(AnalyticsRecorder recorder) => _recorder = recorder;

    public bool Enabled { get; set; } = true;
    public bool DeviceStatsEnabled { get; set; } = true;
    public bool LimitUserTracking { get; set; }
    public bool InitializeOnStartup { get; set; } = true;

    public void CustomEvent(string name)
    {
        if (Enabled) _recorder.Record("engine", name ?? "");
    }

    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> parameters)
    {
        if (!Enabled) return;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        // Invariant formatting makes the text independent of the machine's culture, so 1.5 becomes
        // "1.5" and not "1,5"; a null value becomes empty text.
        foreach (var (key, value) in parameters) fields[key] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        _recorder.Record("engine", name ?? "", null, fields);
    }
}
