/*
 * Dresses a finished rig by adding coloured meshes to it. Head items hang on the head visual and
 * scale with the head radius, so they fit a head of any size and move with it. Chest items hang on
 * the chest and take their measures from the shape, which must be the one the rig was built from.
 * The methods keep no state and can be combined, but each call adds new meshes and removes none.
 */
using System.Numerics;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Rendering;
using static Ricochet.Game.Content.Characters.CharacterKit;

namespace Ricochet.Game.Content.Characters;

/// <summary>Hats, hair and clothing details that make each character readable at a glance.</summary>
internal static class Outfits
{
    /// <summary>
    /// Used for the eyes of both the hostages and the lion.
    /// </summary>
    public static readonly Rgba EyeDark = new(0.08f, 0.07f, 0.07f);
    public static readonly Rgba MouthDark = new(0.45f, 0.12f, 0.12f);

    /// <summary>A cap: a dome over the head and a brim ahead.</summary>
    public static void Cap(CharacterRig rig, Rgba color, Rgba? brim = null)
    {
        var r = rig.HeadRadius;
        // The head is 2 radii wide, so a dome of 2.08 clears it by 4% and does not flicker against
        // the skin.
        Mesh(rig.HeadVisual, "CapDome", PrimitiveMesh.Sphere, new Vector3(0f, r * 0.32f, -r * 0.02f), new Vector3(2.08f, 1.25f, 2.08f) * r, color);
        // The brim runs from 0.4 to 1.4 radii ahead, so its rear end is buried in the head and no
        // gap shows. It takes the cap's colour when none is given.
        Mesh(rig.HeadVisual, "CapBrim", PrimitiveMesh.Box, new Vector3(0f, r * 0.5f, r * 0.9f), new Vector3(1.5f, 0.12f, 1.0f) * r, brim ?? color,
            Rotation.Euler(-8f, 0f, 0f));
    }

    /// <summary>A round combat helmet with a rim.</summary>
    public static void Helmet(CharacterRig rig, Rgba color)
    {
        var r = rig.HeadRadius;
        // The dome tops out at 0.35 + 0.775 = 1.125 radii, above the head's own 0.96.
        Mesh(rig.HeadVisual, "HelmetDome", PrimitiveMesh.Sphere, new Vector3(0f, r * 0.35f, 0f), new Vector3(2.22f, 1.55f, 2.25f) * r, color);
        // The rim is wider than the dome, 2.5 against 2.25, and 20% darker, so that its edge
        // stands out.
        Mesh(rig.HeadVisual, "HelmetRim", PrimitiveMesh.Cylinder, new Vector3(0f, r * 0.18f, 0f), new Vector3(2.5f, 0.1f, 2.5f) * r,
            new Rgba(color.R * 0.8f, color.G * 0.8f, color.B * 0.8f));
    }

    /// <summary>A beret tilted to one side.</summary>
    public static void Beret(CharacterRig rig, Rgba color)
    {
        var r = rig.HeadRadius;
        Mesh(rig.HeadVisual, "Beret", PrimitiveMesh.Cylinder, new Vector3(0f, r * 0.78f, -r * 0.05f), new Vector3(2.0f, 0.35f, 2.0f) * r, color,
            Rotation.Euler(-10f, 0f, 12f));
    }

    /// <summary>A headband around the forehead.</summary>
    public static void Headband(CharacterRig rig, Rgba color)
    {
        var r = rig.HeadRadius;
        // At this height the head is about 0.9 radii from its axis to its surface; the band's 0.93
        // lets it stand out only slightly.
        Mesh(rig.HeadVisual, "Headband", PrimitiveMesh.Cylinder, new Vector3(0f, r * 0.42f, 0f), new Vector3(1.86f, 0.22f, 1.86f) * r, color);
    }

    /// <summary>Dark glasses across the eyes.</summary>
    public static void Sunglasses(CharacterRig rig)
    {
        var r = rig.HeadRadius;
        var glass = new Rgba(0.05f, 0.05f, 0.07f);
        foreach (var side in new[] { -1f, 1f })
        {
            // The sideways fraction equals the default eye spacing of HumanoidBuilder.Face, and
            // the eyes lie at 0.97 radii, just behind the lenses. A face with another spacing
            // needs this value changed to match.
            Mesh(rig.HeadVisual, side > 0 ? "GlassR" : "GlassL", PrimitiveMesh.Box, HumanoidBuilder.OnSphere(side * 0.36f, 0.14f, r),
                new Vector3(0.42f, 0.26f, 0.12f) * r, glass, null, new Rgba(0.1f, 0.1f, 0.14f));
        }
        Mesh(rig.HeadVisual, "GlassBridge", PrimitiveMesh.Box, HumanoidBuilder.OnSphere(0f, 0.18f, r * 1.01f), new Vector3(0.4f, 0.06f, 0.08f) * r, glass);
        // One box passes right through the head; at 2.02 radii wide only its ends show, as the two
        // side arms.
        Mesh(rig.HeadVisual, "GlassArms", PrimitiveMesh.Box, new Vector3(0f, r * 0.16f, 0f), new Vector3(2.02f, 0.06f, 1.6f) * r, glass);
    }

