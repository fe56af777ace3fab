using MorvaLib.Config;

namespace MorvaLib;

/// <summary>Where the ad manager takes its ad-unit ids from: the app configuration asset, for the running platform.</summary>
internal static class AdUnitIdSource
{
    public static AdUnitIds Read()
    {
        var reader = AppConfigReader.Instance;
        return new AdUnitIds(reader.MaxBannerAdUnitId, reader.MaxInterstitialAdUnitId, reader.MaxRewardedAdUnitId,
            reader.MaxRectangleAdUnitId, reader.Config.MaxBannerBackgroundColor);
    }
}
