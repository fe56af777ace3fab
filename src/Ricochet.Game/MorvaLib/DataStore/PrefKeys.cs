namespace MorvaLib.DataStore;

/// <summary>Keys of the values the library keeps in the preference store; shared with the game's own keys.</summary>
public static class PrefKeys
{
    public const string FirstLaunch = "first_launch";
    public const string DlVersion = "dl_version";
    public const string Sound = "is_sound";
    public const string Vibe = "is_vibe";
    public const string InstallDate = "install_date";
    /// <summary>Music and effect volumes of the desktop's settings, floats in [0, 1].</summary>
    public const string MusicVolume = "music_volume";
    public const string EffectVolume = "effect_volume";

    /// <summary>Prefix of the named analytics counters.</summary>
    internal const string AnalyticsCountPrefix = "c_";
}
