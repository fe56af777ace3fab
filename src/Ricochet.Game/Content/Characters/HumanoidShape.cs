using System.Numerics;
using Ricochet.Engine.Mathematics;

namespace Ricochet.Game.Content.Characters;

/// <summary>Proportions and colours of a two-legged character, in metres; feet at the root's origin, facing +Z.</summary>
internal sealed record HumanoidShape
{
    public float ThighLength { get; init; } = 0.46f;
    public float ShinLength { get; init; } = 0.42f;
    public float LegThickness { get; init; } = 0.2f;
    public float HipWidth { get; init; } = 0.13f;
    public Vector3 HipsSize { get; init; } = new(0.46f, 0.26f, 0.32f);
    public Vector3 ChestSize { get; init; } = new(0.5f, 0.56f, 0.36f);
    public float HeadSize { get; init; } = 0.62f;
    public float NeckLength { get; init; } = 0.06f;
    public float UpperArmLength { get; init; } = 0.36f;
    public float ForeArmLength { get; init; } = 0.36f;
    public float ArmThickness { get; init; } = 0.15f;
    public float HandSize { get; init; } = 0.15f;
    /// <summary>Forward lean of the chest at rest, degrees.</summary>
    public float Hunch { get; init; }
    /// <summary>Outward angle of hanging arms at rest, degrees.</summary>
    public float ArmSpread { get; init; } = 8f;

    public Rgba Skin { get; init; } = new(0.98f, 0.8f, 0.66f);
    public Rgba Top { get; init; } = new(0.3f, 0.5f, 0.9f);
    public Rgba? Sleeve { get; init; }
    public Rgba Bottom { get; init; } = new(0.25f, 0.27f, 0.35f);
    public Rgba? Hips { get; init; }
    /// <summary>Colour of the lower legs (bare legs below shorts); the trousers' colour when not set.</summary>
    public Rgba? Shin { get; init; }
    public Rgba Shoe { get; init; } = new(0.15f, 0.12f, 0.1f);
    public Rgba? Hand { get; init; }
    public Rgba? HeadColor { get; init; }

    /// <summary>Chest and hips drawn as rounded bodies (animals) instead of boxes (clothes).</summary>
    public bool RoundBody { get; init; }

    /// <summary>Shoes are drawn as boxes at the feet.</summary>
    public bool Shoes { get; init; } = true;

    public float LegLength => ThighLength + ShinLength;
    public Rgba SleeveColor => Sleeve ?? Top;
    public Rgba HandColor => Hand ?? Skin;
    public Rgba HipsColor => Hips ?? Bottom;
    public Rgba ShinColor => Shin ?? Bottom;
    public Rgba HeadTint => HeadColor ?? Skin;
}
