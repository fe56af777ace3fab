using System.Globalization;
using System.Text.Json;
using MorvaLib;
using Ricochet.Engine.Core;

namespace App.Core.Manager;

/// <summary>
/// The game's configuration: one JSON object downloaded from the data server and handed over with
/// <see cref="SetJson(string)"/>. Every value has a default, so the game runs unchanged when nothing was downloaded; a value
/// of the wrong kind falls back to its own default.
/// </summary>
public sealed class ConfigManager : Singleton<ConfigManager>
{
    private const string LogPrefix = "[Config] ";

    /// <summary>The configuration's keys.</summary>
    public static class Key
    {
        public const string SheetName = "sheet_name";
        public const string FirstInterstitialStartStageNo = "f_inste_st";
        public const string FirstInterstitialIntervalCount = "f_inste_iv";
        public const string SecondInterstitialStartStageNo = "s_inste_st";
        public const string SecondInterstitialIntervalCount = "s_inste_iv";
        public const string FirstReviewStage = "f_review_st";
        public const string ReviewFrequency = "review_iv";
        public const string ShowSkipCount = "show_skip_c";
        public const string AutoRewind = "auto_rewind";
        public const string WallFall = "wall_fall";
        public const string ImmediateClear = "immediate_clear";
        public const string MissInterstitialIntervalSeconds = "m_inste_iv_s";
        public const string IsImmortal = "is_immortal";
        public const string TestName = "test_name";
        public const string DaysRequiredToDisplayRoulette = "days_required_to_display_roulette";
    }

    /// <summary>The value of each key when the configuration does not give a usable one. Flags are 1 (true) or 0.</summary>
    public static class DefaultValue
    {
        public const string SheetName = "a";
        public const int FirstInterstitialStartStageNo = 2;
        public const int FirstInterstitialIntervalCount = 2;
        public const int SecondInterstitialStartStageNo = 999;
        public const int SecondInterstitialIntervalCount = 2;
        public const int FirstReviewStage = 30;
        public const int ReviewFrequency = 50;
        public const int ShowSkipCount = 3;
        public const int AutoRewind = 1;
        public const int WallFall = 1;
        public const int ImmediateClear = 1;
        public const int MissInterstitialIntervalSeconds = 999;
        public const int IsImmortal = 0;
        public const string TestName = "none";
        public const int DaysRequiredToDisplayRoulette = 1;
    }

    /// <summary>Sheet name of development builds.</summary>
    public const string DevelopmentSheetName = "dev";

    /// <summary>The configuration's members (nulls left out); null when the text was unusable.</summary>
    private Dictionary<string, JsonElement>? _configData = new(StringComparer.Ordinal);

    /// <summary>
    /// Takes the downloaded configuration. Text that is not a JSON object leaves no configuration at all (every getter
    /// then gives its default); members that are null count as missing. Faults are logged.
    /// </summary>
    public void SetJson(string json) => SetJson(json, "the configuration");

