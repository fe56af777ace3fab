namespace Ricochet.Engine.Services.Ads;

/// <summary>The advertisement formats of the ad-mediation SDK.</summary>
public enum AdFormat
{
    Banner = 0,

    /// <summary>The medium rectangle (300 × 250).</summary>
    MRec = 1,

    Interstitial = 2,
    Rewarded = 3,
}
