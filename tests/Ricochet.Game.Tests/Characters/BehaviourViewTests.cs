/*
 * Publishes by hand what a presenter would publish and checks what the character views do with it:
 * animator states, particles, active flags and live subscriptions. Most tests spawn a registered
 * template on a CharacterBench, and those that need a presenter hand its views a FakeTarget
 * through Bind. Effects produced inside the subscription are asserted straight after OnNext, while
 * a change of animator state is read only after the host has stepped. The remaining tests build
 * bare animators by hand to check trigger use, cycle offsets and clip events.
 */
using System.Numerics;
using App.Game.Const;
using App.Game.StateMachine;
using App.Game.View;
using R3;
using Ricochet.Engine.Animation;
using Ricochet.Engine.Core;
using Ricochet.Game.Content;

namespace Ricochet.Game.Tests.Characters;

/// <summary>The idle, shooting, cheering and face views of the real templates, driven through a presenter's streams.</summary>
public sealed class BehaviourViewTests
{
    /// <summary>A presenter's side of the contract, publishing on demand.</summary>
    private sealed class FakeTarget : IStageTargetView
    {
        public readonly Subject<kGun> Shoot = new();
        public readonly Subject<Unit> Glad = new();
        public readonly Subject<Vector3> Dead = new();
        public readonly Subject<Vector3> Explosion = new();
        /// <summary>Subscriptions alive now, over all four streams.</summary>
        public int Live;
        /// <summary>
        /// Do adds one to Live when a view subscribes and takes one off when that subscription is
        /// disposed. Each read wraps the same subject again, so views must subscribe through these
        /// properties to be counted, while tests publish on the subjects directly.
        /// </summary>
        public Observable<kGun> ObservableShootView => Shoot.Do(onSubscribe: () => Live++, onDispose: () => Live--);
        public Observable<Unit> ObservableGladView => Glad.Do(onSubscribe: () => Live++, onDispose: () => Live--);
        public Observable<Vector3> ObservableDeadView => Dead.Do(onSubscribe: () => Live++, onDispose: () => Live--);
        public Observable<Vector3> ObservableExplosionView => Explosion.Do(onSubscribe: () => Live++, onDispose: () => Live--);
    }

    /// <summary>
    /// Hands one shared target to each IPlayerBehaviourView in the hierarchy, so a single publish
    /// reaches whichever views subscribed. Call it before publishing: a Subject does not replay
    /// earlier values to later subscribers.
    /// </summary>
    private static FakeTarget Bind(SceneObject body)
    {
        var target = new FakeTarget();
        foreach (var view in body.GetComponentsInChildren<IPlayerBehaviourView>()) view.SetPlayerView(target);
        return target;
    }

    /// <summary>
    /// Template name and its expected idle. The second string is compared with the view's enum
    /// value, the animator state and the trigger, so all three must be spelled alike.
    /// </summary>
    public static TheoryData<string, string> Idles => new()
    {
        { "Player/Basket", "Idle" }, { "Player/Solider", "RifleIdle" }, { "Player/Hunter", "RifleIdle" }, { "Player/Hitman", "RifleIdle" },
        { "Enemy/Soldier", "RifleIdle" }, { "Enemy/Agent", "RifleWait" }, { "Enemy/Bear", "AngryIdle" }, { "Enemy/Gorilla", "AngryIdle" },
        { "Enemy/Lion", "AngryIdle" },
    };

    [Theory]
    [MemberData(nameof(Idles))]
    public void The_idle_trigger_is_set_once_at_creation_and_the_body_settles_in_that_idle(string template, string idle)
    {
        using var bench = new CharacterBench();
        var body = bench.Spawn(template);
        var animator = body.GetComponent<Animator>()!;
        Assert.Equal(idle, body.GetComponent<PlayerIdleView>()!._Animation.ToString());
        Assert.Equal(idle, animator.CurrentStateName);
        // Spawn has already run two frames, so a trigger still set here would mean that no
        // transition had consumed it.
        Assert.False(animator.IsTriggerSet(idle));
        // The long run catches a trigger that is set again later, or an idle that does not hold.
        bench.Host.Run(200);
        Assert.Equal(idle, animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet(idle));
    }

