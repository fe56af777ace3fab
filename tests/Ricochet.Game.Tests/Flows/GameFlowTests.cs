using App.Core.Const;
using App.Core.Data;
using App.Core.Manager;
using App.Game.View;
using Ricochet.Engine.Services.Ads;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Flows;

/// <summary>Whole stage cycles through the main scene's game controller, played with the mouse.</summary>
public sealed class GameFlowTests
{
    private static readonly int[] ClearStages = { 1 };

    [Fact]
    public void A_clear_pays_ten_coins_and_raises_the_last_cleared_stage_before_the_result_then_the_next_stage_follows()
    {
        using var flow = new GameFlow(ClearStages);
        Assert.Equal(1, flow.StageNo);
        Assert.True(flow.OutGame._titleController!.IsShown);
        Assert.Equal("LEVEL 1", flow.OutGame._titleController._stageNoText!.Value);

        flow.ClearStage();
        // Saved the moment the stage is cleared, before any screen.
        Assert.Equal(10, UserDataHelper.GetHasCoin());
        Assert.Equal(1, UserDataHelper.GetLastClearStageNo());
        Assert.False(flow.OutGame._resultController!.IsShown);

        var first = flow.Presenter;
        Assert.True(flow.Host.RunUntil(() => flow.OutGame._resultController.IsShown, 300));
        Assert.True(flow.OutGame._resultController.ResultData.IsClear);
        Assert.False(flow.OutGame._clearController!.IsShown);

        flow.WaitForNextReveal(first);
        Assert.Equal(2, flow.StageNo);
        Assert.Equal("LEVEL 2", flow.OutGame._titleController._stageNoText!.Value);
        Assert.Equal(2, flow.Host.Engine.Scenes.SceneCount);
    }
}
