using App.Core.Const;

namespace App.Game.Service;

/// <summary>The source of stage records.</summary>
public interface IStageCreator
{
    /// <summary>The record of stage <paramref name="stageNo"/> (1-based; numbers beyond the list wrap to its start).</summary>
    StageData GetStageData(int stageNo);
}
