namespace App.Core.Const;

/// <summary>The placement words the game passes with reward events.</summary>
public static class AnalyticsDefineKey
{
    /// <summary>The reward that skips a stage.</summary>
    public static readonly string Skip = "skip";

    /// <summary>The reward that multiplies the clear coins.</summary>
    public static readonly string GetCoin = "get_coin";

    /// <summary>A skin reward; no flow of this game sends it.</summary>
    public static readonly string GetSkin = "get_skin";
}
