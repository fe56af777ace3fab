using System.Globalization;
using System.Text.Json;
using MorvaLib;
using Ricochet.Engine.Core;

namespace App.Core.Manager;

/// <summary>
/// The game's configuration: one JSON object downloaded from the data server and handed over with
/// <see cref="SetJson"/>. Every value has a default, so the game runs unchanged when nothing was downloaded; a value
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

    /// <summary>Each key's value as text: a JSON string as written, anything else as its JSON text. Null when unusable.</summary>
    private Dictionary<string, string>? _configData = new(StringComparer.Ordinal);

    /// <summary>
    /// Takes the downloaded configuration. Text that is not a JSON object leaves no configuration at all (every getter
    /// then gives its default) and is logged; members that are null count as missing.
    /// </summary>
    public void SetJson(string json)
    {
        _configData = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log("the configuration is not a JSON object; using the defaults");
                return;
            }
            var data = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var value = member.Value;
                if (value.ValueKind == JsonValueKind.Null) data.Remove(member.Name);
                else data[member.Name] = value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : value.GetRawText();
            }
            _configData = data;
        }
        catch (JsonException e)
        {
            Log("the configuration is not JSON (" + e.Message + "); using the defaults");
        }
    }

    /// <summary>The value parsed as a decimal 32-bit integer (white space and a sign allowed), or <paramref name="def"/>.</summary>
    public int GetInt(string key, int def) =>
        TryGetText(key, out var text) && int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : def;

    /// <summary>The value's text, or <paramref name="def"/> when the key is missing.</summary>
    public string GetString(string key, string def) => TryGetText(key, out var text) ? text : def;

    /// <summary>The value parsed as "true" or "false" in any letter case, or <paramref name="def"/>.</summary>
    public bool GetBool(string key, bool def) => TryGetText(key, out var text) && bool.TryParse(text, out var value) ? value : def;

    /// <summary>"dev" in development builds, otherwise the configured sheet name.</summary>
    public string GetSheetName() =>
        EngineContext.Current.Application.IsDevelopmentBuild ? DevelopmentSheetName : GetString(Key.SheetName, DefaultValue.SheetName);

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

    private bool TryGetText(string key, out string text)
    {
        text = "";
        return _configData != null && _configData.TryGetValue(key, out text!);
    }

    private static void Log(string message)
    {
        if (EngineContext.HasCurrent) EngineContext.Current.Log.Warning(LogPrefix + message);
    }
}
