/*
 * Builds the state machines for bodies, hostages and faces, and computes their poses by formula
 * instead of stored keyframes. The public builders register states whose clips call a private pose
 * method with the pose and t, the fraction of the clip played. Body poses first write the rest
 * pose, then replace single bones through Rot and Pos, so the last write to a bone wins. The rig's
 * rest poses must be captured before the clips play, because a bone without one is skipped. Face
 * clips do not use the rig and set scales by part name.
 */
using System.Numerics;
using App.Game.StateMachine;
using App.Game.View;
using Ricochet.Engine.Animation;
using Ricochet.Engine.Mathematics;

namespace Ricochet.Game.Content.Characters;

/// <summary>
/// The procedural animation of the two-legged characters: idles, the shots, the cheer, the walk and the hostage's
/// struggle, each posing the rig's parts as offsets from their rest poses; and the face's expressions.
/// </summary>
internal static class CharacterClips
{
    /// <summary>Default state before the idle trigger chooses one.</summary>
    public const string Entry = "Entry";
    public const string Glad = "Glad";
    public const string Move = "Move";
    public const string HelpIdle = "HelpIdle";

    /// <summary>
    /// The bones Rest resets. A clip that moves a bone missing here would not get it reset. The one
    /// shared array also matters because the rig caches its rest list by array reference, so a new
    /// array per call would rebuild that list.
    /// </summary>
    private static readonly string[] Bones =
    {
        "Hips", "Chest", "Head", "UpperArmL", "UpperArmR", "ForeArmL", "ForeArmR", "ThighL", "ThighR", "ShinL", "ShinR", "Hold",
    };

    private const float Tau = MathF.PI * 2f;

    /// <summary>
    /// Fills the body animator: an entry state, the idle chosen by trigger, the shooting animation (back to the idle
    /// at its end), the cheer and the walk, reachable from any state by their triggers.
    /// </summary>
    public static void BuildBody(Animator animator, CharacterRig rig, PlayerIdleView.kAnimation idle, PlayerShootView.kAnimation? shoot)
    {
        // Armed rigs carry their arms under Hold, so the clips move Hold and leave the separate
        // arm bones alone.
        var armed = rig.Hold != null;
        animator.AddState(Entry);
        animator.DefaultState = Entry;
        // The enum member's name serves as state, clip and trigger name, so renaming the member
        // also renames the trigger.
        var idleName = idle.ToString();
        var idleState = animator.AddState(idleName, new AnimationClip(idleName, IdleLength(idle), true, (p, t) => Idle(p, rig, idle, armed, t)));
        idleState.CycleOffsetParameter = IdleCycleSetter.ParameterName;
        idleState.AddBehaviour(new IdleCycleSetter());
        animator.AddAnyStateTransition(idleName).OnTrigger(idleName);

        if (shoot is { } kind)
        {
            // The ball clip's event comes at 0.95, when ShootBall has brought Hold almost back to
            // rest: the forward offset is then 0.28 * 0.125 = 0.035.
            var name = kind.ToString();
            var clip = kind == PlayerShootView.kAnimation.Shoot_Ball
                ? new AnimationClip(name, 0.55f, false, (p, t) => ShootBall(p, rig, t)).AddEvent(0.95f, HeldBallRefill.EventName)
                : new AnimationClip(name, 0.3f, false, (p, t) => ShootRifle(p, rig, idle, t));
            var state = animator.AddState(name, clip);
            // Returns to the idle once the shot has played through, with no trigger needed.
            state.AddTransition(idleName).WithExitTime(1f);
            animator.AddAnyStateTransition(name).OnTrigger(name);
        }

        var glad = animator.AddState(Glad, new AnimationClip(Glad, 0.7f, true, (p, t) => Cheer(p, rig, armed, t)));
        glad.CycleOffsetParameter = GladCycleSetter.ParameterName;
        glad.AddBehaviour(new GladCycleSetter());
        animator.AddAnyStateTransition(Glad).OnTrigger(Glad);

        var move = animator.AddState(Move, new AnimationClip(Move, 0.8f, true, (p, t) => Walk(p, rig, armed, t)));
        move.CycleOffsetParameter = RunCycleSetter.ParameterName;
        move.AddBehaviour(new RunCycleSetter());
        animator.AddAnyStateTransition(Move).OnTrigger(Move);
    }

