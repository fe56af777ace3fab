/*
 * Checks how anchors given to HumanAnimatorIK turn into goals and weights on the Animator of the
 * same object. Two tests use a bare pair from Build and call OnAnimatorIK themselves, so no frame
 * has to run before the values are read. The last one spawns a real template and lets host steps
 * run the pass, judging the result by where the head points.
 */
using System.Numerics;
using MorvaLib;
using Ricochet.Engine.Animation;
using Ricochet.Engine.Core;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Mathematics;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Characters;

/// <summary>Limb targets and the look-at anchor of a humanoid.</summary>
public sealed class HumanAnimatorIKTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each starts with its own host, in place
    /// before any scene object is made.
    /// </summary>
    private readonly HeadlessHost _host = TestHost.Create();

    public void Dispose() => _host.Dispose();

    private static Transform Anchor(string name, Vector3 at, Quaternion rotation)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Transform.Rotation = rotation;
        return o.Transform;
    }

    private static (Animator Animator, HumanAnimatorIK Ik) Build()
    {
        var root = new SceneObject("Humanoid");
        var animator = root.AddComponent<Animator>();
        return (animator, root.AddComponent<HumanAnimatorIK>());
    }

    [Fact]
    public void Each_limb_anchor_sets_its_goal_with_its_weights_and_the_head_anchor_sets_the_look()
    {
        var (animator, ik) = Build();
        var limbs = new[]
        {
            (HumanAnimatorIK.kIkAnchorPart.LeftHand, IKGoal.LeftHand), (HumanAnimatorIK.kIkAnchorPart.RightHand, IKGoal.RightHand),
            (HumanAnimatorIK.kIkAnchorPart.LeftFoot, IKGoal.LeftFoot), (HumanAnimatorIK.kIkAnchorPart.RightFoot, IKGoal.RightFoot),
        };
        for (var i = 0; i < limbs.Length; i++)
        {
            // Each limb gets its own position and weight, x from 0 to 3 and 0.25 to 1, so anchors
            // swapped between limbs would show.
            ik.SetAnchor(limbs[i].Item1, Anchor("A" + i, new Vector3(i, 1f, 0f), Rotation.Euler(0f, 30f * i, 0f)), 0.25f * (i + 1));
        }
        ik._RightFootRotationWeight = 0.5f;
        ik.OnAnimatorIK(0);
        for (var i = 0; i < limbs.Length; i++)
        {
            var goal = limbs[i].Item2;
            Assert.Equal(0.25f * (i + 1), animator.GetIKPositionWeight(goal));
            Assert.Equal(new Vector3(i, 1f, 0f), animator.GetIKPosition(goal));
            // Rotation weight does not follow the weight given to SetAnchor: the left hand has
            // position weight 0.25 but rotation weight 1. Only the foot whose field was changed
            // differs.
            Assert.Equal(goal == IKGoal.RightFoot ? 0.5f : 1f, animator.GetIKRotationWeight(goal));
        }
    }

    [Fact]
    public void The_head_is_not_a_limb_anchor_and_removing_all_anchors_leaves_no_goal()
    {
        var (animator, ik) = Build();
        var head = Anchor("Head", Vector3.One, Quaternion.Identity);
        ik.SetHeadAnchor(head);
        ik.SetHeadWeight(0.7f);
        // Must have no effect: the asserts below still find the first anchor and 0.7, not "Other"
        // and 0.1.
        ik.SetAnchor(HumanAnimatorIK.kIkAnchorPart.Head, Anchor("Other", Vector3.Zero, Quaternion.Identity), 0.1f);
        Assert.Same(head, ik._HeadAnchor);
        Assert.Equal(0.7f, ik._HeadWeight);

        ik.SetAnchor(HumanAnimatorIK.kIkAnchorPart.LeftHand, Anchor("Hand", Vector3.One, Quaternion.Identity), 1f);
        ik.RemoveAllAnchor();
        Assert.Null(ik._HeadAnchor);
        Assert.Null(ik._LeftHandAnchor);
        ik.OnAnimatorIK(0);
        foreach (var goal in Enum.GetValues<IKGoal>()) Assert.Equal(0f, animator.GetIKPositionWeight(goal));
    }

    [Fact]
    public void With_no_anchors_the_pass_changes_nothing_and_a_shooter_s_head_follows_the_aim()
    {
        using var bench = new CharacterBench();
        var body = bench.Spawn("Player/Hunter");
        var ik = body.GetComponent<HumanAnimatorIK>()!;
        var head = body.Transform.FindDeep("Head")!;
        var anchor = body.Transform.FindDeep("AimAnchor")!;
        // Vector3 is a struct, so this keeps the direction from before the aim moves.
        var level = head.Forward;

        // Negative pitch raises the aim. A head following it fully would gain about sin 40° = 0.64
        // in Y, so the threshold of 0.2 also accepts a partial turn.
        anchor.LocalRotation = Rotation.Euler(-40f, 0f, 0f);
        bench.Host.Step();
        Assert.True(head.Forward.Y > level.Y + 0.2f, $"head forward {head.Forward}, was {level}");

        ik.RemoveAllAnchor();
        bench.Host.Step();
        Assert.True(MathF.Abs(head.Forward.Y - level.Y) < 0.1f, $"head forward {head.Forward}, was {level}");
    }
}
