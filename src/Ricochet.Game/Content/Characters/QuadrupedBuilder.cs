/*
 * Builds the lion and animates it in code. BuildLion makes the limbs and fills a CharacterRig,
 * WholeBodyShape derives a hit box from the head measures stored there, and BuildClips sets up the
 * animator's states and triggers. The clip functions Prowl, Hop and Walk each begin with Rest and
 * then place chosen bones through Rot and Pos, which offset the rig's rest pose. The rest pose
 * must therefore be available on the rig before a clip is played.
 */
using System.Numerics;
using App.Game.StateMachine;
using App.Game.View;
using Ricochet.Engine.Animation;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Physics;
using Ricochet.Engine.Rendering;
using static Ricochet.Game.Content.Characters.CharacterKit;

namespace Ricochet.Game.Content.Characters;

/// <summary>The lion: a four-legged ragdoll (torso, head, four legs, tail) with its mane, and its own animation.</summary>
internal static class QuadrupedBuilder
{
    /// <summary>
    /// One full turn: a sine of t * Tau is back at its start when t goes from 0 to 1, so the loops
    /// join without a jump.
    /// </summary>
    private const float Tau = MathF.PI * 2f;
    /// <summary>
    /// The same names as the limbs made in BuildLion. Rest resets only the bones listed here, so a
    /// new animated limb has to be added to both.
    /// </summary>
    private static readonly string[] Bones = { "Torso", "Head", "LegFL", "LegFR", "LegBL", "LegBR", "Tail" };

    public static CharacterRig BuildLion(SceneObject root)
    {
        var fur = new Rgba(0.93f, 0.68f, 0.28f);
        var mane = new Rgba(0.62f, 0.3f, 0.1f);
        var rig = new CharacterRig(root);
        const float legLength = 0.7f;
        var torso = Limb(root, "Torso", new Vector3(0f, legLength + 0.1f, 0f), 8f);
        var torsoSize = new Vector3(0.62f, 0.56f, 1.3f);
        BoxShape(torso, torsoSize, Vector3.Zero);
        // A capsule stands along Y; the quarter turn about X lays it along the body, which makes
        // its 1.4 the length.
        Mesh(torso, "TorsoMesh", PrimitiveMesh.Capsule, Vector3.Zero, new Vector3(0.64f, 1.4f, 0.6f), fur, Rotation.Euler(90f, 0f, 0f));
        Mesh(torso, "BellyMesh", PrimitiveMesh.Capsule, new Vector3(0f, -0.1f, 0f), new Vector3(0.5f, 1.1f, 0.5f), new Rgba(0.98f, 0.85f, 0.55f),
            Rotation.Euler(90f, 0f, 0f));
        // The torso stands in for both pelvis and chest, so code that reads either part of a rig
        // finds one here.
        rig.Pelvis = torso;
        rig.Chest = torso;

        var headSize = 0.6f;
        var r = headSize * 0.5f;
        var head = Limb(torso, "Head", new Vector3(0f, 0.36f, 0.66f), 4f);
        SphereShape(head, r * 0.95f, new Vector3(0f, 0.1f, 0.2f));
        Socket(head, torso, Vector3.UnitZ, 35f, -25f, 25f);
        var headVisual = Node(head, "HeadVisual", new Vector3(0f, 0.1f, 0.2f));
        // Shifted back so that its front ends at 0.4 radii, well behind the face at 1.0.
        Mesh(headVisual, "Mane", PrimitiveMesh.Sphere, new Vector3(0f, 0f, -r * 0.35f), new Vector3(2.9f, 2.9f, 1.5f) * r, mane);
        Mesh(headVisual, "HeadMesh", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(headSize, headSize * 0.95f, headSize), fur);
        Mesh(headVisual, "Muzzle", PrimitiveMesh.Sphere, HumanoidBuilder.OnSphere(0f, -0.3f, r * 0.75f), new Vector3(0.95f, 0.6f, 0.7f) * r,
            new Rgba(0.99f, 0.9f, 0.7f));
        Mesh(headVisual, "NoseTip", PrimitiveMesh.Sphere, HumanoidBuilder.OnSphere(0f, -0.1f, r * 1.05f), new Vector3(0.32f, 0.2f, 0.2f) * r,
            new Rgba(0.35f, 0.15f, 0.1f));
        foreach (var side in new[] { -1f, 1f })
        {
            Mesh(headVisual, side > 0 ? "EarR" : "EarL", PrimitiveMesh.Sphere, new Vector3(side * r * 0.7f, r * 0.85f, 0f), new Vector3(0.4f, 0.4f, 0.2f) * r, fur);
        }
        rig.Head = head;
        rig.HeadVisual = headVisual;
        rig.Face = Node(headVisual, "Face", Vector3.Zero);
        rig.HeadRadius = r;
        // Comes after the radius and the face node are set, since both are read there. The spacing
        // of 0.34 is repeated for the brows below, which keeps them above the eyes.
        HumanoidBuilder.Face(rig, Outfits.EyeDark, new Rgba(0.5f, 0.1f, 0.1f), 0.34f, 0.85f);
        foreach (var side in new[] { -1f, 1f })
        {
            Mesh(rig.Face, side > 0 ? "BrowR" : "BrowL", PrimitiveMesh.Box, HumanoidBuilder.OnSphere(side * 0.34f, 0.4f, r), new Vector3(0.34f, 0.08f, 0.08f) * r,
                mane, Rotation.Euler(0f, 0f, side * 18f));
        }

        // The signs give the corner: x is -1 for left and 1 for right, z is 1 for front and -1 for
        // back.
        foreach (var (name, x, z) in new[] { ("LegFL", -1f, 1f), ("LegFR", 1f, 1f), ("LegBL", -1f, -1f), ("LegBR", 1f, -1f) })
        {
            var leg = Limb(torso, name, new Vector3(x * 0.2f, -0.12f, z * 0.45f), 2.5f);
            // The pivot is at 0.8 - 0.12 = 0.68 above the ground, the same as the length passed
            // here.
            HangingCapsule(leg, legLength - 0.02f, 0.11f);
            HangingMesh(leg, name + "Mesh", legLength, 0.22f, fur);
            Mesh(leg, name + "Paw", PrimitiveMesh.Sphere, new Vector3(0f, -legLength + 0.06f, 0.05f), new Vector3(0.25f, 0.14f, 0.3f), new Rgba(0.98f, 0.85f, 0.55f));
            Socket(leg, torso, -Vector3.UnitY, 45f, -10f, 10f);
            rig.Limbs.Add(leg);
        }

        // A limb hangs along -Y; turning it by 130 degrees about X makes the tail point backwards
        // and up.
        var tail = Limb(torso, "Tail", new Vector3(0f, 0.12f, -0.65f), 1f, Rotation.Euler(130f, 0f, 0f));
        HangingCapsule(tail, 0.6f, 0.05f);
        HangingMesh(tail, "TailMesh", 0.62f, 0.09f, fur);
        Mesh(tail, "TailTuft", PrimitiveMesh.Sphere, new Vector3(0f, -0.64f, 0f), new Vector3(0.2f, 0.24f, 0.2f), mane);
        Socket(tail, torso, -Vector3.UnitY, 60f, -20f, 20f);
        // The legs are already in the list, so it ends up as torso, head, tail and then the four
        // legs.
        rig.Limbs.InsertRange(0, new[] { torso, head, tail });

        // Leg, torso offset, neck pivot and head visual offset add up to the head centre's height,
        // 1.26. It has to be changed along with those positions.
        rig.HeadHeight = legLength + 0.1f + 0.36f + 0.1f;
        return rig;
    }

