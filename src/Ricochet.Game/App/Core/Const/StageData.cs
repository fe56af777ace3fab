using App.Game.Const;

namespace App.Core.Const;

/// <summary>One entry of the stage list.</summary>
/// <param name="GameType">Name of the in-game scene loaded for this stage.</param>
/// <param name="StageFrameNo">Number of the stage piece to place; 0 or less places the piece found in the scene.</param>
/// <param name="PlayerType">The shooter.</param>
/// <param name="EnemyType">The enemies at the stand points.</param>
public readonly record struct StageData(string GameType, int StageFrameNo, kPlayerType PlayerType, kEnemyType EnemyType);