    /// <summary>
    /// Counts entries into the state it is attached to, so a visit to a short state is still
    /// visible after the animator has left it.
    /// </summary>
    private sealed class Entries : StateBehaviour
    {
        public int Count;
        public override void OnStateEnter(Animator animator, AnimatorState state) => Count++;
    }

    [Fact]
    public void A_cover_idle_is_triggered_once_when_the_character_is_created_and_never_again()
    {
        using var bench = new CharacterBench();
        var template = new Template("Cover", o =>
        {
            var animator = o.AddComponent<Animator>();
            animator.AddState("Entry");
            // The exit-time transition leads back to Entry when the clip is over, and the
            // any-state transition below is the one way in. Each entry therefore stands for one
            // consumed trigger.
            animator.AddState("RifleCoverIdle", new AnimationClip("Cover", 0.5f, false, (_, _) => { })).AddBehaviour(new Entries()).AddTransition("Entry").WithExitTime(1f);
            animator.AddAnyStateTransition("RifleCoverIdle").OnTrigger("RifleCoverIdle");
            var idle = o.AddComponent<PlayerIdleView>();
            idle._Animation = PlayerIdleView.kAnimation.RifleCoverIdle;
            idle._animator = animator;
        });
        var obj = bench.Engine.Instantiate(template);
        var animator = obj.GetComponent<Animator>()!;
        // No frame has run since Instantiate, so the trigger set at creation is still waiting to
        // be consumed.
        Assert.True(animator.IsTriggerSet("RifleCoverIdle"));
        bench.Host.Run(120);
        // One entry after 120 frames: zero would mean the trigger was lost, two that the view had
        // set it again after the return to Entry.
        Assert.Equal(1, ((Entries)animator.GetState("RifleCoverIdle")!.Behaviours[0]).Count);
        Assert.Equal("Entry", animator.CurrentStateName);
        Assert.Equal(obj.Transform.Position, obj.GetComponent<PlayerIdleView>()!.GetPosition());
        Assert.Equal(obj.Transform.Forward, obj.GetComponent<PlayerIdleView>()!.GetForward());
    }

    [Theory]
    [InlineData("Player/Hunter", kGun.Normal)]
    [InlineData("Player/Hunter", kGun.Laser)]
    [InlineData("Player/Basket", kGun.Laser)]
    [InlineData("Player/Hitman", kGun.Normal)]
    public void Every_gun_kind_plays_the_muzzle_effect_then_the_same_shooting_animation(string template, kGun gun)
    {
        using var bench = new CharacterBench();
        var body = bench.Spawn(template);
        var shoot = body.GetComponent<PlayerShootView>()!;
        var target = Bind(body);
        Assert.Same(target, shoot.StageTargetView);
        var gunView = shoot._gunViewObject!.GetComponent<GunView>()!;

        target.Shoot.OnNext(gun);
        // The particles start inside the OnNext call itself. The shooting state needs the animator
        // update that the following step brings.
        Assert.All(gunView._launchParticles, p => Assert.True(p.IsPlaying));
        bench.Host.Step();
        Assert.Equal(shoot._Animation.ToString(), body.GetComponent<Animator>()!.CurrentStateName);
        // The shot ends and the idle comes back.
        bench.Host.Run(60);
        Assert.Equal(body.GetComponent<PlayerIdleView>()!._Animation.ToString(), body.GetComponent<Animator>()!.CurrentStateName);
    }

    [Fact]
    public void The_thrown_ball_leaves_the_hands_and_a_new_one_is_there_when_the_throw_ends()
    {
        using var bench = new CharacterBench();
        var body = bench.Spawn("Player/Basket");
        // The reference is taken before the throw because the same object serves throughout: it is
        // switched off on the shot, is still off after 10 steps and is on again by step 50.
        var ball = body.GetComponent<PlayerShootView>()!._gunViewObject!;
        var target = Bind(body);
        target.Shoot.OnNext(kGun.Normal);
        Assert.False(ball.ActiveSelf);
        bench.Host.Run(10);
        Assert.False(ball.ActiveSelf);
        bench.Host.Run(40);
        Assert.True(ball.ActiveSelf);
    }

