using System.Globalization;

namespace Ricochet.StageCheck;

/// <summary>
/// One shot as a player makes it: a sideways drag of <see cref="Drag"/> pixels (positive to the right) from the aim the
/// previous shot left, a wait of <see cref="Delay"/> frames, then a tap.
/// </summary>
public readonly record struct Shot(int Drag, int Delay)
{
    public override string ToString() =>
        Drag.ToString("+0;-0;0", CultureInfo.InvariantCulture) + " px" + (Delay > 0 ? ", wait " + Delay.ToString(CultureInfo.InvariantCulture) + " f" : "");
}

/// <summary>What came of a shot once the stage settled.</summary>
public enum ShotResult
{
    /// <summary>The stage reached WillClear.</summary>
    Clear,
    /// <summary>The shooter or a hostage died.</summary>
    Lost,
    /// <summary>Something changed: an enemy died, or a stage object broke, exploded or moved.</summary>
    Progress,
    /// <summary>Nothing that matters changed.</summary>
    Nothing,
    /// <summary>The stage could not be played at all (no shooter, no stage).</summary>
    Broken,
}

/// <summary>The state after a shot: its result, the living enemies, and a signature of what the stage objects are now.</summary>
public sealed record Outcome(ShotResult Result, int EnemiesLeft, string Signature, int Frames, float AimDegrees);

/// <summary>
/// A shot sequence that clears a stage, with the world aim (degrees, counter-clockwise from +X) of each shot and what
/// each shot's path touches first ("enemy", "bomb", "box", ...; see <see cref="Preview.Touch"/>).
/// </summary>
public sealed record Solution(IReadOnlyList<Shot> Shots, IReadOnlyList<float> Aims, IReadOnlyList<string> Touches)
{
    /// <summary>Every shot goes straight (or by bounces) into an enemy: no stage object takes part.</summary>
    public bool Plain => Touches.Count > 0 && Touches.All(t => t == Preview.EnemyTouch);
}
