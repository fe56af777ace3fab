using Ricochet.Engine.Mathematics;

namespace MorvaLib.Config;

/// <summary>
/// Settings fixed when the application is built: the main scene, the advertisement unit ids per platform, the
/// banner background colour and the attribution key. Shipped as the resource "AppConfig" (see
/// <see cref="AppConfigReader"/>); the attribution key comes from a build setting, never from the shipped file.
/// </summary>
public sealed class AppConfig
{
    public string LaunchSceneName = "";
    public string MaxBannerAdUnitId_iOS = "";
    public string MaxBannerAdUnitId_Android = "";
    public string MaxInterstitialAdUnitId_iOS = "";
    public string MaxInterstitialAdUnitId_Android = "";
    public string MaxRewardedAdUnitId_iOS = "";
    public string MaxRewardedAdUnitId_Android = "";
    public string MaxRectangleAdUnitId_iOS = "";
    public string MaxRectangleAdUnitId_Android = "";
    public Rgba MaxBannerBackgroundColor = Rgba.White;

    /// <summary>Key of the install-attribution SDK: 32 capital letters and digits, or empty when the build has none.</summary>
    public string TenjinApiKey = "";
}
