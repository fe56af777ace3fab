/*
 * Checks that CallAfter runs its action once, after a delay in game time, and drops it when the
 * caller is destroyed or deactivated first. Each test adds a Probe to a fresh host, schedules the
 * action and runs frames well past the due time. The expected frames rest on 60 frames per second
 * at normal time scale.
 */
using MorvaLib.Extensions;
using Ricochet.Engine.Core;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.MorvaLib;

public sealed class ComponentExtensionsTests
{
    public enum Interruption { DestroyObject, DestroyComponent, Deactivate, DeactivateAndReactivate, DeactivateParent }

    /// <summary>
    /// The frame is delay times 60, so 0.25 gives 15. A zero delay still waits for frame 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.25f, 15)]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    public void CallAfter_calls_once_on_the_frame_the_game_time_delay_ends(float delay, long expectedFrame)
    {
        using var host = TestHost.Create();
        var probe = new SceneObject("Caller").AddComponent<Probe>();
        var frames = new List<long>();

        probe.CallAfter(delay, () => frames.Add(host.Engine.Time.FrameCount));
        Assert.Empty(frames);
        // The 30 extra frames would reveal a second call.
        host.Run((int)expectedFrame + 30);

        Assert.Equal(new[] { expectedFrame }, frames);
    }

    [Fact]
    public void CallAfter_follows_game_time_not_frames()
    {
        using var host = TestHost.Create();
        // At half speed, 0.5 seconds of game time take a full second, hence frame 60 instead of
        // 30.
        host.Engine.Time.TimeScale = 0.5f;
        var probe = new SceneObject("Caller").AddComponent<Probe>();
        var frames = new List<long>();

        probe.CallAfter(0.5f, () => frames.Add(host.Engine.Time.FrameCount));
        host.Run(90);

        Assert.Equal(new[] { 60L }, frames);
    }

    [Theory]
    [InlineData(Interruption.DestroyObject)]
    [InlineData(Interruption.DestroyComponent)]
    [InlineData(Interruption.Deactivate)]
    [InlineData(Interruption.DeactivateAndReactivate)]
    [InlineData(Interruption.DeactivateParent)]
    public void CallAfter_does_not_call_when_its_object_goes_away_first(Interruption interruption)
    {
        using var host = TestHost.Create();
        var parent = new SceneObject("Parent");
        var caller = new SceneObject("Caller");
        caller.Transform.SetParent(parent.Transform, false);
        var probe = caller.AddComponent<Probe>();
        var calls = 0;

        probe.CallAfter(0.5f, () => calls++);
        // The call is due on frame 30, so the interruption at 10 comes in time and the 60 frames
        // after it go well past the due point.
        host.Run(10);
        switch (interruption)
        {
            case Interruption.DestroyObject: SceneObject.Destroy(caller); break;
            case Interruption.DestroyComponent: SceneObject.Destroy(probe); break;
            case Interruption.Deactivate: caller.SetActive(false); break;
            // Switching the object back on must not revive the pending call.
            case Interruption.DeactivateAndReactivate: caller.SetActive(false); caller.SetActive(true); break;
            case Interruption.DeactivateParent: parent.SetActive(false); break;
        }
        host.Run(60);

        Assert.Equal(0, calls);
    }
}
