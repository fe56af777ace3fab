using MorvaLib.DataStore;
using static App.Core.Const.Define;

namespace App.Core.Data;

/// <summary>
/// Everything the game remembers between launches, as typed values in the preference store. Every write saves the
/// store at once. Missing values read as their defaults; no value is bounded (the coin balance may go negative).
/// </summary>
public static class UserDataHelper
{
    /// <summary>Get: "first_launch" holds 0 (or is absent). Set: true stores 0, false stores 1.</summary>
    public static bool IsFirstLaunch
    {
        get => PrefsAccess.GetInt(PrefKeys.FirstLaunch, 0) == 0;
        set => PrefsAccess.SetInt(PrefKeys.FirstLaunch, value ? 0 : 1);
    }

    public static bool IsSound() => PrefsAccess.GetFlag(PrefKeys.Sound, true);

    public static void SetIsSound(bool flg) => PrefsAccess.SetFlag(PrefKeys.Sound, flg);

    public static bool IsVibe() => PrefsAccess.GetFlag(PrefKeys.Vibe, true);

    public static void SetIsVibe(bool flg) => PrefsAccess.SetFlag(PrefKeys.Vibe, flg);

    public static bool IsClear(int stageNo) => PrefsAccess.GetInt(PrefKeys.IsClear(stageNo), 0) == 1;

    public static void SetIsClear(int stageNo) => PrefsAccess.SetInt(PrefKeys.IsClear(stageNo), 1);

    /// <summary>True until <see cref="AlreadyPlay"/> stored 1 for the stage.</summary>
    public static bool IsFirstPlay(int stageNo) => PrefsAccess.GetInt(PrefKeys.AlreadyPlay(stageNo), 0) != 1;

    public static void AlreadyPlay(int stageNo) => PrefsAccess.SetInt(PrefKeys.AlreadyPlay(stageNo), 1);

    public static int GetLastClearStageNo() => PrefsAccess.GetInt(PrefKeys.LatestClearStageNo, 0);

    /// <summary>Raises the highest cleared stage; writes nothing when <paramref name="stageNo"/> is not higher.</summary>
    public static void StageClear(int stageNo)
    {
        if (stageNo > GetLastClearStageNo()) PrefsAccess.SetInt(PrefKeys.LatestClearStageNo, stageNo);
    }

    /// <summary>
    /// Forgets the player's progress (cleared and played stages, coins, skins) and keeps everything else: sound,
    /// vibration and volume settings, consent, the installation date and the analytics counters. Saves at once.
    /// </summary>
    public static void ResetProgress()
    {
        if (PrefsAccess.Store is not { } store) return;
        foreach (var key in store.Keys())
        {
            if (PrefKeys.IsProgress(key)) store.DeleteKey(key);
        }
        store.Save();
    }

    public static int GetHasCoin() => PrefsAccess.GetInt(PrefKeys.HasCoin, 0);

    public static void AddHasCoin(int add) => PrefsAccess.SetInt(PrefKeys.HasCoin, GetHasCoin() + add);

    public static void UseHasCoin(int amount) => PrefsAccess.SetInt(PrefKeys.HasCoin, GetHasCoin() - amount);

    /// <summary>The version installed at the first launch; the running version when none is stored.</summary>
    public static string GetDlVersion() => PrefsAccess.GetString(PrefKeys.DlVersion, PrefsAccess.AppVersion);

    public static void SetDlVersion(string version) => PrefsAccess.SetString(PrefKeys.DlVersion, version);

    public static float GetSkinProgress() => PrefsAccess.GetFloat(PrefKeys.SkinProgress, 0f);

    /// <summary>
    /// Adds <paramref name="addPercentage"/> % to the skin progress in 32-bit floats, capped at 1. A call that fills
    /// the bar returns 1 with <paramref name="isFull"/> set and stores 0.
    /// </summary>
    public static float AddSkinProgress(int addPercentage, out bool isFull)
    {
        float p = Math.Min(addPercentage / 100f + GetSkinProgress(), 1f);
        isFull = p >= 1f;
        PrefsAccess.SetFloat(PrefKeys.SkinProgress, isFull ? 0f : p);
        return p;
    }

    public static void SetShowFirstSkin() => PrefsAccess.SetInt(PrefKeys.AlreadyShownFirstSkin, 1);

    public static bool AlreadyShownFirstSkin() => PrefsAccess.GetInt(PrefKeys.AlreadyShownFirstSkin, 0) == 1;

    public static int SelectedSkinId(kSkinBody body) => PrefsAccess.GetInt(PrefKeys.SelectedSkin(body), 0);

    public static void SetSelectedSkinId(kSkinBody body, int skinId) => PrefsAccess.SetInt(PrefKeys.SelectedSkin(body), skinId);

    public static kSkinStatus SkinStatus(kSkinBody body, int skinId) => (kSkinStatus)PrefsAccess.GetInt(PrefKeys.SkinStatus(body, skinId), (int)kSkinStatus.Lock);

    public static void SetSkinStatus(kSkinBody body, int skinId, kSkinStatus status) => PrefsAccess.SetInt(PrefKeys.SkinStatus(body, skinId), (int)status);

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

    public static bool HasNewSkin(kSkinBody body) => PrefsAccess.GetInt(PrefKeys.HasNewSkin(body), 0) == 1;

    public static void SetHasNewSkin(kSkinBody body) => PrefsAccess.SetInt(PrefKeys.HasNewSkin(body), 1);

    public static void ReadHasNewSkin(kSkinBody body) => PrefsAccess.SetInt(PrefKeys.HasNewSkin(body), 0);

    public static int GetAnalyticsCount(string key) => PrefsAccess.GetInt(PrefKeys.AnalyticsCount(key), 0);

    /// <summary>Adds one to the counter and returns the new value.</summary>
    public static int IncrementAnalyticsCount(string key) => PrefsAccess.Increment(PrefKeys.AnalyticsCount(key));
}
