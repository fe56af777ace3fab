/*
 * Runs complete cold starts through BootRun and checks what they save, which stage they pick and
 * how long they wait for the network. Tests about a later launch start a second run on the same
 * temporary directory, so saved data carries over while the engine is new. Earlier launches are
 * imitated by writing user data in the before callback, ahead of the boot. Network behaviour is
 * controlled by leaving the server address out, by scripting HTTP replies, or by using an address
 * that refuses connections.
 */
using App.Core.Data;
using App.Core.Manager;
using Ricochet.Engine.Network;
using MorvaLib;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Boot;

/// <summary>From the root scene to the main scene: first-launch records, the stage to play and the waits on the network.</summary>
public sealed class BootSequenceTests
{
    [Fact]
    public void A_first_launch_stores_its_version_and_install_date_once_and_starts_at_stage_one()
    {
        using var dir = new TempDir();
        // The block disposes the first run before the second one opens the same directory.
        using (var run = BootRun.Create(dir.Path, version: "1.2.3"))
        {
            Assert.True(run.RunToMain());
            // The two flags differ on purpose: the manager remembers what this launch was, while
            // the saved flag is already cleared for the next one.
            Assert.True(PlayingDataManager.I.IsFirstLaunch);
            Assert.False(UserDataHelper.IsFirstLaunch);
            Assert.Equal("1.2.3", UserDataHelper.GetDlVersion());
            Assert.True(UserDataHelper.HasInstallDate());
            Assert.Equal(BootRun.Start, UserDataHelper.GetInstallDate(), TimeSpan.FromSeconds(1));
            Assert.Equal(1, PlayingDataManager.I.StageNo);
            // Together these two checks say that exactly one dl_version event was sent and that it
            // carries this version.
            Assert.Single(run.Analytics.Calls, c => c.StartsWith("design dl_version", StringComparison.Ordinal));
            Assert.Contains(run.Analytics.Calls, c => c.StartsWith("design dl_version:1.2.3", StringComparison.Ordinal));
            Assert.Contains("dimension01 none", run.Analytics.Calls);
            Assert.Contains(run.Analytics.Calls, c => c.StartsWith("design test_name:none", StringComparison.Ordinal));
        }

        using var later = BootRun.Create(dir.Path, version: "1.3.0");
        Assert.True(later.RunToMain());
        Assert.False(PlayingDataManager.I.IsFirstLaunch);
        // The second launch runs as 1.3.0, yet the stored version must stay the one first
        // installed.
        Assert.Equal("1.2.3", UserDataHelper.GetDlVersion());
        Assert.Equal(BootRun.Start, UserDataHelper.GetInstallDate(), TimeSpan.FromSeconds(1));
        Assert.DoesNotContain(later.Analytics.Calls, c => c.StartsWith("design dl_version", StringComparison.Ordinal));
    }

    [Fact]
    public void A_player_from_an_older_version_without_an_install_date_gets_the_first_of_April_2021()
    {
        using var dir = new TempDir();
        // A cleared first-launch flag with no install date is how saved data from such a version
        // looks to the boot.
        using var run = BootRun.Create(dir.Path, before: _ => UserDataHelper.IsFirstLaunch = false);
        Assert.True(run.RunToMain());
        Assert.False(PlayingDataManager.I.IsFirstLaunch);
        Assert.Equal(new DateTime(2021, 4, 1, 0, 0, 0), UserDataHelper.GetInstallDate());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(41, 42)]
    [InlineData(59, 60)]
    public void The_stage_to_play_follows_the_last_cleared_one(int lastCleared, int expected)
    {
        using var dir = new TempDir();
        using var run = BootRun.Create(dir.Path, before: _ =>
        {
            UserDataHelper.IsFirstLaunch = false;
            // Stages are cleared in order from 1. With 0 the loop does nothing and play starts at
            // stage 1; with 41 cleared it starts at 42.
            for (var stage = 1; stage <= lastCleared; stage++) UserDataHelper.StageClear(stage);
        });
        Assert.True(run.RunToMain());
        Assert.Equal(expected, PlayingDataManager.I.StageNo);
    }

    [Fact]
    public void Offline_the_boot_sends_nothing_and_waits_for_nothing()
    {
        using var dir = new TempDir();
        var http = new ScriptedHttpService();
        // No server address is passed, which is what makes this run offline; the scripted service
        // is there to record any request that is sent anyway.
        using var run = BootRun.Create(dir.Path, http: http);
        run.Host.Run(3);
        Assert.True(run.InMain, "offline, the main scene opens within the first frames");
        Assert.Empty(http.Requests);
    }

    [Fact]
    public void With_a_server_the_configuration_is_asked_before_the_stage_list_and_the_main_scene_waits_for_both()
    {
        using var dir = new TempDir();
        var http = new ScriptedHttpService();
        using var run = BootRun.Create(dir.Path, "http://127.0.0.1:9/", http: http);
        // Remote values are marked ready so that only the two HTTP requests can hold up the boot.
        run.RemoteValues.IsReady = true;
        run.Host.Run(5);
        Assert.Single(http.Requests);
        Assert.Contains("def", http.Requests[0].Url);
        // A failure ends the wait just as an answer would: failing the first request releases the
        // second, and failing that one opens the main scene.
        http.Requests[0].Fail("refused");
        run.Host.Run(5);
        Assert.Equal(2, http.Requests.Count);
        Assert.False(run.InMain);
        http.Requests[1].Fail("refused");
        run.Host.Run(3);
        Assert.True(run.InMain);
    }

    [Fact]
    public void With_the_server_unreachable_only_a_launch_without_kept_values_waits_for_them()
    {
        using var dir = new TempDir();
        var server = LoopbackHttpServer.ClosedOrigin() + "/";
        using (var first = BootRun.Create(dir.Path, server))
        {
            Assert.True(first.RunToMain());
            // Remote values are not marked ready in this run, so the boot waits out its limit in
            // engine time and then goes on without them; two seconds are allowed for the rest.
            Assert.InRange(first.Engine.Time.TimeAsDouble, RemoteConfigManager.WaitSeconds, RemoteConfigManager.WaitSeconds + 2);
        }

        using var later = BootRun.Create(dir.Path, server);
        // This launch reuses the first one's directory and has its remote values ready, so even
        // with the server still refusing it must open within one engine second.
        later.RemoteValues.IsReady = true;
        Assert.True(later.RunToMain());
        Assert.True(later.Engine.Time.TimeAsDouble < 1, "kept values: no wait, at " + later.Engine.Time.TimeAsDouble + " s");
    }
}
