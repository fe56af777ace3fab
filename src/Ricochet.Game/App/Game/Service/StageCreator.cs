using App.Core.Const;
using App.Core.Manager;

namespace App.Game.Service;

/// <summary>Answers from the stage list the stage-list manager holds now.</summary>
public sealed class StageCreator : IStageCreator
{
    public StageData GetStageData(int stageNo) =>
        new StageDataList(RequestStageDataManager.I.GetDataList()).GetStageData(stageNo);
}
