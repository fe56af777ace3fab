/*
 * Assembles a complete hostage below a given scene object. Build picks one of the fixed colour
 * sets, lets HumanoidBuilder make an unarmed rig, dresses it through Outfits and gives the root
 * its tag, layer and hit shape. Only then does it capture the rest pose and add the animator,
 * ragdoll toggle, hand IK and view. TieHands looks bones up by name, so it depends on the names
 * HumanoidBuilder gives them. The view comes last because it is handed the animator, toggle,
 * collider and bubble made before it.
 */
using System.Numerics;
using App.Game.View;
using MorvaLib;
using Ricochet.Engine.Animation;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Rendering;
using static App.Game.Const.InspectorData;
using static Ricochet.Game.Content.Characters.CharacterKit;

namespace Ricochet.Game.Content.Characters;

/// <summary>
/// The hostages: tied up and calling for help with a speech bubble. Their hit shape is a stage object on the obstacle
/// layer, so the guide line stops on them and anything deadly that reaches them loses the stage.
/// </summary>
internal static class HostageTemplates
{
    /// <summary>
    /// Skin also colours the sleeves and trousers in Build, which makes arms and legs look bare.
    /// Bun wins over Pigtails in Outfits.LongHair, and with both false the hair gets a ponytail.
    /// </summary>
    private sealed record Look(Rgba Skin, Rgba Dress, Rgba Skirt, Rgba Hair, bool Pigtails, bool Bun);

    private static readonly Look[] Looks =
    {
        new(new Rgba(0.99f, 0.82f, 0.7f), new Rgba(1f, 0.45f, 0.7f), new Rgba(0.95f, 0.35f, 0.6f), new Rgba(0.98f, 0.82f, 0.3f), false, false),
        new(new Rgba(0.78f, 0.56f, 0.4f), new Rgba(0.15f, 0.7f, 0.68f), new Rgba(0.95f, 0.95f, 0.92f), new Rgba(0.12f, 0.08f, 0.06f), false, true),
        new(new Rgba(0.98f, 0.8f, 0.68f), new Rgba(0.6f, 0.35f, 0.9f), new Rgba(0.45f, 0.25f, 0.75f), new Rgba(0.85f, 0.3f, 0.1f), true, false),
    };

    /// <summary>How many hostage looks there are.</summary>
    public static int Count => Looks.Length;

    /// <summary>
    /// The index wraps round the looks, so with three of them index 4 gives the second. It must not
    /// be negative, as the remainder would keep the sign and fall outside the array.
    /// </summary>
    public static void Build(SceneObject root, int index)
    {
        var look = Looks[index % Looks.Length];
        var shape = new HumanoidShape
        {
            ThighLength = 0.42f, ShinLength = 0.4f, HipsSize = new Vector3(0.5f, 0.28f, 0.34f), ChestSize = new Vector3(0.44f, 0.5f, 0.3f),
            HeadSize = 0.6f, ArmThickness = 0.13f, LegThickness = 0.17f, Skin = look.Skin, Top = look.Dress, Sleeve = look.Skin,
            Bottom = look.Skin, Hips = look.Skirt, Shoe = new Rgba(0.85f, 0.15f, 0.2f), ArmSpread = 4f,
        };
        // Without grips the arms hang from the chest, so the rope, the knot and the arms share one
        // moving parent.
        var rig = HumanoidBuilder.Build(root, shape);
        HumanoidBuilder.Face(rig, Outfits.EyeDark, new Rgba(0.85f, 0.25f, 0.3f));
        Outfits.LongHair(rig, look.Hair, look.Pigtails, look.Bun);
        Outfits.Nose(rig, look.Skin, 0.8f);
        // Skirt flaring from the hips, and the rope that ties the arms to the body.
        Mesh(rig.Pelvis, "Skirt", PrimitiveMesh.Cylinder, new Vector3(0f, -0.08f, 0f), new Vector3(0.66f, 0.42f, 0.5f), look.Skirt);
        // The rings are 0.66 wide on a chest of 0.44, which takes them past the shoulder joints at
        // about 0.28 from the middle and so across the upper arms.
        var rope = new Rgba(0.72f, 0.55f, 0.3f);
        Mesh(rig.Chest, "RopeA", PrimitiveMesh.Cylinder, new Vector3(0f, 0.18f, 0f), new Vector3(0.66f, 0.07f, 0.46f), rope);
        Mesh(rig.Chest, "RopeB", PrimitiveMesh.Cylinder, new Vector3(0f, 0.32f, 0f), new Vector3(0.66f, 0.07f, 0.46f), rope);

        root.Tag = Tag.StageObject;
        var layer = root.Engine.Layers.NameToLayer("Obstacle");
        // A negative number means the layer has no entry; the root then keeps the layer it had.
        if (layer >= 0) root.Layer = layer;
        var hitShape = CharacterAssembly.WholeBodyShape(rig);

        // Must follow the placing of the limbs and come before the clips and the hand IK, so that
        // the captured pose is the untouched one.
        rig.CaptureRest();
        var animator = root.AddComponent<Animator>();
        CharacterClips.BuildHostage(animator, rig);
        var ragdoll = root.AddComponent<RagdollToggle>();
        ragdoll._animator = animator;
        CharacterAssembly.AddFace(rig, ragdoll);
        TieHands(rig, animator);

        var view = root.AddComponent<RescuerHumanView>();
        view._animator = animator;
        view._ragdollToggle = ragdoll;
        view._hitCollider = hitShape;
        // With this shape the head centre is at 1.834 and the radius is 0.3, which puts the
        // bubble's centre at about 2.68.
        view._fukidashiObject = SpeechBubble(root, rig.HeadHeight + rig.HeadRadius + 0.55f);
        view._particles.Add(Objects.Effects.AsBlood(Burst(rig.Chest, "Blood", new Vector3(0f, 0.3f, 0f), 28, CharacterAssembly.BloodColor,
            CharacterAssembly.BloodColor2, 4.5f, 0.16f, 0.9f, 1.2f)));
    }

