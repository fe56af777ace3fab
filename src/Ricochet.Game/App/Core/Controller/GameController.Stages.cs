using App.Core.Manager;

namespace App.Core.Controller;

/// <summary>Moving between stages from outside the flow: the debug panel, tools and tests.</summary>
public sealed partial class GameController
{
    /// <summary>Plays stage <paramref name="stageNo"/> from its first attempt, dropping a pending result display.</summary>
    public void StartStage(int stageNo)
    {
        StopPendingResult();
        PlayingData.CancelRetry();
        PlayingData.SetStage(Math.Max(1, stageNo));
        SetStage();
        PlayStage();
    }

    public void PlayNextStage_Debug()
    {
        StopPendingResult();
        PlayingData.NextStage();
        SetStage();
        PlayStage();
    }

    public void PlayPrevStage_Debug()
    {
        StopPendingResult();
        PlayingData.PrevStage();
        SetStage();
        PlayStage();
    }

    public void PlayStage_Debug(int stageNo)
    {
        StopPendingResult();
        PlayingData.SetStage_Debug(stageNo);
        SetStage();
        PlayStage();
    }

    /// <summary>The same stage again, counted as a first attempt.</summary>
    public void Retry_Debug()
    {
        StopPendingResult();
        PlayingData.CancelRetry();
        PlayStage();
    }

    private void StopPendingResult()
    {
        _showResultRoutine?.Stop();
        _showResultRoutine = null;
        _pendingResult = null;
    }
}
