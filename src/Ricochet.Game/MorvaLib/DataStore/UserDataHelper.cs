using Ricochet.Engine.Core;
using Ricochet.Engine.Storage;

namespace MorvaLib.DataStore;

/// <summary>
/// The sound and vibration settings in the preference store ("is_sound", "is_vibe": 1 on, 0 off, on when absent).
/// Without a preference store (an engine started without a data path) both read as on and changes are not kept.
/// </summary>
public static class UserDataHelper
{
    private const string SoundKey = "is_sound";
    private const string VibeKey = "is_vibe";

    public static bool IsSound() => GetFlag(SoundKey);

    /// <summary>Stores 1 or 0 under "is_sound" and saves the store.</summary>
    public static void SetIsSound(bool flg) => SetFlag(SoundKey, flg);

    public static bool IsVibe() => GetFlag(VibeKey);

    /// <summary>Stores 1 or 0 under "is_vibe" and saves the store.</summary>
    public static void SetIsVibe(bool flg) => SetFlag(VibeKey, flg);

    private static bool GetFlag(string key) => Prefs == null || Prefs.GetInt(key, 1) == 1;

    private static void SetFlag(string key, bool flg)
    {
        var prefs = Prefs;
        if (prefs == null) return;
        prefs.SetInt(key, flg ? 1 : 0);
        prefs.Save();
    }

    private static Prefs? Prefs => EngineContext.HasCurrent ? EngineContext.Current.Prefs : null;
}
