/*
 * Checks the vibration helpers, the timed haptic components and the camera shake in a headless
 * engine. The constructor installs a HapticEngine as the haptic service; the helpers send their
 * requests to it, and tests read them back through Requests. xUnit creates a new instance for each
 * test, so every one starts with an empty request list and its own preferences folder. Timed
 * behaviour advances only when the host is stepped.
 */
using System.Numerics;
using MorvaLib;
using MorvaLib.Helper;
using Ricochet.Engine.Core;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Services;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.InGame;

public sealed class HapticsTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly HeadlessHost _host;

    public HapticsTests()
    {
        _host = new HeadlessHost(new EngineOptions { RethrowComponentExceptions = true, PersistentDataPath = _dir.Path, Log = new Ricochet.Engine.Diagnostics.MemoryLog() });
        _host.Engine.SetService<IHapticEngine>(new HapticEngine(_host.Engine));
    }

    public void Dispose()
    {
        // The host goes first because its data path lies inside the temporary directory.
        _host.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Looked up on each read, with an empty list if the installed service is of another type.
    /// </summary>
    private IReadOnlyList<HapticRequest> Requests => (_host.Engine.GetService<IHapticEngine>() as HapticEngine)?.Requests ?? Array.Empty<HapticRequest>();

    [Fact]
    public void A_fresh_install_has_vibration_on_and_toggling_saves_it()
    {
        Assert.True(VibeHelper.GetEnable());
        VibeHelper.Toggle();
        Assert.False(VibeHelper.GetEnable());
        // The fallback is 1, so a 0 can only come from a saved value.
        Assert.Equal(0, _host.Engine.Prefs!.GetInt("is_vibe", 1));
    }

    [Fact]
    public void With_vibration_off_nothing_is_asked_of_the_device_and_no_duration_object_is_made()
    {
        VibeHelper.SetEnable(false);
        VibeHelper.Heavy(); VibeHelper.Light(); VibeHelper.Midium(); VibeHelper.Success(); VibeHelper.Error(); VibeHelper.Warning(); VibeHelper.Selection();
        // Create returns null while vibration is off, so callers must expect that.
        Assert.Null(HapTicWithDuration.Create(HapTicWithDuration.kType.Heavy, 1f, null));
        _host.Run(3);
        Assert.Empty(Requests);
        Assert.Null(_host.Engine.FindFirst<HapTicWithDuration>());
    }

    [Fact]
    public void Each_helper_call_asks_for_its_own_feedback()
    {
        VibeHelper.Heavy(); VibeHelper.Midium(); VibeHelper.Light(); VibeHelper.Success(); VibeHelper.Warning(); VibeHelper.Error(); VibeHelper.Selection();
        // Order matters here: requests are compared in the order of the calls, and the second
        // number tells strengths or outcomes of one kind apart.
        Assert.Equal(new[] { (HapticKind.Impact, 2), (HapticKind.Impact, 1), (HapticKind.Impact, 0), (HapticKind.Notification, 0),
            (HapticKind.Notification, 1), (HapticKind.Notification, 2), (HapticKind.Selection, 0) }, Requests.Select(r => (r.Kind, r.Style)));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.05f, 2)]
    public void A_duration_haptic_plays_once_a_frame_until_its_time_has_passed(float duration, int expected)
    {
        // A zero duration asks for nothing, and 0.05 seconds, about three frames at 60 a second,
        // gives two requests. Ten frames outlast both, so the component must be gone.
        HapTicWithDuration.Create(HapTicWithDuration.kType.Light, duration, null);
        _host.Run(10);
        Assert.Equal(expected, Requests.Count);
        Assert.Null(_host.Engine.FindFirst<HapTicWithDuration>());
    }

    [Fact]
    public void An_interval_haptic_fires_when_the_interval_is_reached_and_starts_again_from_zero()
    {
        HapTicWithInterval.Create(HapTicWithDuration.kType.Success, 0.2f, null, autoPlay: true);
        _host.Run(40);
        var frames = Requests.Select(r => r.Frame).ToArray();
        // At 60 frames a second 0.2 seconds is 12 frames, or 13 when rounding in the summed time
        // falls just short. Three firings fit into 40 frames; a fourth would need at least 48.
        Assert.Equal(3, frames.Length);
        Assert.InRange(frames[0], 12, 13);
        Assert.All(frames.Zip(frames.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 12, 13));
    }

    [Fact]
    public void An_interval_haptic_stops_counting_while_vibration_is_off()
    {
        HapTicWithInterval.Create(HapTicWithDuration.kType.Success, 0.2f, null, autoPlay: true);
        _host.Run(10);
        VibeHelper.SetEnable(false);
        _host.Run(30);
        Assert.Empty(Requests);
        VibeHelper.SetEnable(true);
        // Ten frames were counted before the pause, so three more reach 13 and fire. A count that
        // restarted would need 12 again, and one that ran on would have fired earlier.
        _host.Run(3);
        Assert.Single(Requests);
    }

    [Fact]
    public void A_shake_that_fixes_y_never_moves_the_target_vertically_and_returns_it_home()
    {
        var target = new SceneObject("camera");
        target.Transform.Position = new Vector3(1, 2, 3);
        var called = 0;
        ShakeHelper.ExecuteFixY(target, 0.5f, () => called++);
        var moved = false;
        for (var i = 0; i < 40; i++)
        {
            _host.Step();
            Assert.Equal(2f, target.Transform.Position.Y);
            // Remembers movement in any frame, since the target is expected to be home again by
            // the end. Forty frames outlast the 30 of the shake.
            moved |= target.Transform.Position != new Vector3(1, 2, 3);
        }
        Assert.True(moved);
        Assert.Equal(1, called);
        Assert.Equal(new Vector3(1, 2, 3), target.Transform.Position);
    }
}
