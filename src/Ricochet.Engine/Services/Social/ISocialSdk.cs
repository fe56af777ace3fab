namespace Ricochet.Engine.Services.Social;

/// <summary>
/// The social network's SDK as the consent launcher uses it: initialisation, automatic app-event logging, the
/// advertising data-processing options and the app-activation report.
/// </summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts initialisation; <paramref name="onInitialized"/> runs on the main thread when it has finished.</summary>
    void Init(Action onInitialized);

    bool AutoLogAppEventsEnabled { get; set; }

    /// <summary>Limits how the network may use the data for advertising; no options means no limit.</summary>
    void SetDataProcessingOptions(string[] options, int country, int state);

    /// <summary>Reports that the app was activated (opened).</summary>
    void ActivateApp();
}
