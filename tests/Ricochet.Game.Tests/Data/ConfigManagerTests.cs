/*
 * Checks how ConfigManager turns a JSON text into typed settings, and what each getter gives when
 * the text or a single value is unusable. The constructor starts a headless engine host, and the
 * tests then work through the static ConfigManager.I, feeding it text with SetJson and reading the
 * getters back. The helper All collects the getters into one array, which is compared with
 * Defaults or with a full set of expected values. xUnit builds a new instance for each test case,
 * so each case has its own host and log.
 */
using App.Core.Manager;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;

namespace Ricochet.Game.Tests.Data;

public sealed class ConfigManagerTests : IDisposable
{
    private readonly MemoryLog _log = new();
    private readonly HeadlessHost _host;

    public ConfigManagerTests() => _host = new HeadlessHost(new EngineOptions { Log = _log });

    /// <summary>
    /// xUnit calls this after each case, so a host is shut down before the next case of this class
    /// starts its own.
    /// </summary>
    public void Dispose() => _host.Dispose();

    /// <summary>Every getter with its value, read after the same configuration.</summary>
    private static object[] All(ConfigManager c) =>
    [
        c.GetSheetName(), c.GetFirstInterstitialStartStageNo(), c.GetFirstInterstitialIntervalCount(), c.GetSecondInterstitialStartStageNo(),
        c.GetSecondInterstitialIntervalCount(), c.GetFirstReviewStage(), c.GetReviewFrequency(), c.GetShowSkipCount(), c.GetAutoRewind(),
        c.GetWallFall(), c.GetImmediateClear(), c.GetMissInterstitialIntervalSeconds(), c.GetIsImmortal(), c.GetTestName(),
        c.GetDaysRequiredToDisplayRoulette(),
    ];

    /// <summary>
    /// The order must match All, since the arrays are compared position by position. The types
    /// count too: 999 is a number here, so a getter returning the text "999" would not match.
    /// </summary>
    private static readonly object[] Defaults = ["a", 2, 2, 999, 2, 30, 50, 3, true, true, true, 999, false, "none", 1];

    [Fact]
    public void Before_any_configuration_every_getter_gives_its_default()
    {
        Assert.Equal(Defaults, All(ConfigManager.I));
        Assert.Equal(3, ConfigManager.I.GetShowSkipCount());
        Assert.Equal("none", ConfigManager.I.GetTestName());
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("{\"show_skip_c\": 5")]
    [InlineData("\"show_skip_c\"")]
    [InlineData("null")]
    public void Text_that_is_not_a_json_object_gives_every_default(string json)
    {
        // Values other than the defaults are set first, so the test shows that bad text clears an
        // earlier configuration. If SetJson merely ignored such text, the skip count would still
        // be 9 and the test name "B".
        ConfigManager.I.SetJson("{\"show_skip_c\": 9, \"test_name\": \"B\"}");
        ConfigManager.I.SetJson(json);
        Assert.Equal(Defaults, All(ConfigManager.I));
        Assert.True(_log.Contains(LogLevel.Warning, "[Config]"));
    }

    [Fact]
    public void Every_key_is_read_from_a_full_configuration()
    {
        // Numbers and quoted numbers are mixed on purpose: f_inste_iv is the text "4" and
        // wall_fall the text "0", yet they read as 4 and false. Each value differs from its
        // default, so a misspelt key would show up, and unknown_key must do no harm.
        ConfigManager.I.SetJson("""
            {"sheet_name": "b", "f_inste_st": 3, "f_inste_iv": "4", "s_inste_st": 50, "s_inste_iv": 5, "f_review_st": 12, "review_iv": 20,
             "show_skip_c": 6, "auto_rewind": 0, "wall_fall": "0", "immediate_clear": 0, "m_inste_iv_s": 45, "is_immortal": 1,
             "test_name": "groupB", "days_required_to_display_roulette": 0, "unknown_key": [1]}
            """);
        Assert.Equal(new object[] { "b", 3, 4, 50, 5, 12, 20, 6, false, false, false, 45, true, "groupB", 0 }, All(ConfigManager.I));
    }