    /// <summary><see cref="SetJson(string)"/>, naming <paramref name="source"/> (a file or an address) in the log.</summary>
    public void SetJson(string json, string source)
    {
        _configData = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log(source + " is not a JSON object; using the defaults");
                return;
            }
            var data = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.Null) data.Remove(member.Name);
                else data[member.Name] = member.Value.Clone();
            }
            _configData = data;
            ReportWrongKinds(source);
        }
        catch (JsonException e)
        {
            Log(source + " is not JSON (" + e.Message + "); using the defaults");
        }
    }

    /// <summary>
    /// The value parsed as a decimal 32-bit integer (white space and a sign allowed), from a JSON number or a string,
    /// or <paramref name="def"/>.
    /// </summary>
    public int GetInt(string key, int def) =>
        TryGetText(key, out var text, out var kind) && kind is JsonValueKind.Number or JsonValueKind.String && TryParseInt(text, out var value) ? value : def;

    /// <summary>The value of a JSON string as written, or a JSON number in its decimal form; otherwise <paramref name="def"/>.</summary>
    public string GetString(string key, string def) =>
        TryGetText(key, out var text, out var kind) && kind is JsonValueKind.String or JsonValueKind.Number ? text : def;

    /// <summary>The value parsed as "true" or "false" in any letter case, or <paramref name="def"/>.</summary>
    public bool GetBool(string key, bool def) => TryGetText(key, out var text, out _) && bool.TryParse(text, out var value) ? value : def;

    /// <summary>"dev" in development builds, otherwise the configured sheet name.</summary>
    public string GetSheetName() =>
        Engine.Application.IsDevelopmentBuild ? DevelopmentSheetName : GetString(Key.SheetName, DefaultValue.SheetName);

    public int GetFirstInterstitialStartStageNo() => GetInt(Key.FirstInterstitialStartStageNo, DefaultValue.FirstInterstitialStartStageNo);
    public int GetFirstInterstitialIntervalCount() => GetInt(Key.FirstInterstitialIntervalCount, DefaultValue.FirstInterstitialIntervalCount);
    public int GetSecondInterstitialStartStageNo() => GetInt(Key.SecondInterstitialStartStageNo, DefaultValue.SecondInterstitialStartStageNo);
    public int GetSecondInterstitialIntervalCount() => GetInt(Key.SecondInterstitialIntervalCount, DefaultValue.SecondInterstitialIntervalCount);
    public int GetFirstReviewStage() => GetInt(Key.FirstReviewStage, DefaultValue.FirstReviewStage);
    public int GetReviewFrequency() => GetInt(Key.ReviewFrequency, DefaultValue.ReviewFrequency);
    public int GetShowSkipCount() => GetInt(Key.ShowSkipCount, DefaultValue.ShowSkipCount);
    public int GetMissInterstitialIntervalSeconds() => GetInt(Key.MissInterstitialIntervalSeconds, DefaultValue.MissInterstitialIntervalSeconds);
    public int GetDaysRequiredToDisplayRoulette() => GetInt(Key.DaysRequiredToDisplayRoulette, DefaultValue.DaysRequiredToDisplayRoulette);

    public bool GetAutoRewind() => GetInt(Key.AutoRewind, DefaultValue.AutoRewind) == 1;
    public bool GetWallFall() => GetInt(Key.WallFall, DefaultValue.WallFall) == 1;
    public bool GetIsImmortal() => GetInt(Key.IsImmortal, DefaultValue.IsImmortal) == 1;
    public bool GetImmediateClear() => GetInt(Key.ImmediateClear, DefaultValue.ImmediateClear) == 1;

    public string GetTestName() => GetString(Key.TestName, DefaultValue.TestName);

    private static readonly (string Key, int Default)[] IntKeys =
    {
        (Key.FirstInterstitialStartStageNo, DefaultValue.FirstInterstitialStartStageNo),
        (Key.FirstInterstitialIntervalCount, DefaultValue.FirstInterstitialIntervalCount),
        (Key.SecondInterstitialStartStageNo, DefaultValue.SecondInterstitialStartStageNo),
        (Key.SecondInterstitialIntervalCount, DefaultValue.SecondInterstitialIntervalCount),
        (Key.FirstReviewStage, DefaultValue.FirstReviewStage),
        (Key.ReviewFrequency, DefaultValue.ReviewFrequency),
        (Key.ShowSkipCount, DefaultValue.ShowSkipCount),
        (Key.AutoRewind, DefaultValue.AutoRewind),
        (Key.WallFall, DefaultValue.WallFall),
        (Key.ImmediateClear, DefaultValue.ImmediateClear),
        (Key.MissInterstitialIntervalSeconds, DefaultValue.MissInterstitialIntervalSeconds),
        (Key.IsImmortal, DefaultValue.IsImmortal),
        (Key.DaysRequiredToDisplayRoulette, DefaultValue.DaysRequiredToDisplayRoulette),
    };

    private static readonly (string Key, string Default)[] StringKeys =
    {
        (Key.SheetName, DefaultValue.SheetName),
        (Key.TestName, DefaultValue.TestName),
    };

    /// <summary>One log line per key of the table whose value the getters cannot use.</summary>
    private void ReportWrongKinds(string source)
    {
        foreach (var (key, def) in IntKeys)
        {
            if (!TryGetText(key, out var text, out var kind)) continue;
            if (kind is JsonValueKind.Number or JsonValueKind.String && TryParseInt(text, out _)) continue;
            Log(source + ": \"" + key + "\" is not a whole number (" + Shorten(_configData![key].GetRawText()) + "); using " + def.ToString(CultureInfo.InvariantCulture));
        }
        foreach (var (key, def) in StringKeys)
        {
            if (!TryGetText(key, out _, out var kind) || kind is JsonValueKind.String or JsonValueKind.Number) continue;
            Log(source + ": \"" + key + "\" is not a string (" + Shorten(_configData![key].GetRawText()) + "); using \"" + def + "\"");
        }
    }

    private static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

    private bool TryGetText(string key, out string text, out JsonValueKind kind)
    {
        text = "";
        kind = JsonValueKind.Undefined;
        if (_configData == null || !_configData.TryGetValue(key, out var value)) return false;
        kind = value.ValueKind;
        text = kind == JsonValueKind.String ? value.GetString() ?? "" : value.GetRawText();
        return true;
    }

    private void Log(string message) => EngineOrNone?.Log.Warning(LogPrefix + message);
}
