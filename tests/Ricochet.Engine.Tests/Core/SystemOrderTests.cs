using System.Numerics;
using Ricochet.Engine.Animation;
using Ricochet.Engine.Core;
using Ricochet.Engine.Physics;
using Ricochet.Engine.Rendering;
using Ricochet.Engine.Tweening;
using Ricochet.Engine.UI;

namespace Ricochet.Engine.Tests.Core;

/// <summary>The engine's own per-frame modules exist from the start, each in its phase, in the frame order.</summary>
public sealed class SystemOrderTests : EngineFixture
{
    [Fact]
    public void The_modules_are_registered_at_start_in_frame_order_whatever_is_used_first()
    {
        // Asked for in the reverse of their order: asking creates nothing and reorders nothing.
        var render = RenderWorld.Of(Engine);
        var animators = AnimatorSystem.Of(Engine);
        var tweens = TweenRunner.Of(Engine);
        var events = EventSystem.Of(Engine);
        var physics = PhysicsWorld.Of(Engine);

        Assert.Equal(new object[] { physics }, Engine.FixedStepSystems.Take(1));
        Assert.Equal(new object[] { events }, Engine.InputSystems.Take(1));
        Assert.Equal(new object[] { tweens, animators, render }, Engine.LateFrameSystems.Take(3));
        Assert.Same(physics, PhysicsWorld.Of(Engine));
    }

    [Fact]
    public void A_tween_and_a_clip_on_the_same_bone_leave_the_clip_s_pose_because_animators_run_after_tweens()
    {
        var root = new SceneObject("Root");
        var bone = new SceneObject("Bone");
        bone.Transform.SetParent(root.Transform, false);
        var animator = root.AddComponent<Animator>();
        // A pose that changes every frame, so that the clip writes the bone every frame.
        animator.AddState("Rise", new AnimationClip("Rise", 10f, true, (p, t) => p.SetLocalPosition("Bone", new Vector3(0f, 2f + t * 1e-3f, 0f))));
        Host.Step();
        bone.Transform.LocalMoveTo(new Vector3(5f, 0f, 0f), 1f);
        Host.Run(3);
        Assert.Equal(0f, bone.Transform.LocalPosition.X, 3);
        Assert.Equal(2f, bone.Transform.LocalPosition.Y, 1);
    }
}
