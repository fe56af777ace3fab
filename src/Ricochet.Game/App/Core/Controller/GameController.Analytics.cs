/*
 * Static wrappers pass the controller's stage and advertisement events to the shared
 * AnalyticsManager; when there is no instance the event is dropped and play goes on.
 */
using App.Core.Const;
using MorvaLib;

namespace App.Core.Controller;

/// <summary>The analytics the stage cycle sends, through the run's analytics manager when there is one.</summary>
public sealed partial class GameController
{
    private static string RewardPlaceSkip => AnalyticsDefineKey.Skip;
    private static string RewardPlaceGetCoin => AnalyticsDefineKey.GetCoin;

    /// <summary>
    /// PlayStart sends this only on a stage's first play, whereas SendGameStart also goes out for
    /// later attempts and rewinds.
    /// </summary>
    private static void SendLevelStart(int stageNo) => AnalyticsManager.I?.LevelStart(stageNo);

    private static void SendGameStart(int stageNo) => AnalyticsManager.I?.GameStart(stageNo);

    private static void SendClearGame(int stageNo) => AnalyticsManager.I?.ClearGame(stageNo);

    private static void SendFailGame(int stageNo) => AnalyticsManager.I?.FailGame(stageNo);

    private static void SendWatchInterstitial() => AnalyticsManager.I?.SendWatchInterstitial();

    private static void SendWatchReward(string place) => AnalyticsManager.I?.SendWatchReward(place);
}