    [Theory]
    [InlineData("Player/Solider")]
    [InlineData("Enemy/Lion")]
    [InlineData("Rescuer/0")]
    public void Cheering_and_faces_follow_their_triggers(string template)
    {
        using var bench = new CharacterBench();
        var body = bench.Spawn(template);
        var face = body.GetComponentInChildren<PlayerFaceView>()!;
        var faceAnimator = face._animator!;
        Assert.Equal("Normal", faceAnimator.CurrentStateName);
        // A template without a PlayerGladView has nothing listening for the cheer, so its body
        // trigger is set directly. The face is driven by its own calls in both cases.
        if (body.GetComponent<PlayerGladView>() != null) Bind(body).Glad.OnNext(Unit.Default);
        else body.GetComponent<Animator>()!.SetTrigger("Glad");
        face.Glad();
        bench.Host.Step();
        Assert.Equal("Glad", body.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal("Glad", faceAnimator.CurrentStateName);
        var smile = faceAnimator.Transform.FindDeep("Smile")!;
        // Face parts are shown and hidden by scale, so the check reads the bone's scale and not
        // only the state name.
        Assert.True(smile.LocalScale.X > 0.5f);

        // Called while the face is still in Glad, so this also covers the way from one expression
        // to the next.
        face.Dead();
        bench.Host.Step();
        Assert.Equal("Dead", faceAnimator.CurrentStateName);
        Assert.True(faceAnimator.Transform.FindDeep("DeadEyeL")!.LocalScale.X > 0.5f);
        Assert.Equal(0f, faceAnimator.Transform.FindDeep("EyeL")!.LocalScale.Y);
    }

    [Fact]
    public void Views_bound_to_a_presenter_stop_following_it_once_destroyed()
    {
        using var bench = new CharacterBench();
        var body = bench.Spawn("Enemy/Soldier");
        var target = Bind(body);
        // Shooting view: the shot; cheering view: the cheer; death view: both deaths.
        Assert.Equal(3, target.Live);
        SceneObject.Destroy(body);
        // The count is read after a step, which lets the destruction reach the views and dispose
        // their subscriptions.
        bench.Host.Step();
        Assert.Equal(0, target.Live);
    }

    [Fact]
    public void Cycle_setters_draw_every_tenth_from_zero_to_a_half()
    {
        using var bench = new CharacterBench();
        var animator = new SceneObject("Animated").AddComponent<Animator>();
        var state = animator.AddState("S");
        var setters = new CycleSetter[] { new GladCycleSetter(), new IdleCycleSetter(), new RunCycleSetter(), new SadCycleSetter() };
        Assert.Equal(new[] { "GladOffset", "IdleOffset", "RunOffset", "SadOffset" }, setters.Select(s => s.Parameter));
        foreach (var setter in setters)
        {
            var seen = new HashSet<float>();
            // Were the six values equally likely, the chance of one given value staying unseen in
            // 300 draws would be (5/6)^300, about 2 in 10^24, so the test does not depend on luck.
            for (var i = 0; i < 300; i++)
            {
                setter.OnStateEnter(animator, state);
                // Scaling and rounding turn 0.3 into 3, so float noise cannot put the same tenth
                // into the set twice.
                seen.Add(MathF.Round(animator.GetFloat(setter.Parameter) * 10f));
            }
            Assert.Equal(new float[] { 0, 1, 2, 3, 4, 5 }, seen.Order());
        }
    }

    [Fact]
    public void A_clip_event_by_name_publishes_on_the_event_trigger()
    {
        // The bench must exist first: the objects below are made without naming an engine, yet its
        // host is what advances them.
        using var bench = new CharacterBench();
        var obj = new SceneObject("Animated");
        var animator = obj.AddComponent<Animator>();
        animator.AddState("Wave", new AnimationClip("Wave", 0.5f, true, (_, _) => { }).AddEvent(0.5f, AnimationEventTrigger.EventName).AddEvent(0.8f, "Other"));
        var trigger = obj.AddComponent<AnimationEventTrigger>();
        var count = 0;
        trigger.ObservableOnEvent.Subscribe(_ => count++);
        bench.Host.Run(61);
        // Two counts from one matching event mean the clip came round again. Had "Other" been
        // published too, the count would be higher.
        Assert.Equal(2, count);
    }
}
