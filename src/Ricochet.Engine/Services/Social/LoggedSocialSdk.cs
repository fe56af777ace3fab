using Ricochet.Engine.Core;

namespace Ricochet.Engine.Services.Social;

/// <summary>
/// The desktop's social SDK: there is no social network to report to, so it keeps the state it is given and writes
/// each report to the debug log, where an operator can read what the game would send.
/// </summary>
public sealed class LoggedSocialSdk(EngineContext engine) : ISocialSdk
{
    private const string Prefix = "[Social] ";

    public bool IsInitialized { get; private set; }
    public bool AutoLogAppEventsEnabled { get; set; }
    public IReadOnlyList<string> DataProcessingOptions { get; private set; } = Array.Empty<string>();
    public int ActivationCount { get; private set; }

    public void Init(Action onInitialized)
    {
        IsInitialized = true;
        engine.Log.Info(Prefix + "initialised");
        onInitialized();
    }

    public void SetDataProcessingOptions(string[] options, int country, int state)
    {
        DataProcessingOptions = options.ToArray();
        engine.Log.Info(Prefix + "data processing options [" + string.Join(",", options) + "] country " + country + " state " + state);
    }

    public void ActivateApp()
    {
        ActivationCount++;
        engine.Log.Info(Prefix + "app activated (automatic event logging " + (AutoLogAppEventsEnabled ? "on" : "off") + ")");
    }
}
