/*
 * Tests the animator's inverse kinematics pass (hand goals and look-at) and the cycle offset of a
 * state, on small skeletons built in code. A test stores its goals in a callback and steps the
 * host; during that step the animator calls the receiver component, which hands the animator to
 * the callback, and the bones are then measured in world space. The clip used for the arm writes
 * no bone, so a change of its pose comes from the IK pass.
 */
using System.Numerics;
using Ricochet.Engine.Animation;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Tests.Core;

namespace Ricochet.Engine.Tests.Animation;

public sealed class AnimatorIKTests : EngineFixture
{
    private sealed class Goals : Component, IAnimatorIKReceiver
    {
        /// <summary>
        /// Goes up on each call, whether or not Set holds a callback, so a test can tell a pass
        /// without goals from no pass at all.
        /// </summary>
        public int Calls;
        public Action<Animator>? Set;
        public void OnAnimatorIK(int layerIndex)
        {
            Calls++;
            Set?.Invoke(GetComponent<Animator>()!);
        }
    }

    /// <summary>A body with a chest, a head and a right arm of two 0.5 m bones hanging from the shoulder at (0.3, 1.5, 0).</summary>
    private (Animator Animator, Goals Goals, Transform Upper, Transform Lower, Transform Hand, Transform Head) Build()
    {
        var root = new SceneObject("Body");
        Transform Bone(string name, Transform? parent, Vector3 at)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent ?? root.Transform, false);
            o.Transform.LocalPosition = at;
            return o.Transform;
        }
        // The root stays at the origin, so the offsets add up to world positions: the shoulder is
        // at height 1.2 + 0.3 = 1.5 and the head at 1.2 + 0.5 = 1.7.
        var chest = Bone("Chest", null, new Vector3(0f, 1.2f, 0f));
        var head = Bone("Head", chest, new Vector3(0f, 0.5f, 0f));
        var upper = Bone("UpperArm", chest, new Vector3(0.3f, 0.3f, 0f));
        upper.LocalRotation = Rotation.Euler(-20f, 0f, 0f);
        var lower = Bone("LowerArm", upper, new Vector3(0f, -0.5f, 0f));
        lower.LocalRotation = Rotation.Euler(-30f, 0f, 0f);
        var hand = Bone("Hand", lower, new Vector3(0f, -0.5f, 0f));
        var animator = root.AddComponent<Animator>();
        animator.AddState("Still", new AnimationClip("Still", 1f, true, (_, _) => { }));
        animator.Human = new HumanBones { RightUpperArm = upper, RightLowerArm = lower, RightHand = hand, Chest = chest, Head = head };
        animator.IKPass = true;
        var goals = root.AddComponent<Goals>();
        return (animator, goals, upper, lower, hand, head);
    }

    /// <summary>
    /// The goals lie 0.58 to 0.86 m from the shoulder, inside the 1 m that the two bones span: the
    /// first is (0.5, -0.3, 0.4) away, which is 0.71 m.
    /// </summary>
    public static TheoryData<float, float, float> Reachable => new()
    {
        { 0.8f, 1.2f, 0.4f }, { 0.3f, 1.0f, 0.7f }, { 0.6f, 1.9f, 0.3f }, { -0.1f, 1.3f, 0.5f }, { 0.9f, 1.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Reachable))]
    public void A_weighted_hand_goal_within_reach_is_reached_without_stretching_the_bones(float x, float y, float z)
    {
        var (animator, goals, upper, lower, hand, _) = Build();
        var target = new Vector3(x, y, z);
        goals.Set = a =>
        {
            a.SetIKPosition(IKGoal.RightHand, target);
            a.SetIKPositionWeight(IKGoal.RightHand, 1f);
        };
        Host.Step();
        Assert.True(Vector3.Distance(hand.Position, target) < 2e-3f, $"hand at {hand.Position}, goal {target}");
        Assert.Equal(0.5f, Vector3.Distance(upper.Position, lower.Position), 4);
        Assert.Equal(0.5f, Vector3.Distance(lower.Position, hand.Position), 4);
        Assert.Equal(new Vector3(0.3f, 1.5f, 0f), upper.Position);
    }

    [Fact]
    public void An_out_of_reach_goal_stretches_the_arm_straight_towards_it_and_half_a_weight_goes_half_way()
    {
        var (_, goals, upper, _, hand, _) = Build();
        // 2.7 m to the right of the shoulder and at its height, so the straight arm must point
        // along +X and end 1 m out.
        var target = new Vector3(3f, 1.5f, 0f);
        goals.Set = a =>
        {
            a.SetIKPosition(IKGoal.RightHand, target);
            a.SetIKPositionWeight(IKGoal.RightHand, 1f);
        };
        Host.Step();
        var dir = Vector3.Normalize(hand.Position - upper.Position);
        Assert.True(Vector3.Dot(dir, Vector3.UnitX) > 0.999f);
        Assert.Equal(1f, Vector3.Distance(upper.Position, hand.Position), 2);

        // A second body, whose first step runs without a goal to record where the clip alone
        // leaves the hand. At weight 0.5 the hand must land midway between that place and the
        // goal, which is 0.6 m from the shoulder and so within reach.
        var (_, half, _, _, hand2, _) = Build();
        Host.Step();
        var before = hand2.Position;
        var near = new Vector3(0.7f, 1.3f, 0.4f);
        half.Set = a =>
        {
            a.SetIKPosition(IKGoal.RightHand, near);
            a.SetIKPositionWeight(IKGoal.RightHand, 0.5f);
        };
        Host.Step();
        Assert.True(Vector3.Distance(hand2.Position, Vector3.Lerp(before, near, 0.5f)) < 2e-3f);
    }

    [Fact]
    public void Without_the_pass_or_without_goals_the_pose_is_the_clip_s_own()
    {
        var (animator, goals, upper, lower, hand, head) = Build();
        var pose = (upper.Rotation, lower.Rotation, head.Rotation);
        Host.Run(3);
        // The receiver is called once a frame here even though it sets no goal.
        Assert.Equal(3, goals.Calls);
        Assert.Equal(pose, (upper.Rotation, lower.Rotation, head.Rotation));

        animator.IKPass = false;
        goals.Set = a =>
        {
            a.SetIKPosition(IKGoal.RightHand, Vector3.Zero);
            a.SetIKPositionWeight(IKGoal.RightHand, 1f);
        };
        Host.Run(3);
        // Still 3 after three more frames: with the pass off the receiver is not called, so the
        // goal above never reaches the animator.
        Assert.Equal(3, goals.Calls);
        Assert.Equal(pose.Item1, upper.Rotation);
        _ = hand;
    }

    /// <summary>
    /// The expected angles fit a limit of 180° × (1 - clamp) on a target 90° to the side: 0 allows
    /// 180° and 0.5 allows 90°, so the head turns all the way; 0.75 stops it at 45° and 1 holds it
    /// still.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(0.5f, 90f)]
    [InlineData(0.75f, 45f)]
    [InlineData(1f, 0f)]
    public void The_look_at_turns_the_head_towards_the_target_within_the_clamp(float clamp, float expectedDegrees)
    {
        var (_, goals, _, _, _, head) = Build();
        var target = head.Position + new Vector3(5f, 0f, 0f);
        goals.Set = a =>
        {
            a.SetLookAtPosition(target);
            a.SetLookAtWeight(1f, 0f, 1f, 0f, clamp);
        };
        Host.Step();
        // The angle between the head's forward and its resting +Z. Rounding can push the dot
        // product just past 1, where Acos gives NaN, hence the Clamp.
        var turned = MathF.Acos(Math.Clamp(Vector3.Dot(head.Forward, Vector3.UnitZ), -1f, 1f)) * 180f / MathF.PI;
        Assert.Equal(expectedDegrees, turned, 1);
    }

    [Fact]
    public void A_cycle_offset_parameter_shifts_the_phase_of_its_state()
    {
        var root = new SceneObject("Phase");
        var bone = new SceneObject("Bone");
        bone.Transform.SetParent(root.Transform, false);
        var animator = root.AddComponent<Animator>();
        var state = animator.AddState("Loop", new AnimationClip("Loop", 1f, true, (p, t) => p.SetLocalPosition("Bone", new Vector3(t, 0f, 0f))));
        state.CycleOffsetParameter = "Offset";
        Host.Step();
        animator.SetFloat("Offset", 0.3f);
        Host.Run(6);
        // One step before the offset was set and six after it make 7 frames of 1/60 s. On a 1 s
        // clip that is 0.117 of a cycle, and 0.3 more gives 0.417.
        var expected = (7f / 60f + 0.3f) % 1f;
        Assert.Equal(expected, bone.Transform.LocalPosition.X, 3);
        animator.SetFloat("Offset", 0.95f);
        Host.Step();
        // The new offset applies from the next frame without restarting the state, and the sum
        // wraps: 0.133 + 0.95 = 1.083 becomes 0.083.
        Assert.Equal((8f / 60f + 0.95f) % 1f, bone.Transform.LocalPosition.X, 3);
    }
}