    /// <summary>Both hands pinned behind the back, at the knot of the rope, whatever the struggle does with the arms.</summary>
    private static void TieHands(CharacterRig rig, Animator animator)
    {
        var t = rig.Root.Transform;
        animator.IKPass = true;
        // These names are built in HumanoidBuilder from a part name and the suffix L or R;
        // renaming a limb there breaks the lookup here.
        animator.Human = new HumanBones
        {
            LeftUpperArm = t.FindDeep("UpperArmL"), LeftLowerArm = t.FindDeep("ForeArmL"), LeftHand = t.FindDeep("HandL"),
            RightUpperArm = t.FindDeep("UpperArmR"), RightLowerArm = t.FindDeep("ForeArmR"), RightHand = t.FindDeep("HandR"),
        };
        // The chest's back is at -0.15 and the rope's at -0.23, so the knot at -0.24 shows behind
        // both.
        var knot = Node(rig.Chest, "Knot", new Vector3(0f, 0.12f, -0.24f));
        Mesh(knot, "KnotMesh", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(0.12f), new Rgba(0.72f, 0.55f, 0.3f));
        var ik = rig.Root.AddComponent<HumanAnimatorIK>();
        ik.SetAnchor(HumanAnimatorIK.kIkAnchorPart.LeftHand, Node(knot, "LeftWrist", new Vector3(-0.07f, 0f, -0.02f)).Transform, 1f);
        ik.SetAnchor(HumanAnimatorIK.kIkAnchorPart.RightHand, Node(knot, "RightWrist", new Vector3(0.07f, 0f, -0.02f)).Transform, 1f);
        // With no rotation weight the anchors pull only the position of the hands and leave their
        // turn to the clip.
        ik._LeftHandRotationWeight = 0f;
        ik._RightHandRotationWeight = 0f;
    }

    /// <summary>A white bubble with a red exclamation mark, above the head and always facing the camera.</summary>
    private static SceneObject SpeechBubble(SceneObject root, float height)
    {
        // Hung on the root and not on the head, so that the struggle does not shake the bubble.
        var bubble = Node(root, "Fukidashi", new Vector3(0f, height, 0f));
        bubble.AddComponent<Billboard>();
        var white = new Rgba(1f, 1f, 1f);
        Mesh(bubble, "BubbleBody", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(0.9f, 0.7f, 0.25f), white, null, new Rgba(0.35f, 0.35f, 0.35f));
        Mesh(bubble, "BubbleTail", PrimitiveMesh.Sphere, new Vector3(-0.22f, -0.38f, 0f), new Vector3(0.22f, 0.22f, 0.14f), white, null, new Rgba(0.35f, 0.35f, 0.35f));
        var red = new Rgba(0.95f, 0.12f, 0.12f);
        // The bubble is 0.25 deep, so its surface is at -0.125; the mark at -0.14 has to stay
        // beyond that to be seen.
        Mesh(bubble, "MarkBar", PrimitiveMesh.Box, new Vector3(0f, 0.07f, -0.14f), new Vector3(0.12f, 0.3f, 0.04f), red, null, red);
        Mesh(bubble, "MarkDot", PrimitiveMesh.Box, new Vector3(0f, -0.17f, -0.14f), new Vector3(0.12f, 0.1f, 0.04f), red, null, red);
        return bubble;
    }
}