    /// <summary>The lion's whole-body hit shape: a box from the paws to the top of the mane, tail to nose.</summary>
    public static Collider WholeBodyShape(CharacterRig rig)
    {
        var box = rig.Root.AddComponent<BoxCollider>();
        // 1.26 + 0.36 = 1.62 for this head. Half of it is the box's centre, so the box starts at
        // the ground.
        var top = rig.HeadHeight + rig.HeadRadius * 1.2f;
        box.Size = new Vector3(0.7f, top, 1.95f);
        // The forward offset makes the box run from -0.755 to 1.195, to take in the head; the tail
        // is covered only near its root.
        box.Center = new Vector3(0f, top * 0.5f, 0.22f);
        return box;
    }

    /// <summary>The lion's animator: an entry state, the prowling idle, the cheer and the walk.</summary>
    public static void BuildClips(Animator animator, CharacterRig rig)
    {
        animator.AddState(CharacterClips.Entry);
        // The entry state has no clip, and the transitions added here all need a trigger, so the
        // animator waits in it until one is set.
        animator.DefaultState = CharacterClips.Entry;
        var idleName = nameof(PlayerIdleView.kAnimation.AngryIdle);
        var idle = animator.AddState(idleName, new AnimationClip(idleName, 1.4f, true, (p, t) => Prowl(p, rig, t)));
        // The state reads its start offset from the parameter named by the setter class that is
        // attached to it, so the two lines belong together, here and for the other clips.
        idle.CycleOffsetParameter = IdleCycleSetter.ParameterName;
        idle.AddBehaviour(new IdleCycleSetter());
        // Each idle variant's trigger leads to the same prowl, so a view can ask for any of them
        // without knowing that this is a lion.
        foreach (var trigger in Enum.GetNames<PlayerIdleView.kAnimation>())
        {
            animator.AddAnyStateTransition(idleName).OnTrigger(trigger);
        }
        var glad = animator.AddState(CharacterClips.Glad, new AnimationClip(CharacterClips.Glad, 0.6f, true, (p, t) => Hop(p, rig, t)));
        glad.CycleOffsetParameter = GladCycleSetter.ParameterName;
        glad.AddBehaviour(new GladCycleSetter());
        animator.AddAnyStateTransition(CharacterClips.Glad).OnTrigger(CharacterClips.Glad);
        var move = animator.AddState(CharacterClips.Move, new AnimationClip(CharacterClips.Move, 0.7f, true, (p, t) => Walk(p, rig, t)));
        move.CycleOffsetParameter = RunCycleSetter.ParameterName;
        move.AddBehaviour(new RunCycleSetter());
        animator.AddAnyStateTransition(CharacterClips.Move).OnTrigger(CharacterClips.Move);
    }

