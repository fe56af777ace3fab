using Ricochet.Engine.Core;

namespace Ricochet.Engine.Services.Analytics;

/// <summary>
/// Finds the running engine's analytics services. When none were registered, the desktop ones are registered on a
/// queue kept in memory with no collector, so a run that did not set analytics up records without writing anywhere.
/// </summary>
public static class AnalyticsServices
{
    public static IProductAnalytics Product(EngineContext engine) => engine.GetService<IProductAnalytics>() ?? RegisterDesktop(engine, null, null).Product;
    public static IEngineAnalytics Engine(EngineContext engine) => engine.GetService<IEngineAnalytics>() ?? RegisterDesktop(engine, null, null).Engine;
    public static IAttributionSdk Attribution(EngineContext engine) => engine.GetService<IAttributionSdk>() ?? RegisterDesktop(engine, null, null).Attribution;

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
