/*
 * Checks the game's UserDataHelper and the library's helper of the same name, aliased here as
 * Library, which read and write the same preference keys. Every test starts with an empty
 * temporary directory and a host whose clock starts at a fixed time. Tests write through the
 * helpers or plant raw values through Live, then read back through either helper. OnDisk opens the
 * saved file as a second store, which separates values that were saved from values that are only
 * in memory.
 */
using App.Core.Data;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Storage;
using Ricochet.Engine.Time;
using Ricochet.Game.Tests.TestSupport;
using static App.Core.Const.Define;
using Library = MorvaLib.DataStore.UserDataHelper;

namespace Ricochet.Game.Tests.Data;

/// <summary>The saved-data helpers against the engine's real preference store in a temporary data directory.</summary>
public sealed class UserDataHelperTests : IDisposable
{
    /// <summary>
    /// The simulated clock starts here, so a missing installation date, which falls back to the
    /// current time, can be compared exactly.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Local);
    private readonly TempDir _dir = new();
    private readonly MemoryLog _log = new();
    /// <summary>
    /// Not readonly, because the restart test disposes this host and puts a new one in its place.
    /// </summary>
    private HeadlessHost _host;

    public UserDataHelperTests() =>
        _host = new HeadlessHost(new EngineOptions { PersistentDataPath = _dir.Path, Log = _log, Clock = new SimulatedClock(Now) });

    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    /// <summary>The store as the next launch sees it: read from the file, so a write that was not saved is missing.</summary>
    private Prefs OnDisk() => new(Path.Combine(_dir.Path, Prefs.FileName), new MemoryLog());

    /// <summary>
    /// The running host's own store, used to plant values that the helpers would not write
    /// themselves, such as a flag of 2 or a malformed date.
    /// </summary>
    private static Prefs Live => EngineContext.Current.Prefs!;

