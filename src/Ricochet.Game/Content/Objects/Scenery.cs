/*
 * Builds the backdrop of a stage out of thin boxes and flattened spheres. Build makes the gym, sky
 * and mountain sets under one Scenery object and hands them to a LocationView, and it adds a
 * StageLocation when the stage file names a location. The sets are composed by small helpers
 * (window, digit, peak, tree, cloud) that end in Flat, which draws an unlit piece; only the
 * scoreboard cabinet is lit. Layering rests on depth alone: a smaller z is nearer the viewer, so
 * pieces are placed at Back minus a small offset, and a changed offset or thickness can bury one
 * piece in another.
 */
using System.Numerics;
using App.Game.View;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Rendering;
using Ricochet.Game.Content.Stages;

namespace Ricochet.Game.Content.Objects;

/// <summary>
/// The scenery behind every stage, one set per location (a gym hall, the open sky, a mountain range) of which the
/// current location's is shown; and the location a stage file names.
/// </summary>
internal static class Scenery
{
    /// <summary>Scenery stands between the stage plane (walls reach z = 1) and the scene's backdrop.</summary>
    private const float Back = 2.75f;

    /// <summary>
    /// Size of a full backing panel. Centred at y = 1 it covers y from -11 to 13 and x from -7.5 to
    /// 7.5.
    /// </summary>
    private static readonly Vector3 Panel = new(15f, 24f, 0.1f);

    public static void Build(SceneObject root, StageFile stage)
    {
        // A stage without a location gets no component, so the run's current location stays as it
        // is.
        if (stage.Location is { } location) root.AddComponent<StageLocation>()._Location = location;

        var scenery = Parts.Child(root, "Scenery", Vector3.Zero);
        var view = scenery.AddComponent<LocationView>();
        // The sets go in as gym, sky, mountain, the location order that LocationPalette also
        // follows; keep the two alike when adding a location.
        view._objects.Add(Gym(Parts.Child(scenery, "Gym", Vector3.Zero)));
        view._objects.Add(Sky(Parts.Child(scenery, "Sky", Vector3.Zero)));
        view._objects.Add(Mount(Parts.Child(scenery, "Mount", Vector3.Zero)));
    }

    /// <summary>
    /// The wall's front face lies at Back - 0.05, half its 0.1 depth, so whatever hangs on it needs
    /// its own front at a smaller z than that.
    /// </summary>
    private static SceneObject Gym(SceneObject gym)
    {
        Flat(gym, "Wall", new Vector3(0f, 1f, Back), Panel, new Rgba(0.94f, 0.87f, 0.74f));
        Flat(gym, "Panelling", new Vector3(0f, -7f, Back - 0.05f), new Vector3(15f, 8f, 0.05f), new Rgba(0.8f, 0.6f, 0.39f));
        for (var i = 0; i < 4; i++)
        {
            // Grooves at y = -4.4, -5.8, -7.2 and -8.6, within the panelling, which spans -11 to
            // -3. Their front stands 0.015 before it.
            Flat(gym, "Board", new Vector3(0f, -4.4f - i * 1.4f, Back - 0.08f), new Vector3(15f, 0.05f, 0.02f), new Rgba(0.68f, 0.5f, 0.32f));
        }
        Flat(gym, "StripeBlue", new Vector3(0f, -2.7f, Back - 0.06f), new Vector3(15f, 0.55f, 0.03f), new Rgba(0.2f, 0.38f, 0.74f));
        Flat(gym, "StripeOrange", new Vector3(0f, -2.15f, Back - 0.06f), new Vector3(15f, 0.25f, 0.03f), new Rgba(0.96f, 0.56f, 0.2f));
        for (var i = -1; i <= 1; i++) Window(gym, new Vector3(i * 3.3f, 6.6f, Back - 0.06f));
        Scoreboard(gym, new Vector3(0f, 4.3f, Back - 0.3f));
        return gym;
    }

