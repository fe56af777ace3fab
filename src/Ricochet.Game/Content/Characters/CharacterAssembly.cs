using System.Numerics;
using App.Core.Const;
using App.Game.View;
using MorvaLib;
using Ricochet.Engine.Animation;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Physics;
using Ricochet.Engine.Rendering;
using static App.Game.Const.InspectorData;
using static Ricochet.Game.Content.Characters.CharacterKit;

namespace Ricochet.Game.Content.Characters;

/// <summary>
/// Gives a built rig its behaviour: the whole-body hit shape with the hit receiver on the shooter's or enemy's layer,
/// the body and face animation, the ragdoll, charring, blood, and the idle, shooting, cheering and death views.
/// </summary>
internal static class CharacterAssembly
{
    public static readonly Rgba BloodColor = new(0.8f, 0.05f, 0.08f);
    public static readonly Rgba BloodColor2 = new(0.55f, 0.0f, 0.05f);
    public static readonly Rgba CharredColor = new(0.24f, 0.21f, 0.19f);

    /// <summary>Which side a character is on: the tag and layer of its hit shape.</summary>
    public enum Side
    {
        Shooter,
        Enemy,
    }

    /// <summary>The finished views of a character, for templates that add more.</summary>
    public sealed record Parts(Animator Body, RagdollToggle Ragdoll, PlayerDeadView Dead, Collider HitShape);

    public static Parts Finish(CharacterRig rig, Side side, PlayerIdleView.kAnimation idle, PlayerShootView.kAnimation? shoot,
        Define.kSe deadSe = Define.kSe.DeadMan, Action<Animator, CharacterRig>? buildAnimation = null, Func<CharacterRig, Collider>? hitShapeBuilder = null)
    {
        var root = rig.Root;
        var engine = root.Engine;
        root.Tag = side == Side.Shooter ? Tag.Player : Tag.EnemyBody;
        var layer = engine.Layers.NameToLayer(side == Side.Shooter ? "Player" : "Enemy");
        if (layer >= 0) root.Layer = layer;

        var wholeBody = root.AddComponent<Rigidbody>();
        wholeBody.IsKinematic = true;
        wholeBody.UseGravity = false;
        var hitShape = hitShapeBuilder != null ? hitShapeBuilder(rig) : WholeBodyShape(rig);
        root.AddComponent<PlayerHitAnythingView>();

        rig.CaptureRest();
        var animator = root.AddComponent<Animator>();
        if (buildAnimation != null) buildAnimation(animator, rig);
        else CharacterClips.BuildBody(animator, rig, idle, shoot);

        var ragdoll = root.AddComponent<RagdollToggle>();
        ragdoll._animator = animator;

        var charred = root.AddComponent<Charred>();
        charred._CharredMaterial = new Material(CharredColor) { Name = "Charred" };
        // The eyes stay as they were, so that a burnt face still looks out of the soot.
        charred._IgnoreRendererNames = new[] { "EyeMeshL", "EyeMeshR", "DeadEyeAL", "DeadEyeBL", "DeadEyeAR", "DeadEyeBR" };

        var idleView = root.AddComponent<PlayerIdleView>();
        idleView._Animation = idle;
        idleView._animator = animator;

        if (shoot is { } kind)
        {
            var shootView = root.AddComponent<PlayerShootView>();
            shootView._Animation = kind;
            shootView._animator = animator;
            shootView._gunViewObject = rig.Gun;
        }

        root.AddComponent<PlayerGladView>()._animator = animator;

        var dead = root.AddComponent<PlayerDeadView>();
        dead._DeadSe = deadSe;
        dead._bodyRigidbody = wholeBody;
        dead._bodyCollider = hitShape;
        dead._ragdollToggle = ragdoll;
        dead._charred = charred;
        dead._particles.Add(Objects.Effects.AsBlood(Burst(rig.Chest, "Blood", new Vector3(0f, 0.3f, 0f), 28, BloodColor, BloodColor2, 4.5f, 0.16f, 0.9f, 1.2f)));
        dead._particles.Add(Objects.Effects.AsBlood(Burst(rig.Head, "BloodSplash", new Vector3(0f, 0.2f, 0f), 14, BloodColor, BloodColor2, 2.5f, 0.24f, 0.6f, 0.8f)));

        AddFace(rig, ragdoll);
        return new Parts(animator, ragdoll, dead, hitShape);
    }

    /// <summary>The face's own animator and view, and the head's turn towards the camera.</summary>
    public static PlayerFaceView AddFace(CharacterRig rig, RagdollToggle ragdoll)
    {
        var faceAnimator = rig.Face.AddComponent<Animator>();
        CharacterClips.BuildFace(faceAnimator);
        var face = rig.Face.AddComponent<PlayerFaceView>();
        face._animator = faceAnimator;
        rig.HeadVisual.AddComponent<CameraFacingHead>()._ragdoll = ragdoll;
        return face;
    }

    /// <summary>The whole-body hit shape on the root: a capsule around the standing character.</summary>
    public static CapsuleCollider WholeBodyShape(CharacterRig rig)
    {
        var shape = rig.Root.AddComponent<CapsuleCollider>();
        shape.Radius = rig.BodyRadius;
        shape.Height = rig.BodyHeight;
        shape.Center = new Vector3(0f, rig.BodyHeight * 0.5f, 0f);
        return shape;
    }
}