    /// <summary>
    /// Each row holds a label for the failure message, the write, the key and the raw stored value,
    /// whose type selects the getter. Some encodings are easy to misread: first_launch is inverted,
    /// so IsFirstLaunch = false stores 1; 25 percent is stored as 0.25; and UseHasCoin(4) on an
    /// empty store gives 0 - 4 = -4. Dates are tick counts kept as text: 2021-04-01 is 737880 days
    /// of 864000000000 ticks each, or 637528320000000000.
    /// </summary>
    public static TheoryData<string, Action, string, object> Writes => new()
    {
        { "IsFirstLaunch = false", () => UserDataHelper.IsFirstLaunch = false, "first_launch", 1 },
        { "IsFirstLaunch = true", () => UserDataHelper.IsFirstLaunch = true, "first_launch", 0 },
        { "SetIsSound(false)", () => UserDataHelper.SetIsSound(false), "is_sound", 0 },
        { "SetIsVibe(false)", () => UserDataHelper.SetIsVibe(false), "is_vibe", 0 },
        { "SetIsVibe(true)", () => UserDataHelper.SetIsVibe(true), "is_vibe", 1 },
        { "SetIsClear(12)", () => UserDataHelper.SetIsClear(12), "is_clear_12", 1 },
        { "AlreadyPlay(7)", () => UserDataHelper.AlreadyPlay(7), "already_play_7", 1 },
        { "StageClear(41)", () => UserDataHelper.StageClear(41), "latest_clear_stage_no", 41 },
        { "AddHasCoin(10)", () => UserDataHelper.AddHasCoin(10), "has_coin", 10 },
        { "UseHasCoin(4)", () => UserDataHelper.UseHasCoin(4), "has_coin", -4 },
        { "SetDlVersion", () => UserDataHelper.SetDlVersion("1.4.2"), "dl_version", "1.4.2" },
        { "AddSkinProgress(25)", () => UserDataHelper.AddSkinProgress(25, out _), "skin_progress", 0.25f },
        { "SetShowFirstSkin", UserDataHelper.SetShowFirstSkin, "already_shown_first_skin", 1 },
        { "SetSelectedSkinId(Player, 3)", () => UserDataHelper.SetSelectedSkinId(kSkinBody.Player, 3), "skin_player", 3 },
        { "SetSkinStatus(Player, 3, Unlock)", () => UserDataHelper.SetSkinStatus(kSkinBody.Player, 3, kSkinStatus.Unlock), "skin_player3", 2 },
        { "SetSkinStatus(Flag, 10, CanUnlock)", () => UserDataHelper.SetSkinStatus(kSkinBody.Flag, 10, kSkinStatus.CanUnlock), "skin_flag10", 1 },
        { "SetSelectedSkinId(Particle, 2)", () => UserDataHelper.SetSelectedSkinId(kSkinBody.Particle, 2), "skin_particle", 2 },
        { "SetHasNewSkin(Handle)", () => UserDataHelper.SetHasNewSkin(kSkinBody.Handle), "new_handle", 1 },
        { "ReadHasNewSkin(Line)", () => UserDataHelper.ReadHasNewSkin(kSkinBody.Line), "new_line", 0 },
        { "SetInstallDate(2021-04-01)", () => UserDataHelper.SetInstallDate(new DateTime(2021, 4, 1, 0, 0, 0, DateTimeKind.Local)), "install_date", "637528320000000000" },
        { "IncrementAnalyticsCount", () => UserDataHelper.IncrementAnalyticsCount("stage_start"), "c_stage_start", 1 },
        { "library DoneFirstLaunch", Library.DoneFirstLaunch, "first_launch", 1 },
        { "library SetIsSound(false)", () => Library.SetIsSound(false), "is_sound", 0 },
        { "library SetIsVibe(false)", () => Library.SetIsVibe(false), "is_vibe", 0 },
        { "library SetDlVersion", () => Library.SetDlVersion("0.9"), "dl_version", "0.9" },
        { "library SetInstallDate", () => Library.SetInstallDate(new DateTime(2021, 4, 1, 0, 0, 0, DateTimeKind.Local)), "install_date", "637528320000000000" },
        { "library IncrementAnalyticsCount", () => Library.IncrementAnalyticsCount("ad"), "c_ad", 1 },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Each_write_lands_under_its_key_with_its_encoding_and_is_on_disk_at_once(string operation, Action write, string key, object stored)
    {
        write();
        // Opened after the write and without disposing the host, so a value that is saved only at
        // shutdown would be missing here.
        using var disk = OnDisk();
        // The fallbacks are values no row expects, so a missing key cannot pass as a stored one.
        // The cast to object gives the branches a common type while each result keeps its own.
        var found = stored switch
        {
            int => (object)disk.GetInt(key, int.MinValue),
            float => disk.GetFloat(key, float.NaN),
            _ => disk.GetString(key, "<absent>"),
        };
        // Equals on boxed values compares type as well as value, so an int 1 does not match a
        // float 1.
        Assert.True(stored.Equals(found), $"{operation}: expected {stored} under \"{key}\", found {found}");
    }

    [Fact]
    public void Key_builders_follow_the_saved_format()
    {
        // The keys are spelled out because existing saves depend on them: after a rename the old
        // values would no longer be found.
        Assert.Equal(
            new[] { "latest_clear_stage_no", "has_coin", "first_launch", "dl_version", "skin_progress", "already_shown_first_skin", "is_sound", "is_vibe", "install_date" },
            new[] { PrefKeys.LatestClearStageNo, PrefKeys.HasCoin, PrefKeys.FirstLaunch, PrefKeys.DlVersion, PrefKeys.SkinProgress, PrefKeys.AlreadyShownFirstSkin, PrefKeys.Sound, PrefKeys.Vibe, PrefKeys.InstallDate });
        Assert.Equal("already_clear_105", PrefKeys.AlreadyClear(105));
        // The number is appended as it is, sign included; no range is enforced.
        Assert.Equal("is_clear_-3", PrefKeys.IsClear(-3));
        // The key of the selected skin is the prefix of the status keys, "skin_player" against
        // "skin_player0", so the number must be appended even when it is zero.
        Assert.NotEqual(PrefKeys.SelectedSkin(kSkinBody.Player), PrefKeys.SkinStatus(kSkinBody.Player, 0));
        Assert.Equal("skin_player0", PrefKeys.SkinStatus(kSkinBody.Player, 0));
        Assert.Equal(new[] { "new_player", "new_handle", "new_line", "new_particle", "new_flag" },
            new[] { kSkinBody.Player, kSkinBody.Handle, kSkinBody.Line, kSkinBody.Particle, kSkinBody.Flag }.Select(PrefKeys.HasNewSkin));
    }

    [Fact]
    public void A_fresh_store_reads_as_a_new_player_and_writes_nothing()
    {
        // With no stored download version the getter answers with the running application's
        // version, which is set here to a recognisable value.
        _host.Engine.Application.Version = "2.3.4";
        Assert.Equal(0, UserDataHelper.GetHasCoin());
        Assert.Equal(0, UserDataHelper.GetLastClearStageNo());
        Assert.True(UserDataHelper.IsSound());
        Assert.True(UserDataHelper.IsVibe());
        Assert.True(UserDataHelper.IsFirstLaunch);
        Assert.True(Library.IsFirstLaunch());
        Assert.Equal("2.3.4", UserDataHelper.GetDlVersion());
        Assert.Equal(0f, UserDataHelper.GetSkinProgress());
        Assert.False(UserDataHelper.AlreadyShownFirstSkin());
        Assert.False(UserDataHelper.IsClear(1));
        Assert.True(UserDataHelper.IsFirstPlay(1));
        Assert.Equal(kSkinStatus.Lock, UserDataHelper.SkinStatus(kSkinBody.Line, 4));
        Assert.False(UserDataHelper.HasNewSkin(kSkinBody.Player));
        Assert.Equal(Now, UserDataHelper.GetInstallDate());
        Assert.Equal(Now, Library.GetInstallDate());
        Assert.False(UserDataHelper.HasInstallDate());
        // The getters above answer with defaults; if one of them stored its default, the file
        // would exist.
        Assert.False(File.Exists(Path.Combine(_dir.Path, Prefs.FileName)));
    }

    [Fact]
    public void The_highest_cleared_stage_only_rises_and_coins_are_not_clamped()
    {
        UserDataHelper.StageClear(5);
        // Replaying a lower stage must not lower the record, so 3 after 5 is ignored.
        UserDataHelper.StageClear(3);
        Assert.Equal(5, UserDataHelper.GetLastClearStageNo());
        UserDataHelper.StageClear(6);
        Assert.Equal(6, UserDataHelper.GetLastClearStageNo());

        UserDataHelper.AddHasCoin(10);
        UserDataHelper.AddHasCoin(30);
        // 10 + 30 - 50 = -10: the balance may go negative, so a caller has to check the funds
        // before spending.
        UserDataHelper.UseHasCoin(50);
        Assert.Equal(-10, UserDataHelper.GetHasCoin());
    }

    [Fact]
    public void Flags_are_true_only_for_a_stored_one()
    {
        // A stored 0 counts the same as a missing key: the stage has not been played yet.
        Live.SetInt(PrefKeys.AlreadyPlay(7), 0);
        Assert.True(UserDataHelper.IsFirstPlay(7));
        UserDataHelper.AlreadyPlay(7);
        Assert.False(UserDataHelper.IsFirstPlay(7));
        Assert.True(UserDataHelper.IsFirstPlay(8));

        // Only exactly 1 reads as true. For sound, which is on when nothing is stored, a stored 2
        // reads as off, so the default applies only to a missing key.
        Live.SetInt(PrefKeys.IsClear(2), 2);
        Live.SetInt(PrefKeys.Sound, 2);
        Live.SetInt(PrefKeys.AlreadyShownFirstSkin, 0);
        Assert.False(UserDataHelper.IsClear(2));
        Assert.False(UserDataHelper.IsSound());
        Assert.False(UserDataHelper.AlreadyShownFirstSkin());
        UserDataHelper.SetIsClear(2);
        Assert.True(UserDataHelper.IsClear(2));

        UserDataHelper.SetHasNewSkin(kSkinBody.Flag);
        Assert.True(UserDataHelper.HasNewSkin(kSkinBody.Flag));
        // Despite its name this call writes: it stores 0, which marks the new skin as seen.
        UserDataHelper.ReadHasNewSkin(kSkinBody.Flag);
        Assert.False(UserDataHelper.HasNewSkin(kSkinBody.Flag));
    }

    [Fact]
    public void The_selected_skin_and_the_status_of_skin_zero_are_separate_values()
    {
        UserDataHelper.SetSelectedSkinId(kSkinBody.Player, 4);
        // Skin 0 is the case most likely to collide, since dropping its number would overwrite the
        // selected skin's key.
        UserDataHelper.SetSkinStatus(kSkinBody.Player, 0, kSkinStatus.Unlock);
        Assert.Equal(4, UserDataHelper.SelectedSkinId(kSkinBody.Player));
        Assert.Equal(kSkinStatus.Unlock, UserDataHelper.SkinStatus(kSkinBody.Player, 0));
        Assert.Equal(0, UserDataHelper.SelectedSkinId(kSkinBody.Handle));
    }

    [Fact]
    public void Skin_progress_adds_in_single_precision_and_resets_when_full()
    {
        var returned = new List<(float P, bool Full)>();
        // The steps are 0.4, 0.8 and 1.2; the last is capped and returned as 1 with the full flag
        // set.
        for (var i = 0; i < 3; i++) returned.Add((UserDataHelper.AddSkinProgress(40, out var full), full));
        Assert.Equal(new[] { (0.4f, false), (0.8f, false), (1f, true) }, returned);
        // What is stored differs from what was just returned: a full bar is saved as 0, and the
        // surplus 0.2 is not carried over.
        Assert.Equal(0f, UserDataHelper.GetSkinProgress());

        var fullAt = new List<int>();
        // Ten additions of 0.1 tell the precisions apart: in single precision the sum ends
        // slightly above 1, in double precision slightly below it, which would delay the full bar
        // to an eleventh call.
        for (var i = 1; i <= 10; i++)
        {
            UserDataHelper.AddSkinProgress(10, out var full);
            if (full) fullAt.Add(i);
        }
        Assert.Equal(new[] { 10 }, fullAt);
        Assert.Equal(0f, UserDataHelper.GetSkinProgress());

        Assert.Equal(0.5f, UserDataHelper.AddSkinProgress(50, out _));
        // 0.5 + 0.9 = 1.4 is again capped at 1, so callers never see more than a full bar.
        Assert.Equal(1f, UserDataHelper.AddSkinProgress(90, out var overfull));
        Assert.True(overfull);
    }

    [Fact]
    public void The_installation_date_is_written_once_as_local_ticks_and_read_back_unchanged()
    {
        var first = new DateTime(2021, 4, 1, 0, 0, 0, DateTimeKind.Local);
        UserDataHelper.SetInstallDate(first);
        // The first date wins. Neither this later date nor the library's earlier one below may
        // replace it, so days since installation stay stable.
        UserDataHelper.SetInstallDate(new DateTime(2025, 1, 1, 9, 0, 0, DateTimeKind.Local));
        Library.SetInstallDate(new DateTime(2024, 1, 1));
        Assert.Equal("637528320000000000", Live.GetString(PrefKeys.InstallDate));
        Assert.True(UserDataHelper.HasInstallDate());
        Assert.Equal(first, UserDataHelper.GetInstallDate());
        Assert.Equal(first.Ticks, Library.GetInstallDate().Ticks);
    }

    /// <summary>
    /// The rows fail in different ways: a word, empty text, a number too large for 64 bits, and a
    /// number that parses but lies below the smallest tick count a DateTime accepts.
    /// </summary>
    [Theory]
    [InlineData("yesterday")]
    [InlineData("")]
    [InlineData("99999999999999999999")]
    [InlineData("-5")]
    public void An_installation_date_that_is_not_a_tick_count_counts_as_absent_and_is_replaced(string stored)
    {
        Live.SetString(PrefKeys.InstallDate, stored);
        Assert.False(UserDataHelper.HasInstallDate());
        Assert.Equal(Now, UserDataHelper.GetInstallDate());
        // The bad value is not swallowed silently: a warning names the key it was found under.
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("install_date", StringComparison.Ordinal));

        var date = new DateTime(2022, 2, 2, 2, 2, 2, DateTimeKind.Local);
        // The write-once rule protects only a readable date, so this write goes through where a
        // valid stored date would have blocked it.
        UserDataHelper.SetInstallDate(date);
        Assert.Equal(date, UserDataHelper.GetInstallDate());
    }

