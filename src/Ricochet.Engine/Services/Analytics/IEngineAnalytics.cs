namespace Ricochet.Engine.Services.Analytics;

/// <summary>The engine vendor's analytics service: custom events by name, with or without parameters, and its switches.</summary>
public interface IEngineAnalytics
{
    bool Enabled { get; set; }
    bool DeviceStatsEnabled { get; set; }
    bool LimitUserTracking { get; set; }
    bool InitializeOnStartup { get; set; }

    void CustomEvent(string name);
    void CustomEvent(string name, IReadOnlyDictionary<string, object?> parameters);
}