    /// <summary>
    /// The hall's scoreboard: a framed box hung from the rafters on two cables, with the home and guest scores in
    /// segment digits and dim bulbs: part of the room, not of the game's own display.
    /// </summary>
    private static void Scoreboard(SceneObject gym, Vector3 at)
    {
        var metal = new Rgba(0.5f, 0.5f, 0.52f);
        // Each cable is 1.3 long and centred 1.25 above the board, so it starts at 0.6, exactly
        // the top of the 1.2 high cabinet.
        foreach (var x in new[] { -0.95f, 0.95f }) Flat(gym, "Cable", at + new Vector3(x, 1.25f, 0.1f), new Vector3(0.04f, 1.3f, 0.01f), metal);
        // A lit cabinet standing off the wall, with its shadow on the wall behind: a thing in the hall, not a display.
        Flat(gym, "BoardShadow", at + new Vector3(0.16f, -0.16f, 0.26f), new Vector3(2.6f, 1.2f, 0.01f), new Rgba(0.78f, 0.7f, 0.58f));
        Parts.Mesh(gym, "BoardCabinet", PrimitiveMesh.Box, at, new Vector3(2.6f, 1.2f, 0.4f), Parts.Lit(new Rgba(0.45f, 0.32f, 0.22f)));
        // The cabinet is 0.4 deep, so its front is at -0.2; a plate 0.02 thick centred at -0.21
        // rests on it without overlapping. The digits step forward by another 0.02 for the same
        // reason.
        var face = at + new Vector3(0f, 0f, -0.21f);
        Flat(gym, "BoardFace", face, new Vector3(2.3f, 0.95f, 0.02f), new Rgba(0.2f, 0.21f, 0.22f));
        var lit = new Rgba(0.9f, 0.5f, 0.3f);
        var amber = new Rgba(0.9f, 0.74f, 0.36f);
        var front = face + new Vector3(0f, 0.02f, -0.02f);
        // The scores are fixed decoration and read 24:18. Digits are 0.32 wide over their strokes
        // and stand 0.4 apart, which leaves a gap of 0.08 within a pair.
        Digit(gym, front + new Vector3(-0.85f, 0f, 0f), 2, lit);
        Digit(gym, front + new Vector3(-0.45f, 0f, 0f), 4, lit);
        Digit(gym, front + new Vector3(0.45f, 0f, 0f), 1, amber);
        Digit(gym, front + new Vector3(0.85f, 0f, 0f), 8, amber);
        foreach (var y in new[] { -0.12f, 0.16f }) Flat(gym, "Colon", front + new Vector3(0f, y, 0f), new Vector3(0.07f, 0.07f, 0.02f), amber);
    }

    /// <summary>Segments lit for each decimal digit, in the order top, top right, bottom right, bottom, bottom left, top left, middle.</summary>
    private static readonly string[] DigitSegments = { "1111110", "0110000", "1101101", "1111001", "0110011", "1011011", "1011111", "1110000", "1111111", "1111011" };

    /// <summary>
    /// Draws one digit centred on the given point, making a piece for lit segments only. The places
    /// must stay in the order of the DigitSegments flags: 4 is "0110011", which lights top right,
    /// bottom right, top left and middle.
    /// </summary>
    private static void Digit(SceneObject parent, Vector3 at, int value, Rgba colour)
    {
        const float w = 0.26f, h = 0.54f, t = 0.06f;
        var places = new (Vector3 Offset, bool Across)[]
        {
            (new Vector3(0f, h * 0.5f, 0f), true), (new Vector3(w * 0.5f, h * 0.25f, 0f), false), (new Vector3(w * 0.5f, -h * 0.25f, 0f), false),
            (new Vector3(0f, -h * 0.5f, 0f), true), (new Vector3(-w * 0.5f, -h * 0.25f, 0f), false), (new Vector3(-w * 0.5f, h * 0.25f, 0f), false),
            (Vector3.Zero, true),
        };
        // Only the last decimal digit counts, so 18 would show 8. A negative value would give a
        // negative index and throw.
        var lit = DigitSegments[value % 10];
        for (var i = 0; i < places.Length; i++)
        {
            if (lit[i] != '1') continue;
            // Strokes are shortened by their thickness so that they meet without overlapping: an
            // upright is 0.27 - 0.06 = 0.21 long and fills the space between the 0.06 thick bars
            // above and below it.
            var scale = places[i].Across ? new Vector3(w - t, t, 0.02f) : new Vector3(t, h * 0.5f - t, 0.02f);
            Flat(parent, "Segment", at + places[i].Offset, scale, colour);
        }
    }

    /// <summary>
    /// Frame, glass and bars step forward by 0.02 each. The two bars share a depth and a colour, so
    /// their crossing shows no seam.
    /// </summary>
    private static void Window(SceneObject gym, Vector3 at)
    {
        var frame = new Rgba(0.98f, 0.98f, 0.97f);
        Flat(gym, "WindowFrame", at, new Vector3(2.3f, 1.7f, 0.03f), frame);
        Flat(gym, "Glass", at + new Vector3(0f, 0f, -0.02f), new Vector3(2f, 1.4f, 0.02f), new Rgba(0.68f, 0.84f, 0.97f));
        Flat(gym, "Mullion", at + new Vector3(0f, 0f, -0.04f), new Vector3(0.08f, 1.4f, 0.02f), frame);
        Flat(gym, "Transom", at + new Vector3(0f, 0f, -0.04f), new Vector3(2f, 0.08f, 0.02f), frame);
    }

