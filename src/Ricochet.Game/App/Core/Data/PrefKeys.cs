using System.Globalization;
using static App.Core.Const.Define;

namespace App.Core.Data;

/// <summary>
/// Keys of the preference store. They are a saved format: a later version must read what an earlier one wrote, so
/// the strings never change.
/// </summary>
public static class PrefKeys
{
    public const string LatestClearStageNo = "latest_clear_stage_no";
    public const string HasCoin = "has_coin";
    public const string FirstLaunch = MorvaLib.DataStore.PrefKeys.FirstLaunch;
    public const string DlVersion = MorvaLib.DataStore.PrefKeys.DlVersion;
    public const string SkinProgress = "skin_progress";
    public const string AlreadyShownFirstSkin = "already_shown_first_skin";
    public const string Sound = MorvaLib.DataStore.PrefKeys.Sound;
    public const string Vibe = MorvaLib.DataStore.PrefKeys.Vibe;
    public const string InstallDate = MorvaLib.DataStore.PrefKeys.InstallDate;

    /// <summary>"is_clear_" + the stage number in decimal.</summary>
    public static string IsClear(int stageNo) => IsClearPrefix + Number(stageNo);

    /// <summary>"already_play_" + the stage number in decimal.</summary>
    public static string AlreadyPlay(int stageNo) => AlreadyPlayPrefix + Number(stageNo);

    /// <summary>"already_clear_" + the stage number in decimal.</summary>
    public static string AlreadyClear(int stageNo) => AlreadyClearPrefix + Number(stageNo);

    /// <summary>"skin_" + the body's name in lower case: the selected skin of that body.</summary>
    public static string SelectedSkin(kSkinBody body) => SkinPrefix + BodyName(body);

    /// <summary>"skin_" + the body's name in lower case + the skin id in decimal, with no separator.</summary>
    public static string SkinStatus(kSkinBody body, int id) => SelectedSkin(body) + Number(id);

    /// <summary>"new_" + the body's name in lower case.</summary>
    public static string HasNewSkin(kSkinBody body) => NewSkinPrefix + BodyName(body);

    /// <summary>Whether a key holds the player's progress (cleared and played stages, coins, skins) rather than a setting or a record.</summary>
    public static bool IsProgress(string key) =>
        key is LatestClearStageNo or HasCoin or SkinProgress or AlreadyShownFirstSkin
        || key.StartsWith(IsClearPrefix, StringComparison.Ordinal) || key.StartsWith(AlreadyPlayPrefix, StringComparison.Ordinal)
        || key.StartsWith(AlreadyClearPrefix, StringComparison.Ordinal) || key.StartsWith(SkinPrefix, StringComparison.Ordinal)
        || key.StartsWith(NewSkinPrefix, StringComparison.Ordinal);

    private const string IsClearPrefix = "is_clear_";
    private const string AlreadyPlayPrefix = "already_play_";
    private const string AlreadyClearPrefix = "already_clear_";
    private const string SkinPrefix = "skin_";
    private const string NewSkinPrefix = "new_";

    /// <summary>"c_" + the counter's name.</summary>
    internal static string AnalyticsCount(string name) => MorvaLib.DataStore.PrefKeys.AnalyticsCountPrefix + name;

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string BodyName(kSkinBody body) => body.ToString().ToLowerInvariant();
}
