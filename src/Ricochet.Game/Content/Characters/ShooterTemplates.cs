using System.Numerics;
using App.Game.View;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Rendering;
using static Ricochet.Game.Content.Characters.CharacterKit;

namespace Ricochet.Game.Content.Characters;

/// <summary>
/// The four shooters. Each aims through a touch-rotation view that turns its aiming pivot, mirrors through exactly one
/// reflect view (the ball thrower's or the rifle shooters'), fires from a launcher at the muzzle and dies as a ragdoll.
/// </summary>
internal static class ShooterTemplates
{
    public static void Basket(SceneObject root)
    {
        var skin = new Rgba(0.55f, 0.36f, 0.24f);
        var jersey = new Rgba(0.92f, 0.2f, 0.2f);
        var shape = new HumanoidShape
        {
            ThighLength = 0.5f, ShinLength = 0.48f, ChestSize = new Vector3(0.5f, 0.58f, 0.32f), HipsSize = new Vector3(0.48f, 0.28f, 0.32f),
            Skin = skin, Top = jersey, Sleeve = skin, Bottom = jersey, Hips = jersey, Shin = skin,
            Shoe = new Rgba(0.98f, 0.98f, 0.98f), LegThickness = 0.18f,
        };
        var rig = HumanoidBuilder.Build(root, shape, Weapons.BallGrips);
        HumanoidBuilder.Face(rig, Outfits.EyeDark, Outfits.MouthDark);
        Outfits.ShortHair(rig, new Rgba(0.1f, 0.07f, 0.05f));
        Outfits.Headband(rig, new Rgba(1f, 1f, 1f));
        Outfits.Nose(rig, skin);
        Outfits.Ears(rig, skin);
        // Jersey number band and shoulder straps.
        Mesh(rig.Chest, "Number", PrimitiveMesh.Box, new Vector3(0f, shape.ChestSize.Y * 0.55f, shape.ChestSize.Z * 0.5f + 0.01f),
            new Vector3(0.2f, 0.22f, 0.02f), new Rgba(1f, 0.95f, 0.3f));
        Mesh(rig.Chest, "NumberBack", PrimitiveMesh.Box, new Vector3(0f, shape.ChestSize.Y * 0.55f, -shape.ChestSize.Z * 0.5f - 0.01f),
            new Vector3(0.2f, 0.22f, 0.02f), new Rgba(1f, 0.95f, 0.3f));
        foreach (var suffix in new[] { "L", "R" })
        {
            var shin = root.Transform.FindDeep("Shin" + suffix)!.SceneObject;
            Mesh(shin, "Sock" + suffix, PrimitiveMesh.Cylinder, new Vector3(0f, -shape.ShinLength + 0.17f, 0f), new Vector3(0.18f, 0.16f, 0.18f),
                new Rgba(0.98f, 0.98f, 0.98f));
        }
        Weapons.Ball(rig);
        var reflect = root.AddComponent<BasketRefletctView>();
        reflect._root = root.Transform;
        Finish(rig, PlayerIdleView.kAnimation.Idle, PlayerShootView.kAnimation.Shoot_Ball);
    }

    public static void Solider(SceneObject root)
    {
        var skin = new Rgba(0.96f, 0.78f, 0.62f);
        var uniform = new Rgba(0.78f, 0.66f, 0.44f);
        var shape = new HumanoidShape
        {
            Skin = skin, Top = uniform, Bottom = new Rgba(0.62f, 0.52f, 0.34f), Shoe = new Rgba(0.3f, 0.2f, 0.12f),
            ChestSize = new Vector3(0.54f, 0.56f, 0.38f),
        };
        var rig = HumanoidBuilder.Build(root, shape, Weapons.RifleGrips);
        HumanoidBuilder.Face(rig, Outfits.EyeDark, Outfits.MouthDark);
        Outfits.ShortHair(rig, new Rgba(0.35f, 0.22f, 0.1f));
        Outfits.Beret(rig, new Rgba(0.15f, 0.45f, 0.85f));
        Outfits.Nose(rig, skin);
        Outfits.Ears(rig, skin);
        Outfits.Belt(rig, shape, new Rgba(0.35f, 0.25f, 0.12f));
        Mesh(rig.Chest, "Vest", PrimitiveMesh.Box, new Vector3(0f, shape.ChestSize.Y * 0.5f, 0f), shape.ChestSize + new Vector3(0.04f, -0.18f, 0.04f),
            new Rgba(0.55f, 0.46f, 0.3f));
        Weapons.Gun(rig, Weapons.Kind.Rifle);
        Rifleman(rig);
    }

