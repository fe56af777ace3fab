using App.Game.Const;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Rendering;

namespace Ricochet.Game.Content.Objects;

/// <summary>Colours that change with the location, listed in <see cref="kLocation"/> order (gym, sky, mountain).</summary>
internal static class LocationPalette
{
    /// <summary>Plain walls: painted gym wall, cloud-white stone, mountain rock.</summary>
    public static readonly Rgba[] Wall =
    {
        new(0.93f, 0.9f, 0.84f),
        new(0.97f, 0.97f, 1f),
        new(0.56f, 0.5f, 0.45f),
    };

    /// <summary>Block bodies: a red vaulting box, steel, a dark log.</summary>
    public static readonly Rgba[] BlockBody =
    {
        new(0.8f, 0.27f, 0.21f),
        new(0.42f, 0.49f, 0.6f),
        new(0.46f, 0.3f, 0.18f),
    };

    /// <summary>Block faces, framed by the body.</summary>
    public static readonly Rgba[] BlockFace =
    {
        new(0.96f, 0.9f, 0.78f),
        new(0.63f, 0.7f, 0.79f),
        new(0.66f, 0.47f, 0.29f),
    };

    private static readonly string[] Names = Enum.GetNames<kLocation>();

    /// <summary>One fresh material per location for the given colours, named "{name}/{location}".</summary>
    public static Material[] Materials(string name, Rgba[] colors) =>
        colors.Select((c, i) => new Material(c) { Name = name + "/" + Names[i % Names.Length] }).ToArray();
}
