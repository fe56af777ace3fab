namespace App.Core.Controller;

/// <summary>The analytics the stage cycle sends.</summary>
public sealed partial class GameController
{
    /// <summary>Placement words of the two rewards of the flow.</summary>
    private const string RewardPlaceSkip = "skip";
    private const string RewardPlaceGetCoin = "get_coin";

    // The analytics manager is not part of the game yet; these are the flow's points where it reports.
    private static void SendLevelStart(int stageNo) { }

    private static void SendGameStart(int stageNo) { }

    private static void SendClearGame(int stageNo) { }

    private static void SendFailGame(int stageNo) { }

    private static void SendWatchInterstitial() { }

    private static void SendWatchReward(string place) { }
}
