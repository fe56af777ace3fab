namespace Ricochet.Engine.Services.Analytics;

/// <summary>What happened to an advertisement, in an ad event.</summary>
public enum AdAction
{
    Clicked = 1,
    Show = 2,
    FailedShow = 3,
    RewardReceived = 4,
}