    /// <summary>Short hair covering the top and back of the head.</summary>
    public static void ShortHair(CharacterRig rig, Rgba color)
    {
        var r = rig.HeadRadius;
        // Set back by 0.12 radii, the hair ends at 0.88 in front and leaves the face at 1.0 free,
        // while its top at 1.08 covers the crown.
        Mesh(rig.HeadVisual, "Hair", PrimitiveMesh.Sphere, new Vector3(0f, r * 0.18f, -r * 0.12f), new Vector3(2.06f, 1.8f, 2.0f) * r, color);
    }

    /// <summary>Long hair with a fringe and a ponytail or two bunches.</summary>
    public static void LongHair(CharacterRig rig, Rgba color, bool pigtails = false, bool bun = false)
    {
        var r = rig.HeadRadius;
        Mesh(rig.HeadVisual, "Hair", PrimitiveMesh.Sphere, new Vector3(0f, r * 0.2f, -r * 0.14f), new Vector3(2.1f, 1.9f, 2.04f) * r, color);
        Mesh(rig.HeadVisual, "HairBack", PrimitiveMesh.Capsule, new Vector3(0f, -r * 0.45f, -r * 0.55f), new Vector3(1.7f, 1.8f, 0.9f) * r, color);
        // The bun is tested first, so asking for both gives only the bun; the ponytail is what
        // remains when neither is asked for.
        if (bun)
        {
            Mesh(rig.HeadVisual, "Bun", PrimitiveMesh.Sphere, new Vector3(0f, r * 0.95f, -r * 0.35f), new Vector3(0.85f) * r, color);
        }
        else if (pigtails)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                // Position and tilt both take the sign of the side, which makes the bunches mirror
                // images.
                Mesh(rig.HeadVisual, side > 0 ? "PigtailR" : "PigtailL", PrimitiveMesh.Capsule, new Vector3(side * r * 1.05f, -r * 0.3f, -r * 0.2f),
                    new Vector3(0.55f, 1.5f, 0.55f) * r, color, Rotation.Euler(0f, 0f, side * 20f));
            }
        }
        else
        {
            Mesh(rig.HeadVisual, "Ponytail", PrimitiveMesh.Capsule, new Vector3(0f, r * 0.2f, -r * 1.15f), new Vector3(0.55f, 1.6f, 0.55f) * r, color,
                Rotation.Euler(35f, 0f, 0f));
        }
    }

    /// <summary>A nose, so that the face has a front when seen side-on.</summary>
    public static void Nose(CharacterRig rig, Rgba skin, float size = 1f)
    {
        var r = rig.HeadRadius;
        // Green and blue are cut more than red, which gives a warmer, darker tone than the face:
        // skin of (0.99, 0.82, 0.7) becomes about (0.94, 0.70, 0.57).
        Mesh(rig.HeadVisual, "Nose", PrimitiveMesh.Sphere, HumanoidBuilder.OnSphere(0f, -0.1f, r * 1.0f), new Vector3(0.22f, 0.24f, 0.26f) * r * size,
            new Rgba(skin.R * 0.95f, skin.G * 0.85f, skin.B * 0.82f));
    }

    /// <summary>Two ears on the sides of the head.</summary>
    public static void Ears(CharacterRig rig, Rgba skin)
    {
        var r = rig.HeadRadius;
        foreach (var side in new[] { -1f, 1f })
        {
            Mesh(rig.HeadVisual, side > 0 ? "EarR" : "EarL", PrimitiveMesh.Sphere, new Vector3(side * r * 0.98f, 0f, 0f), new Vector3(0.2f, 0.36f, 0.28f) * r, skin);
        }
    }

    /// <summary>A strip down the chest front: a shirt opening, a tie or a number band.</summary>
    public static void ChestStrip(CharacterRig rig, HumanoidShape s, Rgba color, float width, float depth = 0.01f, float top = 1f, float bottom = 0f)
    {
        // Top and bottom are fractions of the chest's height from its base. For a chest of 0.56
        // with top 1 and bottom 0.5, the strip is 0.28 high and centred at 0.42.
        var h = s.ChestSize.Y * (top - bottom);
        // The strip is 0.02 thick, so the default depth of 0.01 lays its back exactly on the front
        // of a box chest; a larger depth lifts it over another layer.
        Mesh(rig.Chest, "ChestStrip", PrimitiveMesh.Box, new Vector3(0f, s.ChestSize.Y * (bottom + (top - bottom) * 0.5f), s.ChestSize.Z * 0.5f + depth),
            new Vector3(width, h, 0.02f), color);
    }

    /// <summary>A belt around the waist.</summary>
    public static void Belt(CharacterRig rig, HumanoidShape s, Rgba color)
    {
        // The chest's origin is at its base, so the belt covers the lowest 0.08 and stands out by
        // 0.015 on each side.
        Mesh(rig.Chest, "Belt", PrimitiveMesh.Box, new Vector3(0f, 0.04f, 0f), new Vector3(s.ChestSize.X + 0.03f, 0.08f, s.ChestSize.Z + 0.03f), color);
    }

    /// <summary>A shirt collar around the neck, visible from the side.</summary>
    public static void Collar(CharacterRig rig, HumanoidShape s, Rgba color)
    {
        // Fixed to the chest, so it stays in place when the head turns.
        Mesh(rig.Chest, "Collar", PrimitiveMesh.Cylinder, new Vector3(0f, s.ChestSize.Y - 0.01f, 0.02f), new Vector3(s.HeadSize * 0.5f, 0.08f, s.HeadSize * 0.5f), color);
    }
}
