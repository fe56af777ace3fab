using System.Collections;
using App.Core.Manager;
using MorvaLib.Helper;
using Ricochet.Engine.Routines;
using Ricochet.Engine.Services;

namespace App.Core.Controller;

/// <summary>The in-app review request after a clear.</summary>
public sealed partial class GameController
{
    /// <summary>
    /// Whether clearing stage <paramref name="stageNo"/> asks for a review: at the first review stage, then every
    /// <paramref name="frequency"/> stages after it (0: only the first; a negative value counts as its magnitude).
    /// </summary>
    public static bool IsReviewStage(int stageNo, int firstStage, int frequency)
    {
        if (stageNo == firstStage) return true;
        if (stageNo < firstStage || frequency == 0) return false;
        return (stageNo - firstStage) % Math.Abs((long)frequency) == 0;
    }

    private void ShowReviewIfNeed()
    {
        var config = ConfigManager.I;
        if (!IsReviewStage(PlayingData.StageNo, config.GetFirstReviewStage(), config.GetReviewFrequency())) return;
        if (!ReviewHelper.CanUseReviewController()) return;
        StartRoutine(RequestReview());
    }

    private IEnumerator RequestReview()
    {
        var review = Engine.GetService<IInAppReview>();
        if (review == null) yield break;
        var request = review.RequestReviewFlow();
        yield return new WaitUntil(() => request.IsDone);
        if (request.Error != null || request.Result == null) yield break;
        var launch = review.LaunchReviewFlow(request.Result);
        yield return new WaitUntil(() => launch.IsDone);
    }
}
