using Ricochet.Engine.Mathematics;

namespace MorvaLib;

/// <summary>The ad-unit ids of the running platform and the banner's background colour; an empty id switches its format off.</summary>
public sealed record AdUnitIds(string Banner, string Interstitial, string Rewarded, string Rectangle, Rgba BannerBackgroundColor)
{
    /// <summary>Every format off.</summary>
    public static readonly AdUnitIds None = new("", "", "", "", Rgba.White);
}