    private static SceneObject Sky(SceneObject sky)
    {
        Flat(sky, "High", new Vector3(0f, 8f, Back), new Vector3(15f, 10f, 0.1f), new Rgba(0.33f, 0.58f, 0.93f));
        // The middle band spans -4 to 4 and the outer bands begin at 3 and -3. Lying 0.02 further
        // back, it is covered where they overlap, which leaves no gap between the blues.
        Flat(sky, "Middle", new Vector3(0f, 0f, Back + 0.02f), new Vector3(15f, 8f, 0.1f), new Rgba(0.47f, 0.7f, 0.97f));
        Flat(sky, "Low", new Vector3(0f, -8f, Back), new Vector3(15f, 10f, 0.1f), new Rgba(0.66f, 0.84f, 1f));
        Disc(sky, "SunHalo", new Vector3(3.3f, 7.2f, Back - 0.1f), 2.3f, new Rgba(1f, 0.95f, 0.72f));
        Disc(sky, "Sun", new Vector3(3.3f, 7.2f, Back - 0.15f), 1.5f, new Rgba(1f, 0.87f, 0.35f));
        Cloud(sky, new Vector3(-3.1f, 5.4f, Back - 0.2f), 2.3f);
        Cloud(sky, new Vector3(2.7f, 2.3f, Back - 0.2f), 1.7f);
        Cloud(sky, new Vector3(-2.5f, -1.6f, Back - 0.2f), 1.9f);
        Cloud(sky, new Vector3(3.3f, -4.7f, Back - 0.2f), 2.1f);
        Cloud(sky, new Vector3(-3.4f, -7f, Back - 0.2f), 1.5f);
        return sky;
    }

    /// <summary>
    /// Depth falls from the far peaks through the near ones, the hills and the meadow to the trees;
    /// that order alone makes nearer land hide what is behind it.
    /// </summary>
    private static SceneObject Mount(SceneObject mount)
    {
        Flat(mount, "Sky", new Vector3(0f, 1f, Back), Panel, new Rgba(0.75f, 0.87f, 0.96f));
        Flat(mount, "HighSky", new Vector3(0f, 9f, Back - 0.02f), new Vector3(15f, 8f, 0.05f), new Rgba(0.6f, 0.77f, 0.94f));
        Disc(mount, "Sun", new Vector3(-3.2f, 6.6f, Back - 0.05f), 1.3f, new Rgba(1f, 0.97f, 0.85f));
        Cloud(mount, new Vector3(2.6f, 5.8f, Back - 0.08f), 1.6f);

        var far = new Rgba(0.58f, 0.65f, 0.77f);
        Peak(mount, new Vector2(-3.2f, -1.5f), 6f, Back - 0.3f, far);
        Peak(mount, new Vector2(1.8f, -2.2f), 7.5f, Back - 0.35f, far);
        Peak(mount, new Vector2(5f, -2.5f), 5f, Back - 0.3f, far);
        var near = new Rgba(0.43f, 0.51f, 0.62f);
        Peak(mount, new Vector2(-4f, -5f), 6f, Back - 0.5f, near, snow: false);
        Peak(mount, new Vector2(1.5f, -6.2f), 7f, Back - 0.5f, near, snow: false);
        Peak(mount, new Vector2(5.2f, -5.6f), 5f, Back - 0.45f, near, snow: false);

        Flat(mount, "HillLeft", new Vector3(-3f, -5.8f, Back - 0.6f), new Vector3(9f, 3.6f, 0.05f), new Rgba(0.46f, 0.66f, 0.36f), PrimitiveMesh.Sphere);
        Flat(mount, "HillRight", new Vector3(3.6f, -6.2f, Back - 0.62f), new Vector3(10f, 4f, 0.05f), new Rgba(0.4f, 0.6f, 0.32f), PrimitiveMesh.Sphere);
        Flat(mount, "Meadow", new Vector3(0f, -9f, Back - 0.64f), new Vector3(15f, 6f, 0.05f), new Rgba(0.4f, 0.6f, 0.32f));
        foreach (var x in new[] { -4.3f, -3.5f, -1.4f, 2.3f, 3.4f, 4.5f })
        {
            // Trees further from the middle stand lower, following the fall of the hills: x = -1.4
            // gives y = -4.84 and x = -4.3 gives -5.13.
            Tree(mount, new Vector3(x, -4.7f - MathF.Abs(x) * 0.1f, Back - 0.7f));
        }
        return mount;
    }