    public static void Hunter(SceneObject root)
    {
        var skin = new Rgba(0.95f, 0.74f, 0.58f);
        var shape = new HumanoidShape
        {
            Skin = skin, Top = new Rgba(0.2f, 0.42f, 0.22f), Bottom = new Rgba(0.42f, 0.3f, 0.18f), Shoe = new Rgba(0.25f, 0.15f, 0.08f),
            ChestSize = new Vector3(0.54f, 0.56f, 0.4f),
        };
        var rig = HumanoidBuilder.Build(root, shape, Weapons.RifleGrips);
        HumanoidBuilder.Face(rig, Outfits.EyeDark, Outfits.MouthDark);
        var orange = new Rgba(1f, 0.5f, 0.05f);
        Outfits.Cap(rig, orange, new Rgba(0.9f, 0.42f, 0.02f));
        Outfits.Nose(rig, skin, 1.2f);
        Outfits.Ears(rig, skin);
        // Beard and the blaze-orange vest.
        var r = rig.HeadRadius;
        Mesh(rig.HeadVisual, "Beard", PrimitiveMesh.Sphere, new Vector3(0f, -r * 0.45f, r * 0.38f), new Vector3(1.5f, 1.0f, 1.3f) * r, new Rgba(0.45f, 0.25f, 0.12f));
        Mesh(rig.Chest, "Vest", PrimitiveMesh.Box, new Vector3(0f, shape.ChestSize.Y * 0.52f, 0f), shape.ChestSize + new Vector3(0.04f, -0.1f, 0.04f), orange);
        Outfits.Belt(rig, shape, new Rgba(0.3f, 0.18f, 0.08f));
        Weapons.Gun(rig, Weapons.Kind.ScopedRifle);
        Rifleman(rig);
    }

    public static void Hitman(SceneObject root)
    {
        var skin = new Rgba(0.93f, 0.76f, 0.64f);
        var suit = new Rgba(0.1f, 0.1f, 0.12f);
        var shape = new HumanoidShape
        {
            Skin = skin, Top = suit, Bottom = suit, Shoe = new Rgba(0.05f, 0.05f, 0.05f), ChestSize = new Vector3(0.5f, 0.58f, 0.34f),
        };
        var rig = HumanoidBuilder.Build(root, shape, Weapons.RifleGrips);
        HumanoidBuilder.Face(rig, Outfits.EyeDark, Outfits.MouthDark);
        Outfits.Nose(rig, skin);
        Outfits.Ears(rig, skin);
        // Bald with a white shirt front and a red tie: the one in black who is on your side.
        Outfits.ChestStrip(rig, shape, new Rgba(0.97f, 0.97f, 0.97f), 0.18f, 0.005f, 1f, 0.35f);
        Outfits.Collar(rig, shape, new Rgba(0.97f, 0.97f, 0.97f));
        Mesh(rig.Chest, "Tie", PrimitiveMesh.Box, new Vector3(0f, shape.ChestSize.Y * 0.62f, shape.ChestSize.Z * 0.5f + 0.04f), new Vector3(0.09f, 0.38f, 0.05f),
            new Rgba(0.9f, 0.08f, 0.1f), Rotation.Euler(-8f, 0f, 0f));
        Weapons.Gun(rig, Weapons.Kind.Silenced);
        Rifleman(rig);
    }

    private static void Rifleman(CharacterRig rig)
    {
        // Everything the character shows (limbs, aiming pivot, arms, rifle and launcher) hangs below one body node, which
        // the reflect view mirrors by scale: with the half turn of the root the body is reflected along its facing axis,
        // and the pivot, rifle and launcher ride inside it, so they need no mirroring of their own.
        var body = Node(rig.Root, "Body", Vector3.Zero);
        foreach (var part in rig.Root.Transform.Children.ToArray())
        {
            if (part != body.Transform) part.SetParent(body.Transform, false);
        }
        var reflect = rig.Root.AddComponent<HunterRefletctView>();
        reflect._root = rig.Root.Transform;
        reflect._bodyTransform = body.Transform;
        Finish(rig, PlayerIdleView.kAnimation.RifleIdle, PlayerShootView.kAnimation.Shoot_Rifle);
    }

    private static void Finish(CharacterRig rig, PlayerIdleView.kAnimation idle, PlayerShootView.kAnimation shoot)
    {
        var parts = CharacterAssembly.Finish(rig, CharacterAssembly.Side.Shooter, idle, shoot);
        // The head follows the aim: it looks at a point far along the launcher's line.
        var lookTarget = Node(rig.AimAnchor!, "LookTarget", new Vector3(0f, 0f, 6f));
        parts.Body.IKPass = true;
        parts.Body.Human = new Ricochet.Engine.Animation.HumanBones { Chest = rig.Chest.Transform, Head = rig.Head.Transform };
        var ik = rig.Root.AddComponent<MorvaLib.HumanAnimatorIK>();
        ik.SetHeadAnchor(lookTarget.Transform);
        ik.SetHeadIkWeightData(new MorvaLib.HumanAnimatorIK.HeadIkWeightData(0.15f, 0.6f, 0f, 0.6f));
        var aim = rig.Root.AddComponent<TouchRotationView>();
        aim._rotationTarget = rig.AimAnchor!.Transform;
    }
}
