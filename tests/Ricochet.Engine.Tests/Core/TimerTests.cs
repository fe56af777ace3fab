/*
 * Checks that R3 timers and frame streams, as well as fixed updates, follow the engine's clock.
 * Most tests run whole frames through Host, at 60 a second, and compare the frame on which
 * something fires. Where the length of a frame matters, Engine.Tick is given the seconds directly.
 */
using R3;
using Ricochet.Engine.Core;

namespace Ricochet.Engine.Tests.Core;

public sealed class TimerTests : EngineFixture
{
    [Theory]
    [InlineData(0.5, 30)]
    [InlineData(1.0, 60)]
    [InlineData(0.01, 1)]
    [InlineData(0.0, 1)]
    public void One_shot_timers_fire_on_the_first_frame_that_reaches_their_game_time(double seconds, long expectedFrame)
    {
        // Frames count from 1 here, so -1 can only mean that the timer has not fired. A wait of
        // 0.01 s is less than one frame and ends on frame 1, as does a wait of zero, which does
        // not fire on subscribing.
        long firedAt = -1;
        using var sub = Observable.Timer(TimeSpan.FromSeconds(seconds)).Subscribe(_ => firedAt = Engine.Time.FrameCount);
        Host.Run((int)expectedFrame - 1);
        Assert.Equal(-1, firedAt);
        Host.Step();
        Assert.Equal(expectedFrame, firedAt);
    }

    [Fact]
    public void Timers_follow_game_time_scale_not_the_wall_clock()
    {
        // At half speed, 0.5 s of game time takes 1 s of frames: 60 steps, so nothing may fire at
        // 59.
        Engine.Time.TimeScale = 0.5f;
        var fired = false;
        using var sub = Observable.Timer(TimeSpan.FromSeconds(0.5)).Subscribe(_ => fired = true);
        Host.Run(59);
        Assert.False(fired);
        Host.Step();
        Assert.True(fired);
    }

    [Fact]
    public void Disposed_timers_never_fire_and_periodic_ones_repeat()
    {
        var oneShot = 0;
        var sub = Observable.Timer(TimeSpan.FromSeconds(0.2)).Subscribe(_ => oneShot++);
        var ticks = 0;
        using var periodic = Observable.Interval(TimeSpan.FromSeconds(0.25)).Subscribe(_ => ticks++);
        // Six frames are 0.1 s, short of the one-shot's 0.2 s when it is disposed. In all, 66
        // frames make 1.1 s, so the interval ticks at 0.25, 0.5, 0.75 and 1 s: four times.
        Host.Run(6);
        sub.Dispose();
        Host.Run(60);
        Assert.Equal(0, oneShot);
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void Frame_provider_runs_per_frame_work_after_updates()
    {
        var frames = new List<long>();
        using var sub = Observable.EveryUpdate().Take(3).Subscribe(_ => frames.Add(Engine.Time.FrameCount));
        Host.Run(5);
        Assert.Equal(new long[] { 1, 2, 3 }, frames);
    }

    [Fact]
    public void A_long_stall_is_capped_so_game_time_advances_by_at_most_a_third_of_a_second()
    {
        Engine.Tick(5.0);
        Assert.Equal(1f / 3f, Engine.Time.DeltaTime, 5);
        Assert.Equal(1.0 / 3.0, Engine.Time.TimeAsDouble, 5);
    }

    [Fact]
    public void Fixed_steps_run_as_often_as_the_accumulated_time_asks()
    {
        var steps = 0;
        var c = new SceneObject("o").AddComponent<FixedCounter>();
        c.OnFixed = () => steps++;
        Host.Step(); // starts the component; its fixed updates begin the frame after
        // Resetting here keeps whatever the starting frame did out of the count.
        steps = 0;
        Engine.Tick(0.05); // three steps of 1/60
        Assert.Equal(3, steps);
        Engine.Tick(0.005);
        Assert.Equal(3, steps);
        // The 0.005 s left over from the previous tick makes 0.017 s with this one, just past 1/60
        // s, so one more step runs.
        Engine.Tick(0.012);
        Assert.Equal(4, steps);
    }

    private sealed class FixedCounter : Component
    {
        public Action? OnFixed;
        protected internal override void FixedUpdate() => OnFixed?.Invoke();
    }
}