    /// <summary>Fills a hostage's body animator: the struggling idle, and the cheer.</summary>
    public static void BuildHostage(Animator animator, CharacterRig rig)
    {
        animator.AddState(Entry);
        animator.DefaultState = Entry;
        var help = animator.AddState(HelpIdle, new AnimationClip(HelpIdle, 1.3f, true, (p, t) => Struggle(p, rig, t)));
        help.CycleOffsetParameter = SadCycleSetter.ParameterName;
        help.AddBehaviour(new SadCycleSetter());
        animator.AddAnyStateTransition(HelpIdle).OnTrigger(HelpIdle);
        var glad = animator.AddState(Glad, new AnimationClip(Glad, 0.7f, true, (p, t) => Cheer(p, rig, false, t)));
        glad.CycleOffsetParameter = GladCycleSetter.ParameterName;
        glad.AddBehaviour(new GladCycleSetter());
        animator.AddAnyStateTransition(Glad).OnTrigger(Glad);
    }

    /// <summary>Fills a face animator: blinking eyes by default, the happy face and the dead face by trigger.</summary>
    public static void BuildFace(Animator animator)
    {
        var shut = new Vector3(1f, 0.12f, 1f);
        // The eyes shut only for t between 0.93 and 0.98, about 0.16 of the 3.2 length. No
        // transition leads back here, so a glad or dead face stays until the other trigger fires.
        animator.AddState("Normal", new AnimationClip("Blink", 3.2f, true, (p, t) =>
            FaceParts(p, eyes: t is > 0.93f and < 0.98f ? shut : Vector3.One, deadEyes: 0f, mouth: Vector3.One, smile: 0f)));
        animator.DefaultState = "Normal";
        animator.AddState(PlayerFaceView.GladTrigger, new AnimationClip("Glad", 1f, true, (p, _) =>
            FaceParts(p, eyes: new Vector3(1.2f, 0.25f, 1f), deadEyes: 0f, mouth: Vector3.Zero, smile: 1f)));
        animator.AddAnyStateTransition(PlayerFaceView.GladTrigger).OnTrigger(PlayerFaceView.GladTrigger);
        animator.AddState(PlayerFaceView.DeadTrigger, new AnimationClip("Dead", 1f, false, (p, _) =>
            FaceParts(p, eyes: Vector3.Zero, deadEyes: 1f, mouth: new Vector3(1.6f, 4.8f, 1f), smile: 0f)));
        animator.AddAnyStateTransition(PlayerFaceView.DeadTrigger).OnTrigger(PlayerFaceView.DeadTrigger);
    }

    /// <summary>Scales of the face's parts: open eyes, the crosses of the dead eyes, the mouth line and the smile.</summary>
    private static void FaceParts(AnimationPose p, Vector3 eyes, float deadEyes, Vector3 mouth, float smile)
    {
        // Every expression writes all six scales, so nothing of the previous face lingers. A scale
        // of zero hides a part.
        p.SetLocalScale("EyeL", eyes);
        p.SetLocalScale("EyeR", eyes);
        p.SetLocalScale("DeadEyeL", new Vector3(deadEyes));
        p.SetLocalScale("DeadEyeR", new Vector3(deadEyes));
        p.SetLocalScale("Mouth", mouth);
        p.SetLocalScale("Smile", new Vector3(smile));
    }

    private static float IdleLength(PlayerIdleView.kAnimation idle) => idle switch
    {
        PlayerIdleView.kAnimation.AngryIdle => 1.1f,
        PlayerIdleView.kAnimation.RifleCoverIdle => 2.4f,
        _ => 2.2f,
    };

    private static void Idle(AnimationPose p, CharacterRig rig, PlayerIdleView.kAnimation idle, bool armed, float t)
    {
        // Gives the bones that the chosen case does not mention their rest pose.
        Rest(p, rig);
        var breath = MathF.Sin(t * Tau);
        switch (idle)
        {
            case PlayerIdleView.kAnimation.AngryIdle:
                Rot(p, rig, "Chest", 8f + 3f * breath, 0f, 2f * MathF.Sin(t * Tau * 2f));
                Rot(p, rig, "Head", -6f - 4f * breath);
                if (!armed)
                {
                    // The breath has opposite signs on the two arms, so they pump in turn: at
                    // breath 1 the right is at -65 degrees and the left at -45.
                    Rot(p, rig, "UpperArmR", -55f - 10f * breath, 0f, 12f);
                    Rot(p, rig, "UpperArmL", -55f + 10f * breath, 0f, -12f);
                    Rot(p, rig, "ForeArmR", -60f);
                    Rot(p, rig, "ForeArmL", -60f);
                }
                // The offset runs from -0.03 up to 0, so the hips dip below rest but never rise
                // above it, twice per cycle.
                Pos(p, rig, "Hips", new Vector3(0f, -0.03f + 0.03f * MathF.Abs(breath), 0f));
                break;
            case PlayerIdleView.kAnimation.RifleCoverIdle:
                Crouch(p, rig, 0.8f);
                Rot(p, rig, "Chest", 10f + 1.5f * breath);
                // The yaw uses half a sine period: it goes from 0 to 12 degrees and back to 0, so
                // the loop closes with the head turning to one side only.
                Rot(p, rig, "Head", -8f + 2f * MathF.Sin(t * Tau + 1f), 12f * MathF.Sin(t * Tau * 0.5f));
                break;
            case PlayerIdleView.kAnimation.RifleWait:
                Rot(p, rig, "Chest", 2f * breath);
                Rot(p, rig, "Head", -1.5f * breath, 8f * MathF.Sin(t * Tau));
                Rot(p, rig, "Hold", 30f + 2f * breath);
                break;
            // Also serves RifleIdle, which has no case of its own.
            default:
                Rot(p, rig, "Chest", 2f * breath);
                Rot(p, rig, "Head", -2f * MathF.Sin(t * Tau + 0.6f));
                Pos(p, rig, "Hips", new Vector3(0f, 0.012f * breath, 0f));
                if (!armed)
                {
                    Rot(p, rig, "UpperArmR", 3f * breath, 0f, 2f * breath);
                    Rot(p, rig, "UpperArmL", -3f * breath, 0f, -2f * breath);
                }
                break;
        }
    }

