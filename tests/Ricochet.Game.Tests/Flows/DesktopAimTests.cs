/*
 * Plays scripted input on stage 1 and compares the launcher's forward direction before and after.
 * The turning theory sends the same angles by drag, keys, wheel and stick through one helper,
 * which converts degrees into pixels, frames or notches. Script events are booked on absolute
 * frame numbers, so they are set ahead of the current frame and then the host is run past the last
 * of them.
 */
using System.Numerics;
using App.Game.View;
using R3;
using Ricochet.Engine.Input;
using Ricochet.Game.Content.Scenes;

namespace Ricochet.Game.Tests.Flows;

/// <summary>
/// Aiming with keys, the wheel and a gamepad goes through the drag's own rules: the same turns give the same aim and
/// the same mirroring as a drag, and a fire key is one tap.
/// </summary>
public sealed class DesktopAimTests
{
    public enum Way { Drag, Keys, Wheel, Stick }

    /// <summary>
    /// Length of a frame in seconds; it converts turn rates per second into degrees per frame.
    /// </summary>
    private const float FrameStep = 1f / 60f;

    public static TheoryData<Way, float> Turns()
    {
        var data = new TheoryData<Way, float>();
        foreach (var way in Enum.GetValues<Way>())
        {
            // Clockwise on screen is positive; the two larger turns carry the aim over the vertical, below and above.
            foreach (var degrees in new[] { 30f, -30f, 120f, -120f }) data.Add(way, degrees);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Turns))]
    public void Every_way_of_aiming_turns_and_mirrors_the_shooter_as_a_drag_does(Way way, float degrees)
    {
        using var flow = new StageFlow(1);
        var launcher = flow.Host.Engine.FindFirst<BulletLauncherView>()!;
        var reflect = flow.Host.Engine.FindFirst<TouchRotationView>()!.GetComponent<IPlayerReflectView>()!;
        var start = Angle(launcher.GetForward());
        Assert.False(reflect.IsReflect);

        Turn(flow, way, degrees);

        // Angles grow counter-clockwise, so a clockwise turn is subtracted. From a start of 0°, a
        // turn of 120 gives -120°, whose cosine is -0.5, so the shooter must be mirrored; a turn
        // of 30 gives a positive cosine and no mirroring.
        var expected = start - degrees;
        var angle = Angle(launcher.GetForward());
        var off = MathF.Abs(Wrap(angle - expected));
        Assert.True(off < 0.05f, $"{way} {degrees}°: aim at {angle}°, expected {expected}°");
        // Facing the way the aim points: mirrored exactly when the aim has crossed over to the left.
        Assert.Equal(MathF.Cos(expected * MathF.PI / 180f) < 0f, reflect.IsReflect);
    }

    [Fact]
    public void Shift_turns_by_fine_steps_a_press_and_the_wheel_by_one_a_notch()
    {
        using var flow = new StageFlow(1);
        var launcher = flow.Host.Engine.FindFirst<BulletLauncherView>()!;
        var start = Angle(launcher.GetForward());
        var script = flow.Host.Script;
        var next = flow.Frame + 1;
        script.KeyDown(next, Key.LeftShift);
        // Shift is already down when the presses come on every second frame, so each is a separate
        // press. The last falls on the sixth frame, within the ten run.
        for (var i = 0; i < 3; i++) script.KeyPress(next + 1 + 2 * i, Key.D);
        flow.Host.Run(10);
        Assert.True(MathF.Abs(Wrap(Angle(launcher.GetForward()) - (start - 3 * DesktopAim.FineStep))) < 1e-3f);

        // Shift is released a frame before the scroll. Two notches up turn back two of the three
        // fine steps, leaving one.
        script.KeyUp(flow.Frame + 1, Key.LeftShift).Scroll(flow.Frame + 2, 2f);
        flow.Host.Run(4);
        Assert.True(MathF.Abs(Wrap(Angle(launcher.GetForward()) - (start - DesktopAim.FineStep))) < 1e-3f);
    }

    [Fact]
    public void A_stick_inside_its_dead_zone_leaves_the_aim_alone()
    {
        using var flow = new StageFlow(1);
        var launcher = flow.Host.Engine.FindFirst<BulletLauncherView>()!;
        var start = launcher.GetForward();
        // Only the sideways part is inside the dead zone. The strong upward push must not turn the
        // aim either, and the comparison below is exact.
        flow.Host.Script.Stick(flow.Frame + 1, new Vector2(DesktopAim.StickDeadZone * 0.9f, 0.8f));
        flow.Host.Run(60);
        Assert.Equal(start, launcher.GetForward());
    }

    public static TheoryData<string> FireInputs() => new() { "Space", "Enter", "South" };

    [Theory]
    [MemberData(nameof(FireInputs))]
    public void A_fire_key_held_down_fires_exactly_one_shot(string input)
    {
        using var flow = new StageFlow(1);
        flow.Tap(); // the first touch starts play
        flow.Host.Run(5);
        var shots = 0;
        // Subscribed after the tap that starts play, so only shots from the fire input are
        // counted.
        using var _ = flow.PlayerPresenter.ObservableBulletLaunch.Subscribe(__ => shots++);
        var script = flow.Host.Script;
        var at = flow.Frame + 1;
        // The input is held for 30 frames and the run goes on for about ten more, so a repeat
        // while held or a shot on release would raise the count.
        if (input == "South") script.ButtonDown(at, GamepadButton.South).ButtonUp(at + 30, GamepadButton.South);
        else
        {
            var key = Enum.Parse<Key>(input);
            script.KeyDown(at, key).KeyUp(at + 30, key);
        }
        flow.Host.Run(40);
        Assert.Equal(1, shots);
    }

    /// <summary>Turns the aim clockwise by <paramref name="degrees"/> (negative: counter-clockwise) the given way.</summary>
    private static void Turn(StageFlow flow, Way way, float degrees)
    {
        var sign = MathF.Sign(degrees);
        var script = flow.Host.Script;
        switch (way)
        {
            case Way.Drag:
                var pixels = MathF.Abs(degrees) / TouchRotationView.DegreesPerPixel;
                flow.BeginDrag();
                // Moves at most 10 pixels at a time, so 25 pixels become 10, 10 and 5. The small
                // threshold stops a rounding remainder from adding another move.
                for (; pixels > 1e-4f; pixels -= 10f) flow.DragBy(sign * MathF.Min(10f, pixels));
                flow.EndDrag();
                break;
            case Way.Keys:
                var frames = (int)MathF.Round(MathF.Abs(degrees) / (DesktopAim.KeyTurnRate * FrameStep));
                var key = sign > 0 ? Key.Right : Key.Left;
                // The key is down for exactly the computed number of frames: at 90° a second a
                // frame turns 1.5°, so 30° would take 20. The two extra frames run the release and
                // one frame after it.
                script.KeyDown(flow.Frame + 1, key).KeyUp(flow.Frame + 1 + frames, key);
                flow.Host.Run(frames + 2);
                break;
            case Way.Wheel:
                // Ten notches a frame, one degree: wheel down turns clockwise.
                var notches = (int)MathF.Round(MathF.Abs(degrees) / (10f * DesktopAim.FineStep));
                for (var i = 0; i < notches; i++) script.Scroll(flow.Frame + 1 + i, -sign * 10f);
                flow.Host.Run(notches + 2);
                break;
            case Way.Stick:
                var pushed = (int)MathF.Round(MathF.Abs(degrees) / (DesktopAim.StickTurnRate * FrameStep));
                // Full deflection to one side, then back to zero; without the second event the
                // stick would stay pushed and go on turning.
                script.Stick(flow.Frame + 1, new Vector2(sign, 0f)).Stick(flow.Frame + 1 + pushed, Vector2.Zero);
                flow.Host.Run(pushed + 2);
                break;
        }
    }

    private static float Angle(Vector3 forward) => MathF.Atan2(forward.Y, forward.X) * 180f / MathF.PI;

    /// <summary>
    /// Brings any angle into -180 up to but not including 180, so aims either side of the seam
    /// compare as close: -181 + 540 = 359, less 180 gives 179. Adding 540 keeps the second
    /// remainder's input positive.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;
}
