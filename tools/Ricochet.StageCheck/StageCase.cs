using App.Game.Const;

namespace Ricochet.StageCheck;

/// <summary>
/// One stage to check: the stage piece's text, the frame number it is played under, and the shooter and enemy types it
/// is played with (from its stage-list entry, or the defaults for a piece no list names).
/// </summary>
public sealed record StageCase
{
    /// <summary>How the report names the stage ("stage 3", "Stage7.json").</summary>
    public required string Label { get; init; }

    /// <summary>The file the stage piece was read from, as given.</summary>
    public required string FileName { get; init; }

    public required int FrameNo { get; init; }

    /// <summary>The stage piece's JSON text; null when the file could not be read.</summary>
    public required string? Json { get; init; }

    public kPlayerType PlayerType { get; init; } = kPlayerType.Hunter;

    public kEnemyType EnemyType { get; init; } = kEnemyType.Soldier;

    /// <summary>The content directory the game's other resources come from; null when there is none.</summary>
    public string? ContentDirectory { get; init; }

    /// <summary>Why the stage could not be collected (unreadable file); null when it could.</summary>
    public string? Problem { get; init; }
}
