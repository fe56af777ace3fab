using Ricochet.Engine.Core;

namespace Ricochet.Engine.Services.Analytics;

/// <summary>
/// Registers the desktop analytics services; code reaches them as the engine services <see cref="IProductAnalytics"/>,
/// <see cref="IEngineAnalytics"/> and <see cref="IAttributionSdk"/>.
/// </summary>
public static class AnalyticsServices
{
    /// <summary>
    /// Registers the desktop analytics services on one queue: the file <paramref name="queuePath"/> (in memory when
    /// null) and, when <paramref name="collector"/> is set, sending to it. Services already registered stay.
    /// </summary>
    public static (IProductAnalytics Product, IEngineAnalytics Engine, IAttributionSdk Attribution) RegisterDesktop(EngineContext engine, string? queuePath, Uri? collector)
    {
        var recorder = new AnalyticsRecorder(engine, new EventQueue(queuePath, engine.Log));
        var product = engine.GetService<IProductAnalytics>();
        if (product == null)
        {
            var desktop = new ProductAnalytics(engine, recorder, collector);
            engine.SetService<IProductAnalytics>(desktop);
            engine.AddSystem(desktop);
            product = desktop;
        }
        var vendor = engine.GetService<IEngineAnalytics>();
        if (vendor == null) engine.SetService(vendor = new EngineAnalytics(recorder));
        var attribution = engine.GetService<IAttributionSdk>();
        if (attribution == null) engine.SetService(attribution = new AttributionSdk(recorder));
        return (product, vendor, attribution);
    }
}
