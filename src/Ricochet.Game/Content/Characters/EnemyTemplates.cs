/*
 * Builds the enemies, each on the root object it is given. A template has a builder make the rig,
 * dresses it with meshes that have no colliders, adds a gun for the armed men, and hands the rig
 * to CharacterAssembly.Finish. Finish comes last because it records the rest poses of the parts
 * present at that moment and then adds animation, ragdoll and views. The templates pass null for
 * the shot, so these bodies get no shooting state or shooting view.
 */
using System.Numerics;
using App.Game.View;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Rendering;
using static Ricochet.Game.Content.Characters.CharacterKit;

namespace Ricochet.Game.Content.Characters;

/// <summary>The five enemies: two armed men and three animals, each on the enemy layer with its own silhouette.</summary>
internal static class EnemyTemplates
{
    public static void Soldier(SceneObject root)
    {
        var skin = new Rgba(0.93f, 0.74f, 0.6f);
        var olive = new Rgba(0.33f, 0.42f, 0.2f);
        var shape = new HumanoidShape
        {
            Skin = skin, Top = olive, Bottom = new Rgba(0.26f, 0.32f, 0.16f), Shoe = new Rgba(0.12f, 0.1f, 0.08f), ChestSize = new Vector3(0.54f, 0.56f, 0.38f),
        };
        // The grips given here and the gun added below must be for the same weapon.
        var rig = HumanoidBuilder.Build(root, shape, Weapons.RifleGrips);
        HumanoidBuilder.Face(rig, Outfits.EyeDark, Outfits.MouthDark);
        Outfits.Helmet(rig, new Rgba(0.3f, 0.38f, 0.18f));
        Outfits.Nose(rig, skin);
        Outfits.Ears(rig, skin);
        // Camouflage blotches and an angry brow.
        var blotch = new Rgba(0.2f, 0.26f, 0.12f);
        // Half the chest depth, 0.19, puts the centre of each flattened sphere on the surface, so
        // about 0.02 shows. CamoC uses the negative depth to sit on the back. Mesh names share the
        // rest-pose table with the limbs, where the first of a name wins, so they must not repeat
        // a bone's name.
        Mesh(rig.Chest, "CamoA", PrimitiveMesh.Sphere, new Vector3(0.12f, 0.38f, shape.ChestSize.Z * 0.5f), new Vector3(0.18f, 0.12f, 0.04f), blotch);
        Mesh(rig.Chest, "CamoB", PrimitiveMesh.Sphere, new Vector3(-0.1f, 0.18f, shape.ChestSize.Z * 0.5f), new Vector3(0.2f, 0.1f, 0.04f), blotch);
        Mesh(rig.Chest, "CamoC", PrimitiveMesh.Sphere, new Vector3(0f, 0.3f, -shape.ChestSize.Z * 0.5f), new Vector3(0.24f, 0.12f, 0.04f), blotch);
        Brows(rig, new Rgba(0.2f, 0.12f, 0.06f));
        Outfits.Belt(rig, shape, new Rgba(0.2f, 0.16f, 0.1f));
        // Added before Finish so that its parts are in the tree when the rest poses are captured.
        Weapons.Gun(rig, Weapons.Kind.Rifle, launcher: false);
        CharacterAssembly.Finish(rig, CharacterAssembly.Side.Enemy, PlayerIdleView.kAnimation.RifleIdle, null);
    }