    /// <summary>A mountain: a square turned on its corner, sunk below the hills, with a snow cap on its peak when <paramref name="snow"/>.</summary>
    private static void Peak(SceneObject parent, Vector2 centre, float side, float z, Rgba colour, bool snow = true)
    {
        // Half the diagonal of the square, which is the height of its corner above the centre once
        // it is turned by 45 degrees. A side of 6 gives about 4.24.
        var half = side / MathF.Sqrt(2f);
        Flat(parent, "Mountain", new Vector3(centre.X, centre.Y, z), new Vector3(side, side, 0.05f), colour, euler: new Vector3(0f, 0f, 45f));
        if (!snow) return;
        var cap = side * 0.15f;
        var top = centre.Y + half;
        // The cap is a smaller square turned the same way and lowered by its own half diagonal, so
        // both tips coincide and its upper edges run along the slopes. For a side of 6 centred at
        // y = -1.5 the tip is at 2.74 and the cap's centre at 2.11.
        Flat(parent, "Snow", new Vector3(centre.X, top - cap / MathF.Sqrt(2f), z - 0.02f), new Vector3(cap, cap, 0.05f), new Rgba(0.97f, 0.98f, 1f),
            euler: new Vector3(0f, 0f, 45f));
    }

    /// <summary>
    /// The two green squares overlap and share a colour, so they read as one crown. The trunk lies
    /// 0.01 further back, with its upper end hidden behind the crown.
    /// </summary>
    private static void Tree(SceneObject parent, Vector3 at)
    {
        var green = new Rgba(0.18f, 0.4f, 0.26f);
        Flat(parent, "Trunk", at + new Vector3(0f, -0.35f, 0.01f), new Vector3(0.14f, 0.5f, 0.03f), new Rgba(0.4f, 0.28f, 0.18f));
        Flat(parent, "Crown", at + new Vector3(0f, 0.2f, 0f), new Vector3(0.6f, 0.6f, 0.03f), green, euler: new Vector3(0f, 0f, 45f));
        Flat(parent, "Top", at + new Vector3(0f, 0.62f, -0.01f), new Vector3(0.42f, 0.42f, 0.03f), green, euler: new Vector3(0f, 0f, 45f));
    }

    /// <summary>
    /// Size is the width of the main puff, not of the cloud: the side puffs widen it to about 1.5
    /// times that, so 2.3 gives roughly 3.5. The depth steps are not scaled, which keeps the
    /// layering the same at any size.
    /// </summary>
    private static void Cloud(SceneObject parent, Vector3 at, float size)
    {
        var white = new Rgba(1f, 1f, 1f);
        var shade = new Rgba(0.88f, 0.93f, 0.99f);
        Disc(parent, "CloudShade", at + new Vector3(0.1f * size, -0.12f * size, 0.03f), size * 0.95f, shade, 0.45f);
        Disc(parent, "Cloud", at, size, white, 0.5f);
        Disc(parent, "Cloud", at + new Vector3(-0.45f * size, -0.08f * size, -0.01f), size * 0.6f, white);
        Disc(parent, "Cloud", at + new Vector3(0.42f * size, -0.05f * size, -0.01f), size * 0.68f, white, 0.8f);
        Disc(parent, "Cloud", at + new Vector3(0.05f * size, 0.18f * size, -0.02f), size * 0.55f, white);
    }

    /// <summary>
    /// Flattens a sphere to a depth of 0.02 so that it looks like a disc; squash scales only the
    /// height, and 1 leaves a circle.
    /// </summary>
    private static void Disc(SceneObject parent, string name, Vector3 at, float size, Rgba colour, float squash = 1f) =>
        Flat(parent, name, at, new Vector3(size, size * squash, 0.02f), colour, PrimitiveMesh.Sphere);

    /// <summary>
    /// Makes a new material on every call, so recolouring one piece later does not touch the
    /// others. Without euler the piece keeps the rotation it was created with.
    /// </summary>
    private static void Flat(SceneObject parent, string name, Vector3 at, Vector3 scale, Rgba colour, PrimitiveMesh mesh = PrimitiveMesh.Box,
        Vector3? euler = null) =>
        Parts.Mesh(parent, name, mesh, at, scale, Parts.Flat(colour), euler);
}
