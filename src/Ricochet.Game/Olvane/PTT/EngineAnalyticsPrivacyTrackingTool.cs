/*
 * Passes the user's tracking choice to the IEngineAnalytics service. Init, OptIn and OptOut all
 * end in Apply, which logs the call and sets four service properties; nothing is kept here, so the
 * latest call decides.
 */
using Ricochet.Engine.Core;
using Ricochet.Engine.Services.Analytics;

namespace Olvane.PTT;

/// <summary>The engine vendor's analytics consent: analytics, device statistics, tracking limit and start-up initialisation. Completes at once.</summary>
public sealed class EngineAnalyticsPrivacyTrackingTool(EngineContext engine) : IPrivacyTrackingTool
{
    public Task Init(bool isOptIn)
    {
        if (isOptIn) OptIn();
        else OptOut();
        return Task.CompletedTask;
    }

    public void OptIn() => Apply(true, "EngineAnalyticsOptIn");

    public void OptOut() => Apply(false, "EngineAnalyticsOptOut");

    private void Apply(bool optIn, string word)
    {
        engine.Log.Info("#OlvaneL : " + word);
        var analytics = engine.RequireService<IEngineAnalytics>();
        analytics.Enabled = optIn;
        analytics.DeviceStatsEnabled = optIn;
        // The limit runs opposite to consent: opting in writes false here and true to the other
        // three properties.
        analytics.LimitUserTracking = !optIn;
        analytics.InitializeOnStartup = optIn;
    }
}
