using Ricochet.Engine.Core;

namespace MorvaLib.Helper;

/// <summary>The second analytics SDK's entry point. It is not connected in this game: nothing is ever sent.</summary>
public static class FirebaseAnalyticsHelper
{
    private const string LogPrefix = "[FirebaseAnalytics] ";

    public static void Initialize() { }

    public static void SetUserProperty(string name, string value) { }

    public static void StartGame(int stageNo) { }

    public static void SendEvent(string name, string key, object value)
    {
        if (key == null || value == null) return;
        SendEvent(name, new[] { key }, new[] { value });
    }

    public static void SendEvent(string name, string[] keys, object[] values) { }

    /// <summary>Logs the screen name; nothing is sent.</summary>
    public static void SetScreen(string screenName)
    {
        if (EngineContext.HasCurrent) EngineContext.Current.Log.Info(LogPrefix + screenName);
    }
}
