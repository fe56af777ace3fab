using App.Core.Manager;
using Ricochet.Engine.Core;
using Ricochet.Engine.Services.Analytics;

namespace Ricochet.Game.Content;

/// <summary>
/// The desktop analytics services on one event queue file; the queue goes to the data server's collector when a data
/// server is set (the desktop build is offline otherwise, and the events wait in the file).
/// </summary>
public static class AnalyticsSetup
{
    /// <summary>The collector's path below the data server's address.</summary>
    public const string CollectorPath = "analytics/events";

    public static void Register(EngineContext engine, string queuePath)
    {
        var collector = CollectorUrl(engine);
        AnalyticsServices.RegisterDesktop(engine, queuePath, collector);
        engine.Log.Info("[Analytics] events are queued in " + queuePath + (collector != null ? " and sent to " + collector : ""));
    }

    /// <summary>The collector's address, or null when no data server is set.</summary>
    public static Uri? CollectorUrl(EngineContext engine)
    {
        var baseUrl = RequestDataManager.DataServerBaseUrl(engine);
        return baseUrl != null && Uri.TryCreate(baseUrl + CollectorPath, UriKind.Absolute, out var url) ? url : null;
    }
}