    [Fact]
    public void The_two_copies_see_each_others_values()
    {
        // Both helpers must agree on keys and encodings, the inverted first-launch flag included.
        UserDataHelper.IsFirstLaunch = false;
        Assert.False(Library.IsFirstLaunch());

        Library.SetIsSound(false);
        Library.SetIsVibe(false);
        Library.SetDlVersion("1.0.7");
        Library.IncrementAnalyticsCount("play");
        Assert.False(UserDataHelper.IsSound());
        Assert.False(UserDataHelper.IsVibe());
        Assert.Equal("1.0.7", UserDataHelper.GetDlVersion());
        // The library counted 1, so the game's call continues with 2 instead of starting its own
        // count.
        Assert.Equal(2, UserDataHelper.IncrementAnalyticsCount("play"));
        Assert.Equal(2, Library.GetAnalyticsCount("play"));

        UserDataHelper.SetInstallDate(Now);
        Assert.True(Library.HasInstallDate());
        Assert.Equal(Now, Library.GetInstallDate());
    }

    [Fact]
    public void A_cleared_stage_the_coins_and_the_settings_are_there_after_a_restart_on_the_same_data_directory()
    {
        UserDataHelper.IsFirstLaunch = false;
        UserDataHelper.StageClear(4);
        UserDataHelper.SetIsClear(4);
        UserDataHelper.AddHasCoin(10);
        UserDataHelper.AddHasCoin(20);
        Library.SetIsSound(false);
        Library.SetIsVibe(false);
        UserDataHelper.SetInstallDate(Now);

        // The old host is disposed before the new one opens the same directory. The new host gets
        // no simulated clock, so the installation date below matches Now through the saved value
        // and not through the current-time fallback.
        _host.Dispose();
        _host = new HeadlessHost(new EngineOptions { PersistentDataPath = _dir.Path, Log = _log });
        Assert.False(UserDataHelper.IsFirstLaunch);
        Assert.Equal(4, UserDataHelper.GetLastClearStageNo());
        Assert.True(UserDataHelper.IsClear(4));
        // 10 + 20 = 30, so both additions were saved, not just the first.
        Assert.Equal(30, UserDataHelper.GetHasCoin());
        Assert.False(Library.IsSound());
        Assert.False(UserDataHelper.IsVibe());
        Assert.Equal(Now, UserDataHelper.GetInstallDate());
    }
}