    private static void ShootRifle(AnimationPose p, CharacterRig rig, PlayerIdleView.kAnimation idle, float t)
    {
        // Holds the idle at its first frame, so legs and hips keep its stance, such as the crouch.
        // The writes below start from rest, so they replace the idle's angles on Hold, chest and
        // head instead of adding to them.
        Idle(p, rig, idle, true, 0f);
        // Full at once, then fading quadratically: Hold is pushed back 0.14 at t = 0, 0.035 at t =
        // 0.5 and 0 at t = 1.
        var kick = (1f - t) * (1f - t);
        Pos(p, rig, "Hold", new Vector3(0f, 0.02f * kick, -0.14f * kick));
        Rot(p, rig, "Hold", -9f * kick);
        Rot(p, rig, "Chest", -5f * kick);
        Rot(p, rig, "Head", -4f * kick);
    }

    private static void ShootBall(AnimationPose p, CharacterRig rig, float t)
    {
        Rest(p, rig);
        float back, lift;
        // Wind-up, throw and settle. The offset back goes from 0 to -0.22 at t = 0.35, forward to
        // 0.28 at t = 0.6, then to 0 at t = 1. Both branches give -0.22 at 0.35, so there is no
        // jump.
        if (t < 0.35f)
        {
            var k = t / 0.35f;
            back = -0.22f * k;
            lift = -0.12f * k;
        }
        else
        {
            var k = MathF.Min(1f, (t - 0.35f) / 0.25f);
            var settle = MathF.Max(0f, (t - 0.6f) / 0.4f);
            back = (-0.22f + 0.5f * k) * (1f - settle);
            lift = (-0.12f + 0.3f * k) * (1f - settle);
        }
        Pos(p, rig, "Hold", new Vector3(0f, lift, back));
        // The chest follows the ball, from -5.5 degrees at full wind-up to 7 at the end of the
        // throw. The knees bend only while back is negative, by at most 0.264.
        Rot(p, rig, "Chest", back * 25f);
        Crouch(p, rig, MathF.Max(0f, -back * 1.2f));
    }

    private static void Cheer(AnimationPose p, CharacterRig rig, bool armed, float t)
    {
        Rest(p, rig);
        // Half a sine period gives one hop per loop, with the feet down at both ends so the loop
        // has no seam.
        var hop = MathF.Abs(MathF.Sin(t * MathF.PI));
        Pos(p, rig, "Hips", new Vector3(0f, 0.22f * hop, 0f));
        Rot(p, rig, "ThighL", -20f * hop);
        Rot(p, rig, "ShinL", 35f * hop);
        Rot(p, rig, "ThighR", -10f * hop);
        Rot(p, rig, "ShinR", 25f * hop);
        Rot(p, rig, "Head", -12f);
        Rot(p, rig, "Chest", -4f);
        if (armed)
        {
            Rot(p, rig, "Hold", -55f - 10f * hop);
            return;
        }
        // The wave has the same sign on both arms, so they sway to the same side together instead
        // of mirroring each other.
        var wave = 18f * MathF.Sin(t * Tau);
        Rot(p, rig, "UpperArmR", 0f, 0f, 150f + wave);
        Rot(p, rig, "UpperArmL", 0f, 0f, -150f + wave);
        Rot(p, rig, "ForeArmR", 0f, 0f, 15f);
        Rot(p, rig, "ForeArmL", 0f, 0f, -15f);
    }

