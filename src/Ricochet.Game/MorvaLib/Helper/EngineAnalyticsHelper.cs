using Ricochet.Engine.Core;
using Ricochet.Engine.Services.Analytics;

namespace MorvaLib.Helper;

/// <summary>The engine vendor's analytics service: custom events with an optional parameter map.</summary>
public static class EngineAnalyticsHelper
{
    public static void StartGame(int stageNo) { }
    public static void FinishGame(int score) { }
    public static void ClearGame(int stageNo, int score) { }
    public static void FailGame(int stageNo) { }
    public static void QuitGame(int stageNo) { }

    /// <summary>A custom event with the one parameter key = value, or only the name when either is absent.</summary>
    public static void SendEvent(string name, string? key, object? value)
    {
        var service = Service;
        if (key == null || value == null)
        {
            service.CustomEvent(name);
            return;
        }
        service.CustomEvent(name, new Dictionary<string, object?> { [key] = value });
    }

    /// <summary>
    /// A custom event with keys[i] = values[i] for every key (a repeated key keeps the later value). Keys beyond the
    /// values are left out, where the map would otherwise fail on a missing value.
    /// </summary>
    public static void SendEvent(string name, string[] keys, object?[] values)
    {
        var map = new Dictionary<string, object?>();
        for (var i = 0; i < keys.Length && i < values.Length; i++) map[keys[i]] = values[i];
        Service.CustomEvent(name, map);
    }

    // Static by design, with no owner object: the service is the one of the running engine.
    private static IEngineAnalytics Service => EngineContext.Current.RequireService<IEngineAnalytics>();
}