    [Theory]
    [InlineData("\"5\"", 5)]
    [InlineData("5", 5)]
    [InlineData("\" 7 \"", 7)]
    [InlineData("\"-2\"", -2)]
    [InlineData("\"+8\"", 8)]
    [InlineData("-4", -4)]
    [InlineData("2.5", 3)]
    [InlineData("\"2.5\"", 3)]
    [InlineData("5.0", 3)]
    [InlineData("1e1", 3)]
    [InlineData("true", 3)]
    [InlineData("null", 3)]
    [InlineData("{}", 3)]
    [InlineData("[5]", 3)]
    [InlineData("\"\"", 3)]
    [InlineData("\"five\"", 3)]
    [InlineData("2147483648", 3)]
    [InlineData("\"0x10\"", 3)]
    public void Integer_values_parse_tolerantly_and_fall_back_to_their_default_alone(string value, int expected)
    {
        // The second key shows that a bad value costs only its own setting: with show_skip_c at
        // 2.5 the skip count falls back to 3 while the review stage is still 12. Whole numbers
        // written as 5.0 or 1e1 are refused as well, and 2147483648 is one above the largest int.
        ConfigManager.I.SetJson("{\"show_skip_c\": " + value + ", \"f_review_st\": 12}");
        Assert.Equal(expected, ConfigManager.I.GetShowSkipCount());
        Assert.Equal(12, ConfigManager.I.GetFirstReviewStage());
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("\"1\"", true)]
    [InlineData("2", false)]
    [InlineData("0", false)]
    [InlineData("true", false)]
    [InlineData("\"yes\"", false)]
    public void A_flag_is_true_only_for_one(string value, bool expected)
    {
        // Flags are sent as numbers, so 1 and "1" switch one on, while the JSON literal true does
        // not.
        ConfigManager.I.SetJson("{\"is_immortal\": " + value + "}");
        Assert.Equal(expected, ConfigManager.I.GetIsImmortal());
    }

    [Theory]
    [InlineData("\"groupB\"", "groupB")]
    [InlineData("12", "12")]
    [InlineData("-0.5", "-0.5")]
    [InlineData("null", "none")]
    [InlineData("true", "none")]
    [InlineData("[\"x\"]", "none")]
    [InlineData("{\"a\":1}", "none")]
    public void Strings_are_their_text_and_a_null_is_missing(string value, string expected)
    {
        // A number keeps its written form, so -0.5 becomes "-0.5". Literals, arrays and objects
        // have no text of their own here and give the default "none".
        ConfigManager.I.SetJson("{\"test_name\": " + value + "}");
        Assert.Equal(expected, ConfigManager.I.GetTestName());
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("\"FALSE\"", false)]
    [InlineData("\"True\"", true)]
    [InlineData("false", false)]
    [InlineData("1", null)]
    [InlineData("\"maybe\"", null)]
    public void Booleans_parse_in_any_letter_case_and_anything_else_is_the_default(string value, bool? parsed)
    {
        // A null in parsed means the value is not a boolean. Asking with both defaults tells a
        // parsed value from a fallback: "FALSE" gives false twice, while 1 gives true and then
        // false, following the default passed in.
        ConfigManager.I.SetJson("{\"k\": " + value + "}");
        Assert.Equal(parsed ?? true, ConfigManager.I.GetBool("k", true));
        Assert.Equal(parsed ?? false, ConfigManager.I.GetBool("k", false));
        Assert.True(ConfigManager.I.GetBool("absent", true));
    }

    [Fact]
    public void Development_builds_always_read_the_dev_sheet()
    {
        ConfigManager.I.SetJson("{\"sheet_name\": \"b\"}");
        Assert.Equal("b", ConfigManager.I.GetSheetName());
        // The flag is switched after the configuration was set, and the next call already answers
        // "dev". The getter therefore looks at the running engine each time, and the build type
        // outranks the configured sheet "b".
        _host.Engine.Application.IsDevelopmentBuild = true;
        Assert.Equal("dev", ConfigManager.I.GetSheetName());
    }
}
