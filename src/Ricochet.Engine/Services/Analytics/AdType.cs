namespace Ricochet.Engine.Services.Analytics;

/// <summary>The kind of advertisement an ad event is about.</summary>
public enum AdType
{
    Video = 1,
    RewardedVideo = 2,
    Interstitial = 3,
    Banner = 4,
}
