/*
 * Drives the drag-to-aim view with touch events and checks the aim angle, the mirroring of the
 * shooter and the aim saved for a retry. Build assembles a shooter of plain parts with one of two
 * mirroring views, and Shooter.Drag sends it one touch-and-move at a time. A horizontal drag turns
 * the aim; once enough turning has added up, the view may mirror the shooter and fold the pitch
 * back. The result is also written to the PlayingDataManager singleton, which carries it from one
 * shooter to the next, so calls to Retry and NextStage must come before Build.
 */
using System.Numerics;
using App.Core.Manager;
using CsCheck;
using App.Game.Const;
using App.Game.View;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Mathematics;
using Ricochet.Game.Content;
using Ricochet.Game.Content.Characters;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.View;

/// <summary>The drag-to-aim view with either mirroring view, on a shooter standing as the stage places it (facing +X).</summary>
public sealed class ShooterAimTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly MemoryLog _log;

    public ShooterAimTests() => _host = TestHost.Create(out _log);

    public void Dispose() => _host.Dispose();

    private sealed class Shooter
    {
        public required SceneObject Root;
        public required Transform Aim;
        public required TouchRotationView Touch;
        public required IPlayerReflectView Reflect;
        public Transform? Body, Anchor, Rifle, Launcher;
        /// <summary>
        /// Where the finger last was. It carries over between drags, so each new touch starts where
        /// the previous one ended.
        /// </summary>
        private float _x;

        /// <summary>One drag event of <paramref name="dx"/> pixels (and <paramref name="dy"/> ignored ones) after a fresh touch.</summary>
        public void Drag(float dx, float dy = 0f)
        {
            // Touching down again at the old place makes the move below exactly dx, whatever the
            // earlier drags were.
            Touch.TouchStart(new Vector3(_x, 300f, 0f));
            _x += dx;
            Touch.TouchMove(new Vector3(_x, 300f + dy, 0f));
        }

        /// <summary>The aim direction's angle in the stage plane, degrees counter-clockwise from +X.</summary>
        public float AimAngle
        {
            get
            {
                // Taken from the world direction, so it reads the same for mirrored and unmirrored
                // shooters, whose local pitch runs in opposite senses.
                var f = Aim.Forward;
                return MathF.Atan2(f.Y, f.X) * 180f / MathF.PI;
            }
        }
    }

    private static Transform Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = localPosition;
        return obj.Transform;
    }

    private Shooter Build(bool hunter, bool needStartReflect = false, float aimPitch = 0f, bool start = true)
    {
        var root = new SceneObject("Shooter");
        // Kept inactive until the fields below are filled, so the views do not wake up with
        // missing references.
        root.SetActive(false);
        root.Transform.Position = new Vector3(-3f, 0f, 0f);
        // A yaw of 90 degrees turns the local forward axis +Z to world +X, so local Z offsets
        // become offsets along X.
        root.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        var aim = Child(root, "Aim", new Vector3(0f, 1.2f, 0.1f));
        aim.LocalRotation = Rotation.Euler(aimPitch, 0f, 0f);
        Transform? body = null, anchor = null, rifle = null, launcher = null;
        IPlayerReflectView reflect;
        if (hunter)
        {
            var view = root.AddComponent<HunterRefletctView>();
            body = Child(root, "Body", new Vector3(0.15f, 0f, 0.05f));
            body.LocalScale = new Vector3(1.1f, 0.9f, 1f);
            // The anchor is the very transform that dragging turns: mirroring flips its position,
            // while the drag changes its rotation.
            anchor = aim;
            rifle = Child(aim.SceneObject, "Rifle", new Vector3(0.2f, 0.1f, 0.5f));
            launcher = Child(rifle.SceneObject, "Launcher", new Vector3(-0.05f, 0f, 0.6f));
            view._root = root.Transform;
            view._bodyTransform = body;
            view._anchorRotation = anchor;
            view._rifleTransform = rifle;
            view._launcherTransform = launcher;
            reflect = view;
        }
        else
        {
            var view = root.AddComponent<BasketRefletctView>();
            view._root = root.Transform;
            reflect = view;
        }
        var touch = root.AddComponent<TouchRotationView>();
        touch._rotationTarget = aim;
        root.SetActive(true);
        // Must come before the first frame, in which the view starts up and takes the request into
        // account.
        if (needStartReflect) touch.SetNeedStartReflect();
        // Without this frame the views have not started, which lets a test call Setup itself.
        if (start) _host.Step();
        return new Shooter { Root = root, Aim = aim, Touch = touch, Reflect = reflect, Body = body, Anchor = anchor, Rifle = rifle, Launcher = launcher };
    }

    private static void AssertRotation(Quaternion expected, Quaternion actual, float degrees = 1e-2f) =>
        Assert.True(Rotation.Angle(expected, actual) <= degrees, $"expected {Rotation.ToEuler(expected)}, got {Rotation.ToEuler(actual)}");

    private static void AssertAngle(float expected, float actual, float tolerance = 1e-2f)
    {
        // Shifting by 180 before wrapping gives the shortest difference: for 179 expected and -179
        // actual, -358 + 180 = -178 wraps to 182, which leaves 2 degrees rather than 358.
        var d = Rotation.Wrap(actual - expected + 180.0) - 180f;
        Assert.True(MathF.Abs(d) <= tolerance, $"expected {expected}°, got {actual}°");
    }

    /// <summary>
    /// Compares with the singleton rather than a copy, so it must run before another shooter is
    /// built and saves its own aim.
    /// </summary>
    private static void AssertSaved(Shooter s)
    {
        AssertRotation(s.Aim.LocalRotation, PlayingDataManager.I.PrevLocalRotation, 1e-3f);
        Assert.Equal(s.Reflect.IsReflect, PlayingDataManager.I.PrevIsReflect);
    }

    /// <summary>
    /// Below the cap the turn is 0.7 times the pixels, as in 28.5 * 0.7 = 19.95. 100 pixels would
    /// give 70 degrees and are cut to 20, the sign being kept.
    /// </summary>
    [Theory]
    [InlineData(10f, 7f)]
    [InlineData(-10f, -7f)]
    [InlineData(20f, 14f)]
    [InlineData(28.5f, 19.95f)]
    [InlineData(100f, 20f)]
    [InlineData(-100f, -20f)]
    [InlineData(5000f, 20f)]
    public void A_drag_event_turns_the_aim_by_0_7_degrees_a_pixel_up_to_20(float dx, float degrees)
    {
        var s = Build(hunter: false);
        // The large vertical part must have no effect on the turn.
        s.Drag(dx, dy: 250f);
        AssertRotation(Rotation.Euler(degrees, 0f, 0f), s.Aim.LocalRotation);
        // The accumulated amount is unsigned and is still there after the event, as no mirroring
        // switch has reset it.
        Assert.Equal(MathF.Abs(degrees), s.Touch.AddAngleAmount, 3);
        AssertSaved(s);
    }

    [Fact]
    public void A_drag_event_without_horizontal_movement_turns_nothing_but_saves_the_aim()
    {
        var s = Build(hunter: false);
        var pose = Rotation.Euler(30f, 0f, 0f);
        s.Aim.LocalRotation = pose; // turned behind the view's back: not saved yet
        // Proves that the saved aim really differs beforehand; otherwise the check after the drag
        // could pass without anything being saved.
        Assert.False(Rotation.Angle(pose, PlayingDataManager.I.PrevLocalRotation) < 1f);

        s.Drag(0f, dy: 400f);

        AssertRotation(pose, s.Aim.LocalRotation, 1e-4f);
        Assert.Equal(0f, s.Touch.AddAngleAmount);
        AssertSaved(s);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Mirrored_and_unmirrored_shooters_turn_in_opposite_senses_about_x_but_alike_on_screen(bool hunter, bool mirrored)
    {
        var s = Build(hunter, needStartReflect: mirrored);
        Assert.Equal(mirrored, s.Reflect.IsReflect);
        var before = s.AimAngle;
        // A mirrored shooter faces the other way, so the same level aim points along -X.
        AssertAngle(mirrored ? 180f : 0f, before);

        s.Drag(10f);

        // Mirroring reverses the sense of the local pitch, so the view has to negate the step to
        // keep the turn on screen the same.
        AssertRotation(Rotation.Euler(mirrored ? -7f : 7f, 0f, 0f), s.Aim.LocalRotation);
        AssertAngle(before - 7f, s.AimAngle); // dragging right turns the aim clockwise on screen either way
        TouchEndChangesNothing(s);
    }

    private static void TouchEndChangesNothing(Shooter s)
    {
        var pose = s.Aim.LocalRotation;
        // The point is far from the last touch, so treating the release as one more drag would
        // turn the aim visibly.
        s.Touch.TouchEnd(new Vector3(-999f, -999f, 0f));
        Assert.Equal(pose, s.Aim.LocalRotation);
    }

    [Fact]
    public void No_mirroring_test_and_no_clean_up_happen_before_a_tenth_of_a_degree_is_accumulated()
    {
        var s = Build(hunter: false);
        // Past the vertical without a drag: a test now would mirror the shooter and fold the pitch back.
        s.Aim.LocalRotation = Rotation.Euler(100f, 0f, 0f);

        // 0.1 pixels give 0.07 degrees, below the 0.1 needed, so the pitch moves on to 100.07 and
        // stays unfolded.
        s.Drag(0.1f); // 0.07°
        Assert.False(s.Reflect.IsReflect);
        AssertRotation(Rotation.Euler(100.07f, 0f, 0f), s.Aim.LocalRotation, 1e-3f);
        Assert.Equal(0.07f, s.Touch.AddAngleAmount, 4);

        s.Drag(0.1f); // 0.14° in all
        Assert.True(s.Reflect.IsReflect);
        // A switch resets the count, whereas a test that finds nothing to switch leaves it
        // standing.
        Assert.Equal(0f, s.Touch.AddAngleAmount);
        // Folded back into range in the mirrored frame: the aim direction is unchanged.
        AssertRotation(Rotation.Euler(180f - 100.14f, 0f, 0f), s.Aim.LocalRotation, 1e-2f);
        AssertAngle(-100.14f, s.AimAngle);
        AssertSaved(s);

        // The count starts again after the switch: past the vertical in the mirrored frame, 0.07° tests nothing.
        s.Aim.LocalRotation = Rotation.Euler(-100f, 0f, 0f);
        // In the mirrored frame a drag to the left raises the pitch, from -100 to -99.93.
        s.Drag(-0.1f);
        Assert.True(s.Reflect.IsReflect);
        AssertRotation(Rotation.Euler(-99.93f, 0f, 0f), s.Aim.LocalRotation, 1e-3f);
        // The second drag brings the count to 0.14, and at -99.86 the pitch is still past the
        // vertical, so the shooter turns back.
        s.Drag(-0.1f);
        Assert.False(s.Reflect.IsReflect);
    }

    [Theory]
    [InlineData(false, 100f)]
    [InlineData(false, -100f)]
    [InlineData(false, 10f)]
    [InlineData(false, -37f)]
    [InlineData(true, 100f)]
    [InlineData(true, -10f)]
    [InlineData(true, 23f)]
    public void Dragging_the_aim_round_mirrors_the_shooter_at_each_crossing_of_the_vertical(bool hunter, float pixels)
    {
        var s = Build(hunter);
        // The step the view should make, with its sign: 10 pixels give 7 degrees, while -37 give
        // -25.9, cut to -20.
        var step = MathF.Min(MathF.Abs(pixels) * 0.7f, 20f) * MathF.Sign(pixels);
        var start = s.AimAngle;
        var switches = new List<(int Event, bool On)>();
        // Enough events for two full turns: 36 at 20 degrees, or 103 at 7 degrees, rounded up from
        // 102.9.
        var events = (int)MathF.Ceiling(720f / MathF.Abs(step));
        for (var i = 1; i <= events; i++)
        {
            var was = s.Reflect.IsReflect;
            s.Drag(pixels);
            if (s.Reflect.IsReflect != was) switches.Add((i, s.Reflect.IsReflect));
            // The aim turns on screen by the same step whatever the mirrored state.
            AssertAngle(start - step * i, s.AimAngle, 0.05f);
            // Facing follows the aim: the shooter faces the side its aim points to.
            var facing = s.Root.Transform.Forward.X;
            var aimX = s.Aim.Forward.X;
            // Close to the vertical, within about 3 degrees, the sign of X says little, so facing
            // is not compared there.
            if (MathF.Abs(aimX) > 0.05f) Assert.True(MathF.Sign(facing) == MathF.Sign(aimX), $"event {i}: facing {facing}, aim {aimX}");
            AssertSaved(s);
        }

        // Two full turns: the aim crosses the vertical four times, alternately up and down.
        Assert.Equal(new[] { true, false, true, false }, switches.Select(w => w.On));
        var crossings = switches.Select(w => w.Event).ToArray();
        // The crossings lie at 90, 270, 450 and 630 degrees, and the switch comes with the first
        // event beyond each. At 20 degrees a step, 90 / 20 = 4.5 gives event 5. At 7 degrees,
        // event 90 lands exactly on 630, so 91 is expected; the added 0.001 keeps rounding noise
        // from pulling that down to 90.
        var expected = Enumerable.Range(0, 4).Select(k => (int)MathF.Floor((90f + 180f * k) / MathF.Abs(step) + 1e-3f) + 1).ToArray();
        Assert.Equal(expected, crossings);
    }

    public static TheoryData<bool, float, float, int> NearVertical()
    {
        // Gives 2 * 2 * 4 * 4 = 64 cases, which end between 0.12 and 0.59 degrees past the
        // vertical.
        var data = new TheoryData<bool, float, float, int>();
        foreach (var mirrored in new[] { false, true })
        foreach (var direction in new[] { 1f, -1f })
        foreach (var beyond in new[] { 0.59f, 0.4f, 0.25f, 0.12f })
        foreach (var events in new[] { 5, 9, 13, 31 })
            data.Add(mirrored, direction, beyond, events);
        return data;
    }

    [Theory]
    [MemberData(nameof(NearVertical))]
    public void An_aim_turned_just_past_the_vertical_mirrors_the_shooter_without_a_jump(bool mirrored, float direction, float beyond, int events)
    {
        var s = Build(hunter: false, needStartReflect: mirrored);
        var start = s.AimAngle;
        // Splits the whole turn evenly and converts it to pixels. Even the largest share, 90.59 /
        // 5 = 18.1 degrees, stays below the cap of 20, so no event is cut short.
        var pixels = direction * (90f + beyond) / events / 0.7f;
        for (var i = 1; i <= events; i++)
        {
            s.Drag(pixels);
            // Measured from the start rather than from the last event, so small jumps that add up
            // are caught as well.
            AssertAngle(start - direction * (90f + beyond) * i / events, s.AimAngle, 0.02f);
        }
        Assert.Equal(!mirrored, s.Reflect.IsReflect);
        AssertSaved(s);
    }

    [Fact]
    public void A_recorded_drag_that_ends_just_past_the_vertical_turns_smoothly()
    {
        var s = Build(hunter: false);
        var expected = s.AimAngle;
        float[] drags =
        {
            -8.780999E-06f, -1f, 35.775f, -6.9814835f, -2.386E-22f, 1f, 0.24691358f, -30f, 2f, -11.464951f, 3f, -9.812f, -1f,
            55.33934f, -36.878048f, -56f, 0f, -3.0799834E-38f, -0.61904764f, -29.32653f, -2.137931f, -46.33996f, -9.623f, 0f,
            2.2896194f, 2.317073f, -23.25f, 13.020833f,
        };
        foreach (var dx in drags)
        {
            // The expected angle is summed up apart from the view. Zero and tiny drags are in the
            // list too, and they must not upset the aim.
            expected -= MathF.Min(MathF.Abs(dx) * 0.7f, 20f) * MathF.Sign(dx);
            s.Drag(dx);
            AssertAngle(expected, s.AimAngle, 0.05f);
        }
        Assert.False(s.Reflect.IsReflect); // the last event brings the aim back over the vertical
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Any_drag_keeps_the_aim_continuous_on_screen_and_the_shooter_facing_its_aim(bool hunter)
    {
        // Each event turns the aim on screen by its step, give or take the Euler read-back's snap to the exact
        // vertical (under 0.1°).
        Gen.Float[-60f, 60f].Array[1, 80].Sample(drags =>
        {
            // The samples share one engine and the saved-aim singleton, which is why they run on a
            // single thread and why each one removes its shooter at the end.
            var s = Build(hunter);
            foreach (var dx in drags)
            {
                // Starts from the angle actually reached, so the tolerance covers a single event
                // and errors do not build up over 80 of them.
                var expected = s.AimAngle - MathF.Min(MathF.Abs(dx) * 0.7f, 20f) * MathF.Sign(dx);
                s.Drag(dx);
                AssertAngle(expected, s.AimAngle, 0.1f);
                var aimX = s.Aim.Forward.X;
                if (MathF.Abs(aimX) > 0.01f) Assert.True(MathF.Sign(s.Root.Transform.Forward.X) == MathF.Sign(aimX), $"facing {s.Root.Transform.Forward}, aim {s.Aim.Forward}");
                AssertSaved(s);
            }
            SceneObject.Destroy(s.Root);
            _host.Step();
        }, iter: 150, threads: 1);
    }

    [Theory]
    [InlineData(kPlayerType.Basket, 100f)]
    [InlineData(kPlayerType.Solider, -100f)]
    [InlineData(kPlayerType.Hunter, 100f)]
    [InlineData(kPlayerType.Hunter, -23f)]
    [InlineData(kPlayerType.Hitman, 37f)]
    public void A_real_shooter_dragged_round_keeps_its_launcher_aim_continuous_in_the_stage_plane(kPlayerType type, float pixels)
    {
        CharacterTemplates.Register(_host.Engine);
        // The player templates are indexed by the enum's number, so their order has to match
        // kPlayerType.
        var root = _host.Engine.Instantiate(_host.Engine.Resources.LoadTemplate(TemplateNames.Players[(int)type])!,
            new Vector3(-3f, 0f, 0f), Rotation.Euler(0f, 90f, 0f));
        _host.Step();
        var touch = root.GetComponent<TouchRotationView>()!;
        var reflect = root.GetComponent<IPlayerReflectView>()!;
        var launcher = root.GetComponentInChildren<IBulletLauncherView>()!;
        float Angle(Vector3 f) => MathF.Atan2(f.Y, f.X) * 180f / MathF.PI;
        var start = launcher.GetForward();
        Assert.True(start.X > 0.99f, $"aims {start}");
        var step = MathF.Min(MathF.Abs(pixels) * 0.7f, 20f) * MathF.Sign(pixels);
        var x = 0f;
        var switches = 0;
        // Stops at the last whole step within 720 degrees. With 16.1 degrees a step that is 44
        // events and 708.4 degrees, still past the fourth crossing at 630.
        for (var i = 1; i * MathF.Abs(step) <= 720f; i++)
        {
            var was = reflect.IsReflect;
            var before = Angle(launcher.GetForward());
            touch.TouchStart(new Vector3(x, 400f, 0f));
            x += pixels;
            touch.TouchMove(new Vector3(x, 400f, 0f));
            // A frame runs after every event here, so whatever the real template does per frame
            // also has to leave the aim alone.
            _host.Step();
            if (reflect.IsReflect != was) switches++;
            var forward = launcher.GetForward();
            // The aim must stay in the stage plane; a sideways part would send shots out of it.
            Assert.Equal(0f, forward.Z, 3);
            AssertAngle(before - step, Angle(forward), 0.05f);
            if (MathF.Abs(forward.X) > 0.05f) Assert.True(MathF.Sign(root.Transform.Forward.X) == MathF.Sign(forward.X), $"event {i}: facing {root.Transform.Forward}, aim {forward}");
        }
        Assert.Equal(4, switches);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_and_off_are_idempotent_and_off_returns_to_the_pose_taken_at_setup(bool hunter)
    {
        var s = Build(hunter);
        var unmirrored = Pose(s);

        // Switching off a view that was never switched on must leave the pose alone.
        s.Reflect.Off();
        Assert.Equal(unmirrored, Pose(s));
        s.Reflect.On();
        var mirrored = Pose(s);
        // Guards the comparisons below, which would mean nothing if mirroring did not change the
        // recorded pose.
        Assert.NotEqual(unmirrored, mirrored);
        s.Reflect.On();
        Assert.Equal(mirrored, Pose(s));
        Assert.True(s.Reflect.IsReflect);
        s.Reflect.Off();
        Assert.Equal(unmirrored, Pose(s));
        s.Reflect.Off();
        Assert.Equal(unmirrored, Pose(s));
        Assert.False(s.Reflect.IsReflect);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Setup_true_on_a_mirrored_view_keeps_it_mirrored_and_records_no_new_pose(bool hunter)
    {
        // The start frame is skipped, so the unmirrored pose is read before the test's own Setup
        // calls.
        var s = Build(hunter, start: false);
        var unmirrored = Pose(s);
        s.Reflect.Setup(true);
        var mirrored = Pose(s);

        s.Reflect.Setup(true);
        Assert.True(s.Reflect.IsReflect);
        Assert.Equal(mirrored, Pose(s));
        // Even false does not undo the mirroring: Setup can switch it on, but here Off is what
        // switches it back.
        s.Reflect.Setup(false);
        Assert.True(s.Reflect.IsReflect);

        // If the second Setup had recorded the mirrored pose as the reference, Off would return to
        // that one instead.
        s.Reflect.Off();
        Assert.Equal(unmirrored, Pose(s));
    }

    [Fact]
    public void The_rifle_shooter_mirrors_by_a_half_turn_and_a_reflection_of_its_parts()
    {
        var s = Build(hunter: true);
        var rootAngles = s.Root.Transform.LocalEulerAngles;
        var aimWorld = s.Aim.Position;

        s.Reflect.On();

        AssertAngle(rootAngles.Y + 180f, s.Root.Transform.LocalEulerAngles.Y);
        // Mirroring negates the X scale of the body and the X position of every part, while Y and
        // Z stay as they were.
        Assert.Equal(new Vector3(-1.1f, 0.9f, 1f), s.Body!.LocalScale);
        Assert.Equal(new Vector3(-0.15f, 0f, 0.05f), s.Body.LocalPosition);
        Assert.Equal(new Vector3(0f, 1.2f, 0.1f) * new Vector3(-1, 1, 1), s.Anchor!.LocalPosition);
        Assert.Equal(new Vector3(-0.2f, 0.1f, 0.5f), s.Rifle!.LocalPosition);
        Assert.Equal(new Vector3(0.05f, 0f, 0.6f), s.Launcher!.LocalPosition);
        // Heights stay, front and back swap.
        Assert.Equal(aimWorld.Y, s.Aim.Position.Y, 4);
        // The aim sits 0.1 in front of the root. The half turn puts it 0.1 behind, so along world
        // X it moves from -2.9 to -3.1.
        Assert.Equal(aimWorld.X - 0.2f, s.Aim.Position.X, 4);
    }

    public static TheoryData<bool, bool, bool, bool, float> Starts => new()
    {
        // hunter, retry, stage asks mirrored, saved mirrored, saved pitch
        { false, false, false, true, 40f },
        { false, false, true, false, 40f },
        { false, true, false, true, 40f },
        { false, true, true, false, -25f },
        { true, true, false, true, 130f },
        { true, true, true, true, 15f },
        { true, false, true, true, 15f },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_retry_starts_with_the_saved_aim_and_mirrored_state_whatever_the_stage_asks(bool hunter, bool retry, bool stageMirrored, bool savedMirrored, float savedPitch)
    {
        var saved = Rotation.Euler(savedPitch, 0f, 0f);
        PlayingDataManager.I.SetPrevRotationData(saved, savedMirrored);
        // Both the saved aim and the retry mark must be in place before Build, because the view
        // looks at them when it starts.
        if (retry) PlayingDataManager.I.Retry();

        var s = Build(hunter, needStartReflect: stageMirrored, aimPitch: 5f);

        Assert.Equal(retry ? savedMirrored : stageMirrored, s.Reflect.IsReflect);
        // The scene pitch of 5 matches none of the saved pitches, so the result shows which source
        // was used. A saved 130 comes back unfolded.
        AssertRotation(retry ? saved : Rotation.Euler(5f, 0f, 0f), s.Aim.LocalRotation, 1e-3f);
        AssertSaved(s);
        if (!s.Reflect.IsReflect) return;
        s.Reflect.Off();
        AssertAngle(90f, s.Root.Transform.EulerAngles.Y); // the reference pose is the unmirrored one
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_retry_before_any_aim_was_saved_keeps_the_scene_pose(bool hunter, bool stageMirrored)
    {
        // No aim is saved beforehand, so the view has to fall back to the scene pose and the
        // stage's request, and log a warning.
        PlayingDataManager.I.Retry();

        var s = Build(hunter, needStartReflect: stageMirrored, aimPitch: 12f);

        Assert.Equal(stageMirrored, s.Reflect.IsReflect);
        AssertRotation(Rotation.Euler(12f, 0f, 0f), s.Aim.LocalRotation, 1e-3f);
        Assert.True(_log.Contains(LogLevel.Warning, "[TouchRotationView] no saved aim to restore"));
        AssertSaved(s);
        // Dragging afterwards shows that the fallback left a usable rotation, since a broken one
        // would give NaN.
        s.Drag(10f);
        Assert.False(float.IsNaN(s.AimAngle));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_aim_turned_past_the_vertical_survives_a_retry_of_the_stage(bool hunter)
    {
        var first = Build(hunter);
        // Six capped drags make 120 degrees; the fifth, at 100, passes the vertical and mirrors
        // the shooter.
        for (var i = 0; i < 6; i++) first.Drag(100f);
        Assert.True(first.Reflect.IsReflect);
        var aim = first.Aim.LocalRotation;
        var angle = first.AimAngle;
        var facing = first.Root.Transform.Forward;
        // The first shooter is gone before the second is built, so its aim can come from the saved
        // data alone.
        SceneObject.Destroy(first.Root);
        _host.Step();

        PlayingDataManager.I.Retry();
        var second = Build(hunter);

        Assert.True(second.Reflect.IsReflect);
        AssertRotation(aim, second.Aim.LocalRotation, 1e-3f);
        AssertAngle(angle, second.AimAngle);
        Assert.True(Vector3.Distance(facing, second.Root.Transform.Forward) < 1e-4f);

        // Moving on to another stage starts from the scene pose again.
        SceneObject.Destroy(second.Root);
        _host.Step();
        // Unlike Retry, this makes the next shooter ignore the saved aim and start level and
        // unmirrored.
        PlayingDataManager.I.NextStage();
        var third = Build(hunter);
        Assert.False(third.Reflect.IsReflect);
        AssertRotation(Quaternion.Identity, third.Aim.LocalRotation, 1e-3f);
    }

    /// <summary>
    /// Gathers what mirroring changes into one comparable value. The basket shooter has no separate
    /// parts, so those entries stay zero and the root's angles alone tell its poses apart.
    /// </summary>
    private static (Vector3 Root, Vector3 BodyScale, Vector3 Body, Vector3 Anchor, Vector3 Rifle, Vector3 Launcher) Pose(Shooter s) =>
        (Round(s.Root.Transform.LocalEulerAngles), Round(s.Body?.LocalScale ?? default), Round(s.Body?.LocalPosition ?? default),
            Round(s.Anchor?.LocalPosition ?? default), Round(s.Rifle?.LocalPosition ?? default), Round(s.Launcher?.LocalPosition ?? default));

    /// <summary>
    /// Three decimals absorb float noise, so whole poses can be compared with plain equality.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
