/*
 * Tests the animator as a state machine and as a poser of bones: transitions by trigger, exit time
 * and parameter conditions, events along a clip, and how a sample is written to the transforms.
 * Three tests share a character with Idle, Wave and Hit states; the others build their own.
 * Triggers and parameters are set between steps and acted on when the host steps. A frame is 1/60
 * s, so expected times are counted in frames.
 */
using System.Numerics;
using Ricochet.Engine.Animation;
using Ricochet.Engine.Core;
using Ricochet.Engine.Tests.Core;

namespace Ricochet.Engine.Tests.Animation;

public sealed class AnimatorTests : EngineFixture
{
    /// <summary>
    /// One instance is added to several states, so its single list keeps their enters and exits in
    /// the order they happen.
    /// </summary>
    private sealed class Recorder : StateBehaviour
    {
        public readonly List<string> Calls = new();
        public override void OnStateEnter(Animator animator, AnimatorState state) => Calls.Add("enter " + state.Name);
        public override void OnStateExit(Animator animator, AnimatorState state) => Calls.Add("exit " + state.Name);
    }

    private sealed class EventSink : Component, IAnimationEventReceiver
    {
        public readonly List<string> Names = new();
        public void OnAnimationEvent(string name) => Names.Add(name);
    }

    private (Animator Animator, Transform Arm, Recorder Recorder) Build()
    {
        var root = new SceneObject("Character");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform, false);
        var animator = root.AddComponent<Animator>();
        var recorder = new Recorder();
        // Both clips write their normalized time into the arm, so a test can read the time back
        // from the pose: Idle as the height, Wave as 90° × t about Z.
        var idle = new AnimationClip("Idle", 1f, true, (pose, t) => pose.SetLocalPosition("Arm", new Vector3(0f, t, 0f)));
        var wave = new AnimationClip("Wave", 0.5f, false, (pose, t) => pose.SetLocalEuler("Arm", new Vector3(0f, 0f, 90f * t)))
            .AddEvent(0.5f, "Halfway").AddEvent(1f, "Done");
        // Transitions name their target, which may be added later: Wave and Hit do not exist yet
        // when they are first named.
        animator.AddState("Idle", idle).AddBehaviour(recorder).AddTransition("Wave").OnTrigger("Wave");
        animator.AddState("Wave", wave).AddBehaviour(recorder).AddTransition("Idle").WithExitTime(1f);
        animator.AddAnyStateTransition("Hit").OnTrigger("Hit");
        animator.AddState("Hit").AddBehaviour(recorder);
        return (animator, arm.Transform, recorder);
    }

    [Fact]
    public void Starts_in_the_default_state_and_poses_bones_by_normalized_time()
    {
        var (animator, arm, recorder) = Build();
        // 30 frames are half of the 1 s clip. The 45 that follow bring it to 1.25 s, which loops
        // round to 0.25.
        Host.Run(30);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(0.5f, arm.LocalPosition.Y, 2);
        Assert.Equal(new[] { "enter Idle" }, recorder.Calls);
        Host.Run(45);
        Assert.InRange(arm.LocalPosition.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void Trigger_takes_the_transition_once_and_exit_time_returns()
    {
        var (animator, arm, recorder) = Build();
        var sink = animator.SceneObject.AddComponent<EventSink>();
        var fired = new List<string>();
        animator.EventFired += fired.Add;
        Host.Run(5);
        animator.SetTrigger("Wave");
        // This step takes the transition and uses up the trigger; Wave is entered at time 0, and
        // its frames count from the next step.
        Host.Step();
        Assert.Equal("Wave", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("Wave"));
        Host.Run(16);
        Assert.Equal(new[] { "Halfway" }, fired);
        // Wave lasts 30 frames, so 16 frames after its entry t = 16/30 and the arm is at 90° ×
        // 0.533 = 48°. Halfway was due at frame 15.
        Assert.Equal(48f, Mathematics.Rotation.ToEuler(arm.LocalRotation).Z, 0);
        // This makes 32 frames, beyond the end at 30: Done has fired once, and the exit time of 1
        // is met, so Idle is current after the next step.
        Host.Run(16);
        Assert.Equal(new[] { "Halfway", "Done" }, fired);
        // The receiver component gets the same names in the same order as the subscribers of
        // EventFired.
        Assert.Equal(fired, sink.Names);
        Host.Step();
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(new[] { "enter Idle", "exit Idle", "enter Wave", "exit Wave", "enter Idle" }, recorder.Calls);
    }

    [Fact]
    public void Reset_trigger_cancels_and_any_state_transitions_apply_everywhere()
    {
        var (animator, _, recorder) = Build();
        Host.Step();
        animator.SetTrigger("Wave");
        // No step comes between the two calls, so the transition never gets to see the trigger.
        animator.ResetTrigger("Wave");
        Host.Run(3);
        Assert.Equal("Idle", animator.CurrentStateName);
        animator.SetTrigger("Hit");
        Host.Step();
        Assert.Equal("Hit", animator.CurrentStateName);
        // Hit is already the current state, and the any-state transition does not enter its own
        // target again: the trigger stays set, unused, and only one enter is recorded.
        animator.SetTrigger("Hit");
        Host.Run(3);
        Assert.True(animator.IsTriggerSet("Hit"));
        Assert.Equal(1, recorder.Calls.Count(c => c == "enter Hit"));
    }

    [Fact]
    public void Conditions_on_parameters_gate_transitions()
    {
        var obj = new SceneObject("Door");
        var animator = obj.AddComponent<Animator>();
        // Both conditions must hold together: a Push of 1 is above 0.5 but not enough while
        // Unlocked has not been set, which counts as not true.
        animator.AddState("Closed").AddTransition("Open").WhenFloatGreater("Push", 0.5f).WhenBool("Unlocked", true);
        animator.AddState("Open");
        Host.Step();
        animator.SetFloat("Push", 1f);
        Host.Run(2);
        Assert.Equal("Closed", animator.CurrentStateName);
        animator.SetBool("Unlocked", true);
        Host.Step();
        Assert.Equal("Open", animator.CurrentStateName);
    }

    [Fact]
    public void Looping_clip_fires_its_event_every_cycle()
    {
        var obj = new SceneObject("Blinker");
        var animator = obj.AddComponent<Animator>();
        var clip = new AnimationClip("Blink", 0.25f, true, (_, _) => { }).AddEvent(0.5f, "Blink");
        animator.AddState("Loop", clip);
        var count = 0;
        animator.EventFired += _ => count++;
        // A cycle is 15 frames and the event sits at 7.5, so it fires in frames 8, 23, 38 and 53;
        // the next would be in frame 68.
        Host.Run(61);
        Assert.Equal(4, count);
    }

    [Fact]
    public void A_sample_poses_each_bone_once_with_its_last_values_and_leaves_unchanged_bones_untouched()
    {
        var root = new SceneObject("Character");
        var arm = new SceneObject("Arm").Transform;
        arm.SetParent(root.Transform, false);
        var hand = new SceneObject("Hand").Transform;
        hand.SetParent(arm, false);
        var leg = new SceneObject("Leg").Transform;
        leg.SetParent(root.Transform, false);
        leg.LocalScale = new Vector3(1f, 2f, 1f);
        var animator = root.AddComponent<Animator>();
        var swing = 0f;
        // A rest pose first, then offsets on top of it, as procedural clips do; the leg stays at its rest pose.
        animator.AddState("Pose", new AnimationClip("Pose", 1f, true, (pose, _) =>
        {
            pose.SetLocalPosition("Arm", Vector3.Zero);
            pose.SetLocalRotation("Arm", Quaternion.Identity);
            pose.SetLocalPosition("Leg", new Vector3(0f, -1f, 0f));
            pose.SetLocalPosition("Arm", new Vector3(0f, 1f, 0f));
            pose.SetLocalEuler("Arm", new Vector3(0f, 0f, swing));
            pose.SetLocalScale("Hand", new Vector3(2f));
            // A name with no matching bone is passed over without an error.
            pose.SetLocalPosition("Missing", Vector3.One);
        }));

        Host.Run(2);
        Assert.Equal(new Vector3(0f, 1f, 0f), arm.LocalPosition);
        Assert.Equal(new Vector3(2f), hand.LocalScale);
        Assert.Equal(new Vector3(0f, -1f, 0f), leg.LocalPosition);
        Assert.Equal(new Vector3(1f, 2f, 1f), leg.LocalScale); // parts not set keep their values

        // The versions show whether a transform changed. Each sample sets the arm to zero and then
        // to (0, 1, 0), so writing both would change its version; the last value alone counts, and
        // it equals the one already there.
        var armVersion = arm.Version;
        var handVersion = hand.Version;
        var legVersion = leg.Version;
        Host.Run(3);
        Assert.Equal(armVersion, arm.Version);
        Assert.Equal(handVersion, hand.Version);
        Assert.Equal(legVersion, leg.Version);

        // The clip reads this captured variable at each sample, so the next frame poses the arm at
        // 30°.
        swing = 30f;
        Host.Run(1);
        Assert.NotEqual(armVersion, arm.Version);
        // The hand's own values are the same, but its parent has turned, so its version changes
        // too; the leg hangs from the root and is not affected.
        Assert.NotEqual(handVersion, hand.Version);
        Assert.Equal(legVersion, leg.Version);
        Assert.True(Mathematics.Rotation.Angle(Mathematics.Rotation.Euler(0f, 0f, 30f), arm.LocalRotation) < 1e-3f);
        Assert.Equal(new Vector3(0f, 1f, 0f), arm.LocalPosition);
    }
}
