using System.Numerics;
using App.Game.Const;

namespace Ricochet.Game.Content.Stages;

/// <summary>
/// A stage piece as stored in <c>content/Stage/Stage{n}.json</c>: the shooter's stand point, the stand points of the
/// enemies and hostages the game places, walls, and the stage objects. Positions are world metres in the X–Y plane
/// (z = 0 unless given); angles are degrees.
/// </summary>
public sealed record StageFile
{
    public const int CurrentVersion = 1;

    public int Version { get; init; } = CurrentVersion;
    public string Title { get; init; } = "";
    public kGun Gun { get; init; } = kGun.Normal;
    /// <summary>The scenery the stage is played in; none keeps the current one.</summary>
    public kLocation? Location { get; init; }
    public StandPoint Player { get; init; } = new(Vector3.Zero, 0f);
    public IReadOnlyList<StandPoint> Enemies { get; init; } = Array.Empty<StandPoint>();
    public IReadOnlyList<StandPoint> Rescuers { get; init; } = Array.Empty<StandPoint>();
    public IReadOnlyList<WallPiece> Walls { get; init; } = Array.Empty<WallPiece>();
    public IReadOnlyList<StageObjectPiece> Objects { get; init; } = Array.Empty<StageObjectPiece>();
}

/// <summary>A place where a character stands, with the local yaw of its marker (≥ 270° means the shooter starts mirrored).</summary>
public readonly record struct StandPoint(Vector3 Position, float Yaw);

/// <summary>A solid box that bullets reflect from: centre, width and height in the stage plane, depth and tilt about Z.</summary>
public readonly record struct WallPiece(Vector3 Position, Vector2 Size, float Depth, float Angle, bool Bouncy);

/// <summary>
/// A stage object: its kind, placement, size and kind-specific settings. Zero radius and speed, an empty mode and no
/// enemy type mean "not given": each kind then uses its own default.
/// </summary>
public sealed record StageObjectPiece
{
    public required string Kind { get; init; }
    public Vector3 Position { get; init; }
    public Vector2 Size { get; init; } = Vector2.One;
    /// <summary>Tilt about the Z axis, degrees.</summary>
    public float Angle { get; init; }
    /// <summary>Turn about the vertical axis, degrees (characters).</summary>
    public float Yaw { get; init; }
    public float Radius { get; init; }
    public float Speed { get; init; }
    public kEnemyType? Enemy { get; init; }
    public IReadOnlyList<Vector3> Path { get; init; } = Array.Empty<Vector3>();
    /// <summary>How a route continues at its last point: "None", "Loop" or "Reverse".</summary>
    public string Mode { get; init; } = "";
    /// <summary>A ball bounces off the object's surface (moving walls).</summary>
    public bool Bouncy { get; init; }
}