    private static void Prowl(AnimationPose p, CharacterRig rig, float t)
    {
        Rest(p, rig);
        var s = MathF.Sin(t * Tau);
        Rot(p, rig, "Torso", 2f * s);
        Pos(p, rig, "Torso", new Vector3(0f, 0.015f * s, 0f));
        // The nod runs at twice the speed of the sway, and the tail's side swing below is shifted
        // in phase, so the parts do not move in lockstep.
        Rot(p, rig, "Head", 6f + 5f * MathF.Sin(t * Tau * 2f), 8f * s);
        Rot(p, rig, "Tail", 10f * s, 25f * MathF.Sin(t * Tau + 0.8f));
        Rot(p, rig, "LegFL", -2f * s);
        Rot(p, rig, "LegFR", 2f * s);
    }

    private static void Hop(AnimationPose p, CharacterRig rig, float t)
    {
        Rest(p, rig);
        // The absolute value gives one hop per loop: 0 at the start, the full 0.2 lift at t = 0.5
        // and 0 again at the end.
        var hop = MathF.Abs(MathF.Sin(t * MathF.PI));
        Pos(p, rig, "Torso", new Vector3(0f, 0.2f * hop, 0f));
        Rot(p, rig, "Head", -15f * hop);
        Rot(p, rig, "Tail", -20f * hop, 20f * MathF.Sin(t * Tau));
    }

    private static void Walk(AnimationPose p, CharacterRig rig, float t)
    {
        Rest(p, rig);
        var s = MathF.Sin(t * Tau);
        // Diagonal legs swing together as in a trot: at t = 0.25 front left and back right are at
        // -25 degrees and the other two at 25.
        Rot(p, rig, "LegFL", -25f * s);
        Rot(p, rig, "LegBR", -25f * s);
        Rot(p, rig, "LegFR", 25f * s);
        Rot(p, rig, "LegBL", 25f * s);
        // Two bobs per cycle, highest when the legs pass under the body at t = 0 and 0.5, lowest
        // when they are spread at 0.25.
        Pos(p, rig, "Torso", new Vector3(0f, 0.03f * MathF.Abs(MathF.Cos(t * Tau)), 0f));
        Rot(p, rig, "Head", 4f * MathF.Sin(t * Tau * 2f));
        Rot(p, rig, "Tail", 8f * s, 15f * s);
    }

    /// <summary>
    /// Run first in each clip, so that bones the clip leaves alone are at rest and keep nothing
    /// from another pose.
    /// </summary>
    private static void Rest(AnimationPose p, CharacterRig rig)
    {
        foreach (var (bone, position, rotation) in rig.RestPoses(Bones, includeMissing: true))
        {
            p.SetLocalPosition(bone, position);
            p.SetLocalRotation(bone, rotation);
        }
    }

    /// <summary>
    /// The offset is applied to the rest rotation, in the bone's own axes, and not to the pose so
    /// far. Calling it twice for a bone does not add the angles up, so a clip must pass them all in
    /// one call.
    /// </summary>
    private static void Rot(AnimationPose p, CharacterRig rig, string bone, float x, float y = 0f, float z = 0f) =>
        p.SetLocalRotation(bone, Quaternion.Normalize(rig.RestRotation(bone) * Rotation.Euler(x, y, z)));

    /// <summary>
    /// Like Rot, starts from the rest value, so the offset is a distance from rest and does not
    /// build up from frame to frame.
    /// </summary>
    private static void Pos(AnimationPose p, CharacterRig rig, string bone, Vector3 offset) =>
        p.SetLocalPosition(bone, rig.RestPosition(bone) + offset);
}
