using App.Core.Const;
using App.Game.Const;

namespace App.Core.Manager;

/// <summary>The stage list in play order, looked up by 1-based stage number; stages beyond its end wrap to its start.</summary>
public readonly struct StageDataList
{
    /// <summary>Name of the in-game scene of the one stage played when no usable stage list exists.</summary>
    public const string DefaultGameType = "InGame";

    /// <summary>The one stage played when no usable stage list exists.</summary>
    public static readonly StageData SafeDefault = new(DefaultGameType, 1, kPlayerType.Solider, kEnemyType.Soldier);

    private readonly StageData[]? StageList;

    public StageDataList(StageData[] stageList) => StageList = stageList;

    /// <summary>The entry at index max(stageNo − 1, 0) modulo the count; <see cref="SafeDefault"/> for an empty list.</summary>
    public StageData GetStageData(int stageNo)
    {
        if (StageList == null || StageList.Length == 0) return SafeDefault;
        return StageList[Math.Max(stageNo - 1, 0) % StageList.Length];
    }

    public int GetStageCount() => StageList?.Length ?? 0;

    /// <summary>
    /// Whether the stage piece of <paramref name="stageFrameNo"/> can be built: its template resource resolves (a stage
    /// file that fails its checks logs its problems and yields none). A number below 1 means the piece placed by hand.
    /// </summary>
    public static bool IsPlayable(Ricochet.Engine.Core.EngineContext engine, int stageFrameNo) =>
        stageFrameNo < 1 || engine.Resources.LoadTemplate(App.Game.Dispatcher.StageDispatcher.ResourceName(stageFrameNo)) != null;
}