    public static void Agent(SceneObject root)
    {
        var skin = new Rgba(0.9f, 0.72f, 0.58f);
        var suit = new Rgba(0.16f, 0.17f, 0.2f);
        var shape = new HumanoidShape
        {
            Skin = skin, Top = suit, Bottom = suit, Shoe = new Rgba(0.04f, 0.04f, 0.04f), ChestSize = new Vector3(0.52f, 0.58f, 0.34f),
        };
        var rig = HumanoidBuilder.Build(root, shape, Weapons.PistolGrips);
        HumanoidBuilder.Face(rig, Outfits.EyeDark, Outfits.MouthDark);
        Outfits.ShortHair(rig, new Rgba(0.08f, 0.06f, 0.05f));
        Outfits.Sunglasses(rig);
        Outfits.Nose(rig, skin);
        Outfits.Ears(rig, skin);
        Outfits.ChestStrip(rig, shape, new Rgba(0.96f, 0.96f, 0.98f), 0.16f, 0.005f, 1f, 0.4f);
        Outfits.Collar(rig, shape, new Rgba(0.96f, 0.96f, 0.98f));
        // The centre lies 0.025 in front of the chest's half depth of 0.17 and the tie is 0.02
        // thick, so its back clears that plane by 0.015.
        Mesh(rig.Chest, "Tie", PrimitiveMesh.Box, new Vector3(0f, shape.ChestSize.Y * 0.66f, shape.ChestSize.Z * 0.5f + 0.025f), new Vector3(0.06f, 0.3f, 0.02f),
            new Rgba(0.05f, 0.05f, 0.06f));
        // Attached to HeadVisual so that it turns with the head towards the camera.
        Mesh(rig.HeadVisual, "Earpiece", PrimitiveMesh.Cylinder, new Vector3(rig.HeadRadius, -rig.HeadRadius * 0.3f, 0f), new Vector3(0.03f, 0.3f, 0.03f),
            new Rgba(0.9f, 0.9f, 0.95f));
        Weapons.Gun(rig, Weapons.Kind.Pistol, launcher: false);
        // RifleWait holds the weapon pitched by 28 to 32 degrees, unlike the soldier's idle, which
        // leaves Hold at rest.
        CharacterAssembly.Finish(rig, CharacterAssembly.Side.Enemy, PlayerIdleView.kAnimation.RifleWait, null);
    }

    public static void Bear(SceneObject root)
    {
        var fur = new Rgba(0.45f, 0.28f, 0.14f);
        var light = new Rgba(0.72f, 0.54f, 0.34f);
        var shape = new HumanoidShape
        {
            ThighLength = 0.36f, ShinLength = 0.32f, LegThickness = 0.32f, HipWidth = 0.2f, HipsSize = new Vector3(0.7f, 0.34f, 0.5f),
            ChestSize = new Vector3(0.8f, 0.72f, 0.56f), HeadSize = 0.7f, UpperArmLength = 0.36f, ForeArmLength = 0.34f, ArmThickness = 0.24f,
            HandSize = 0.22f, Hunch = 6f, ArmSpread = 16f, Skin = fur, Top = fur, Bottom = fur, Hand = new Rgba(0.35f, 0.2f, 0.1f), Shoes = false, RoundBody = true,
        };
        var rig = HumanoidBuilder.Build(root, shape);
        HumanoidBuilder.Face(rig, Outfits.EyeDark, new Rgba(0.3f, 0.08f, 0.08f), 0.34f, 0.85f);
        // Head features are sized as multiples of this radius, so they scale with the head. It is
        // zero until the builder has set it.
        var r = rig.HeadRadius;
        Mesh(rig.HeadVisual, "Snout", PrimitiveMesh.Sphere, HumanoidBuilder.OnSphere(0f, -0.2f, r * 0.8f), new Vector3(0.9f, 0.7f, 0.8f) * r, light);
        Mesh(rig.HeadVisual, "NoseTip", PrimitiveMesh.Sphere, HumanoidBuilder.OnSphere(0f, -0.04f, r * 1.17f), new Vector3(0.34f, 0.24f, 0.22f) * r, Outfits.EyeDark);
        // The sign mirrors the x position, with positive for the right side. The inner ear's front
        // reaches 0.09 r and the outer ear's 0.075 r, so the light patch shows through the fur.
        foreach (var side in new[] { -1f, 1f })
        {
            Mesh(rig.HeadVisual, side > 0 ? "EarR" : "EarL", PrimitiveMesh.Sphere, new Vector3(side * r * 0.72f, r * 0.78f, -r * 0.05f),
                new Vector3(0.5f, 0.5f, 0.25f) * r, fur);
            Mesh(rig.HeadVisual, side > 0 ? "EarInR" : "EarInL", PrimitiveMesh.Sphere, new Vector3(side * r * 0.72f, r * 0.78f, r * 0.04f),
                new Vector3(0.3f, 0.3f, 0.1f) * r, light);
        }
        // Centred at 0.56 * 0.42 = 0.235 with a depth of 0.2, it reaches 0.335 and bulges 0.055
        // past the chest's half depth of 0.28.
        Mesh(rig.Chest, "Belly", PrimitiveMesh.Sphere, new Vector3(0f, shape.ChestSize.Y * 0.4f, shape.ChestSize.Z * 0.42f), new Vector3(0.6f, 0.6f, 0.2f), light);
        Brows(rig, new Rgba(0.25f, 0.14f, 0.07f));
        CharacterAssembly.Finish(rig, CharacterAssembly.Side.Enemy, PlayerIdleView.kAnimation.AngryIdle, null);
    }

