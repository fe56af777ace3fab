using App.Core.Const;
using App.Game.Const;
using App.Game.Service;

namespace Ricochet.Game.Content.Scenes;

/// <summary>
/// Stage records for a stage piece placed in the container by hand (a stage played on its own): frame number 0, so
/// the placed piece is used, with the given shooter and enemy types.
/// </summary>
public sealed class PlacedStageCreator(kPlayerType playerType, kEnemyType enemyType) : IStageCreator
{
    public StageData GetStageData(int stageNo) => new(InGameScene.Name, 0, playerType, enemyType);
}
