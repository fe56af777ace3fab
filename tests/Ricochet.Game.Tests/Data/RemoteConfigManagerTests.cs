/*
 * Drives a RemoteConfigManager on a headless engine host, where the test decides when remote
 * values arrive and how much simulated time passes. The constructor registers the scripted service
 * before a manager exists, and StartWaiting then creates the manager, subscribes to its callback
 * and calls Setup. Each callback adds the current engine time to _calls, so the tests check both
 * how often the wait ended and when.
 */
using MorvaLib;
using Ricochet.Engine.Core;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Services;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Data;

public sealed class RemoteConfigManagerTests : IDisposable
{
    /// <summary>
    /// Replaceable, because one test swaps in a second host; Dispose then releases whichever host
    /// is current.
    /// </summary>
    private HeadlessHost _host = TestHost.Create();
    private readonly ScriptedRemoteValues _sdk = new();
    private readonly List<double> _calls = new();

    public RemoteConfigManagerTests() => _host.Engine.SetService<IRemoteValues>(_sdk);

    public void Dispose() => _host.Dispose();

    private RemoteConfigManager StartWaiting()
    {
        var manager = new SceneObject("RemoteConfig").AddComponent<RemoteConfigManager>();
        // Must come before Setup: when values are already available, the callback fires inside
        // Setup and a later subscriber would miss it.
        manager.DelegateDidLoad += () => _calls.Add(_host.Engine.Time.TimeAsDouble);
        manager.Setup();
        return manager;
    }

    [Fact]
    public void Values_delivered_in_time_end_the_wait_once()
    {
        var manager = StartWaiting();
        Assert.True(manager.Loading);
        _host.RunSeconds(2);
        Assert.Empty(_calls);
        _sdk.Deliver(new Dictionary<string, string> { ["config_name"] = "spring" });
        Assert.Single(_calls);
        Assert.True(manager.DidLoaded);
        // The callback list is emptied once it has been called, so a later delivery has nobody
        // left to notify.
        Assert.Null(manager.DelegateDidLoad);

        // Six more seconds pass the five-second limit, so neither the timeout nor the second
        // delivery may add a call, although the new name is taken over.
        _host.RunSeconds(6);
        _sdk.Deliver(new Dictionary<string, string> { ["config_name"] = "summer" });
        Assert.Single(_calls);
        Assert.True(manager.Loading);
        Assert.False(manager.Loaded);
        Assert.Equal("summer", manager.GetConfigName());
    }

    [Fact]
    public void A_silent_sdk_ends_the_wait_after_five_seconds_and_late_values_do_not_call_again()
    {
        var manager = StartWaiting();
        _host.RunSeconds(4.9);
        Assert.Empty(_calls);
        // 4.9 + 0.2 = 5.1 seconds crosses the limit; the range up to 5.05 leaves room for the step
        // in which the limit is noticed.
        _host.RunSeconds(0.2);
        var at = Assert.Single(_calls);
        Assert.InRange(at, 5.0, 5.05);
        Assert.Equal("def", manager.GetConfigName());

        _sdk.Deliver(new Dictionary<string, string> { ["config_name"] = "late" });
        _host.RunSeconds(6);
        Assert.Single(_calls);
    }

    [Fact]
    public void Values_kept_from_an_earlier_launch_end_the_wait_at_once()
    {
        _sdk.IsReady = true;
        StartWaiting();
        Assert.Equal(1, _sdk.RaiseRequests);
        // Time 0.0 means that no step has run: the wait ended within Setup itself.
        Assert.Equal(new[] { 0.0 }, _calls);
    }

    [Fact]
    public void Without_the_sdk_the_wait_ends_by_the_time_limit_with_default_values()
    {
        // The constructor gave the first host the scripted service, so a new host is needed to
        // have none registered.
        _host.Dispose();
        _host = TestHost.Create();
        var manager = new SceneObject("RemoteConfig").AddComponent<RemoteConfigManager>();
        manager.DelegateDidLoad += () => _calls.Add(_host.Engine.Time.TimeAsDouble);
        manager.Setup();
        _host.RunSeconds(5.1);
        Assert.Single(_calls);
        Assert.Equal("def", manager.GetConfigName());
        Assert.Equal(4, manager.GetInt("n", 4));
    }

    [Fact]
    public void Setup_runs_once_and_destruction_stops_listening()
    {
        var manager = StartWaiting();
        manager.Setup();
        Assert.Equal(1, _sdk.SubscriberCount);
        SceneObject.Destroy(manager.SceneObject);
        // The subscription is checked after one step, and the six seconds that follow show that
        // the pending time limit died with the object.
        _host.Step();
        Assert.Equal(0, _sdk.SubscriberCount);
        _host.RunSeconds(6);
        Assert.Empty(_calls);
    }

    [Theory]
    [InlineData(false, null, "def")]
    [InlineData(false, "spring", "spring")]
    [InlineData(true, "spring", "development")]
    public void The_configuration_name_is_development_in_development_builds_else_the_remote_value(bool development, string? remote, string expected)
    {
        _host.Engine.Application.IsDevelopmentBuild = development;
        var values = new Dictionary<string, string>();
        if (remote != null) values["config_name"] = remote;
        // Delivered before the manager exists, so the name has to come from values the service
        // already holds. A null row leaves the key out and yields "def".
        _sdk.Deliver(values);
        Assert.Equal(expected, StartWaiting().GetConfigName());
    }

    [Theory]
    [InlineData("12", 12, true)]
    [InlineData(" -3 ", -3, true)]
    [InlineData("1.5", 7, true)]
    [InlineData("TRUE", 7, true)]
    [InlineData("false", 7, false)]
    public void Numbers_and_flags_parse_from_the_remote_text_or_give_the_default(string text, int number, bool flag)
    {
        _sdk.Deliver(new Dictionary<string, string> { ["k"] = text });
        var manager = StartWaiting();
        Assert.Equal(number, manager.GetInt("k", 7));
        // The default is true, so only the "false" row shows that the flag is taken from the text;
        // "1.5" is no whole number and gives the default 7 above.
        Assert.Equal(flag, manager.GetBool("k", true));
        Assert.Equal(7, manager.GetInt("absent", 7));
        Assert.Equal("x", manager.GetString("absent", "x"));
    }
}
