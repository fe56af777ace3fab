namespace MorvaLib.DataStore;

/// <summary>
/// The library's saved values: first launch, download version, sound and vibration settings, installation date and
/// analytics counters. It shares its keys with the game's own helper, so a value written through one is seen by the
/// other. Every write saves the store at once.
/// </summary>
public static class UserDataHelper
{
    /// <summary>True while "first_launch" holds 0 (or is absent).</summary>
    public static bool IsFirstLaunch() => PrefsAccess.GetInt(PrefKeys.FirstLaunch, 0) == 0;

    /// <summary>Stores 1 in "first_launch".</summary>
    public static void DoneFirstLaunch() => PrefsAccess.SetInt(PrefKeys.FirstLaunch, 1);

    /// <summary>"is_sound" is 1; on when absent.</summary>
    public static bool IsSound() => PrefsAccess.GetFlag(PrefKeys.Sound, true);

    public static void SetIsSound(bool flg) => PrefsAccess.SetFlag(PrefKeys.Sound, flg);

    /// <summary>"is_vibe" is 1; on when absent.</summary>
    public static bool IsVibe() => PrefsAccess.GetFlag(PrefKeys.Vibe, true);

    public static void SetIsVibe(bool flg) => PrefsAccess.SetFlag(PrefKeys.Vibe, flg);

    /// <summary>"music_volume" in [0, 1]; full when absent or out of range.</summary>
    public static float GetMusicVolume() => Volume(PrefKeys.MusicVolume);

    /// <summary>Stores the music volume; without <paramref name="save"/> the store is written later (a slider still moving).</summary>
    public static void SetMusicVolume(float volume, bool save = true) => SetVolume(PrefKeys.MusicVolume, volume, save);

    /// <summary>"effect_volume" in [0, 1]; full when absent or out of range.</summary>
    public static float GetEffectVolume() => Volume(PrefKeys.EffectVolume);

    public static void SetEffectVolume(float volume, bool save = true) => SetVolume(PrefKeys.EffectVolume, volume, save);

    private static void SetVolume(string key, float volume, bool save)
    {
        if (PrefsAccess.Store is not { } store) return;
        store.SetFloat(key, Math.Clamp(float.IsFinite(volume) ? volume : 1f, 0f, 1f));
        if (save) store.Save();
    }

    private static float Volume(string key)
    {
        var v = PrefsAccess.GetFloat(key, 1f);
        return float.IsFinite(v) && v >= 0f && v <= 1f ? v : 1f;
    }

    /// <summary>The version installed at the first launch; the running version when none is stored.</summary>
    public static string GetDlVersion() => PrefsAccess.GetString(PrefKeys.DlVersion, PrefsAccess.AppVersion);

    public static void SetDlVersion(string version) => PrefsAccess.SetString(PrefKeys.DlVersion, version);

    /// <summary>A valid installation date is stored (text that is not a tick count counts as absent).</summary>
    public static bool HasInstallDate() => PrefsAccess.TryGetDate(PrefKeys.InstallDate, out _);

    /// <summary>The stored installation date, or the current local time when none is stored (nothing is written).</summary>
    public static DateTime GetInstallDate() => PrefsAccess.TryGetDate(PrefKeys.InstallDate, out var date) ? date : PrefsAccess.Now;

    /// <summary>Stores the installation date once; a later call never overwrites it.</summary>
    public static void SetInstallDate(DateTime dateTime)
    {
        if (HasInstallDate()) return;
        PrefsAccess.SetDate(PrefKeys.InstallDate, dateTime);
    }

    public static int GetAnalyticsCount(string key) => PrefsAccess.GetInt(PrefKeys.AnalyticsCountPrefix + key, 0);

    /// <summary>Adds one to the counter and returns the new value.</summary>
    public static int IncrementAnalyticsCount(string key) => PrefsAccess.Increment(PrefKeys.AnalyticsCountPrefix + key);
}