    private static void Walk(AnimationPose p, CharacterRig rig, bool armed, float t)
    {
        Rest(p, rig);
        var s = MathF.Sin(t * Tau);
        Rot(p, rig, "ThighL", -28f * s);
        Rot(p, rig, "ThighR", 28f * s);
        // Each shin keeps a bend of 8 degrees and reaches 28 in its own half of the cycle: the
        // left for t from 0.25 to 0.75, the right in the rest.
        Rot(p, rig, "ShinL", 20f * MathF.Max(0f, -MathF.Cos(t * Tau)) + 8f);
        Rot(p, rig, "ShinR", 20f * MathF.Max(0f, MathF.Cos(t * Tau)) + 8f);
        // Lowest, at -0.03, when the thighs are furthest apart, and highest, at 0.01, when they
        // pass each other.
        Pos(p, rig, "Hips", new Vector3(0f, 0.04f * MathF.Abs(MathF.Cos(t * Tau)) - 0.03f, 0f));
        Rot(p, rig, "Chest", 5f, 4f * s);
        if (armed) return;
        Rot(p, rig, "UpperArmL", 25f * s);
        Rot(p, rig, "UpperArmR", -25f * s);
        Rot(p, rig, "ForeArmL", -20f);
        Rot(p, rig, "ForeArmR", -20f);
    }

    private static void Struggle(AnimationPose p, CharacterRig rig, float t)
    {
        Rest(p, rig);
        var s = MathF.Sin(t * Tau);
        // The chest pitches twice for each sideways sway. The sines here complete whole periods,
        // so the loop closes.
        Rot(p, rig, "Chest", 3f * MathF.Sin(t * Tau * 2f), 0f, 7f * s);
        Rot(p, rig, "Head", -8f, 25f * MathF.Sin(t * Tau + 0.7f), -5f * s);
        Pos(p, rig, "Hips", new Vector3(0.03f * s, 0.02f * MathF.Abs(s), 0f));
        Rot(p, rig, "UpperArmR", 20f, 0f, 4f + 4f * s);
        Rot(p, rig, "UpperArmL", 20f, 0f, -4f + 4f * s);
        Rot(p, rig, "ForeArmR", -25f, 0f, -25f);
        Rot(p, rig, "ForeArmL", -25f, 0f, 25f);
        Rot(p, rig, "ThighL", -4f * s);
        Rot(p, rig, "ThighR", 4f * s);
    }

    /// <summary>Bends the knees by <paramref name="amount"/> (0 standing, 1 deep), keeping the feet on the ground.</summary>
    private static void Crouch(AnimationPose p, CharacterRig rig, float amount)
    {
        // Leaves the legs and hips as already written, which ShootBall relies on during the throw.
        if (amount <= 0f) return;
        // The knee's rest offset from its parent is the thigh length. Only the left leg is
        // measured, so both are taken as equal.
        var thigh = Vector3.Distance(rig.RestPosition("ShinL"), Vector3.Zero);
        var angle = 65f * amount;
        var rad = angle * MathF.PI / 180f;
        // Lowers the hips by the height the tilted thigh loses plus a small extra. With a thigh of
        // 0.4 and amount 0.8, the angle is 52 degrees and the drop 0.154 + 0.032 = 0.186.
        var drop = thigh * (1f - MathF.Cos(rad)) + thigh * 0.1f * amount;
        Pos(p, rig, "Hips", new Vector3(0f, -drop, 0f));
        Rot(p, rig, "ThighL", -angle);
        Rot(p, rig, "ThighR", -angle);
        Rot(p, rig, "ShinL", angle * 1.1f);
        Rot(p, rig, "ShinR", angle * 1.1f);
    }

    /// <summary>
    /// Bones the rig lacks are left out, so one clip serves rigs with and without Hold.
    /// </summary>
    private static void Rest(AnimationPose p, CharacterRig rig)
    {
        foreach (var (bone, position, rotation) in rig.RestPoses(Bones, includeMissing: false))
        {
            p.SetLocalPosition(bone, position);
            p.SetLocalRotation(bone, rotation);
        }
    }

    /// <summary>
    /// Sets a bone to its rest rotation turned by these degrees about its own rest axes. A second
    /// call for the same bone replaces the first.
    /// </summary>
    private static void Rot(AnimationPose p, CharacterRig rig, string bone, float x, float y = 0f, float z = 0f)
    {
        if (rig.TryRest(bone, out _, out var rest)) p.SetLocalRotation(bone, Quaternion.Normalize(rest * Rotation.Euler(x, y, z)));
    }

    /// <summary>
    /// Adds the offset to the rest position along the parent's axes, unaffected by the bone's own
    /// rotation. It also replaces any earlier offset.
    /// </summary>
    private static void Pos(AnimationPose p, CharacterRig rig, string bone, Vector3 offset)
    {
        if (rig.TryRest(bone, out var rest, out _)) p.SetLocalPosition(bone, rest + offset);
    }
}