    public static void Gorilla(SceneObject root)
    {
        var fur = new Rgba(0.17f, 0.17f, 0.19f);
        var face = new Rgba(0.42f, 0.38f, 0.38f);
        // The arms add up to 1.0 against 0.62 for the legs, which together with the 22 degree
        // hunch gives the low, long-armed outline.
        var shape = new HumanoidShape
        {
            ThighLength = 0.32f, ShinLength = 0.3f, LegThickness = 0.26f, HipWidth = 0.17f, HipsSize = new Vector3(0.6f, 0.3f, 0.44f),
            ChestSize = new Vector3(0.86f, 0.7f, 0.56f), HeadSize = 0.56f, NeckLength = 0.02f, UpperArmLength = 0.5f, ForeArmLength = 0.5f,
            ArmThickness = 0.26f, HandSize = 0.24f, Hunch = 22f, ArmSpread = 14f, Skin = fur, Top = fur, Bottom = fur, HeadColor = fur,
            Hand = new Rgba(0.3f, 0.28f, 0.28f), Shoes = false, RoundBody = true,
        };
        var rig = HumanoidBuilder.Build(root, shape);
        var r = rig.HeadRadius;
        Mesh(rig.HeadVisual, "FacePlate", PrimitiveMesh.Sphere, HumanoidBuilder.OnSphere(0f, -0.35f, r * 0.5f), new Vector3(1.3f, 0.95f, 0.95f) * r, face);
        // Takes the place of the slanted brows that the soldier and the bear get from Brows.
        Mesh(rig.HeadVisual, "BrowRidge", PrimitiveMesh.Box, HumanoidBuilder.OnSphere(0f, 0.34f, r * 0.9f), new Vector3(1.35f, 0.22f, 0.35f) * r, fur);
        Mesh(rig.HeadVisual, "Crest", PrimitiveMesh.Sphere, new Vector3(0f, r * 0.75f, -r * 0.2f), new Vector3(1.0f, 0.7f, 1.2f) * r, fur);
        HumanoidBuilder.Face(rig, Outfits.EyeDark, new Rgba(0.15f, 0.05f, 0.05f), 0.3f, 0.8f);
        Mesh(rig.Chest, "ChestPlate", PrimitiveMesh.Sphere, new Vector3(0f, shape.ChestSize.Y * 0.55f, shape.ChestSize.Z * 0.42f), new Vector3(0.62f, 0.5f, 0.2f),
            new Rgba(0.35f, 0.33f, 0.35f));
        CharacterAssembly.Finish(rig, CharacterAssembly.Side.Enemy, PlayerIdleView.kAnimation.AngryIdle, null);
    }

    public static void Lion(SceneObject root)
    {
        var rig = QuadrupedBuilder.BuildLion(root);
        // The humanoid clips and the upright capsule do not fit a four-legged body, so both are
        // replaced. Finish calls the shape builder before it captures the rest poses and the clip
        // builder after. AngryIdle still reaches the idle view, so the lion's clips have to answer
        // to that idle.
        CharacterAssembly.Finish(rig, CharacterAssembly.Side.Enemy, PlayerIdleView.kAnimation.AngryIdle, null,
            buildAnimation: QuadrupedBuilder.BuildClips, hitShapeBuilder: QuadrupedBuilder.WholeBodyShape);
    }

    /// <summary>Slanted brows that make a face look cross.</summary>
    private static void Brows(CharacterRig rig, Rgba color)
    {
        // Brows hang from rig.Face, so that object must exist before this is called.
        var r = rig.HeadRadius;
        foreach (var side in new[] { -1f, 1f })
        {
            // The tilt changes sign with the side, which lowers the inner end of both brows
            // towards the nose.
            Mesh(rig.Face, side > 0 ? "BrowR" : "BrowL", PrimitiveMesh.Box, HumanoidBuilder.OnSphere(side * 0.34f, 0.38f, r * 1.0f),
                new Vector3(0.34f, 0.08f, 0.08f) * r, color, Rotation.Euler(0f, 0f, side * 18f));
        }
    }
}
