namespace Ricochet.Engine.Services.Ads;

/// <summary>What the SDK tells about an advertisement it loaded or showed.</summary>
/// <param name="AdUnitIdentifier">The ad-unit id it was requested for.</param>
/// <param name="Format">Its format.</param>
/// <param name="NetworkName">The network that served it.</param>
/// <param name="Placement">The placement name passed when it was shown (empty when none).</param>
/// <param name="Revenue">What the impression earned, in US dollars (0 for test advertisements).</param>
public sealed record AdInfo(string AdUnitIdentifier, AdFormat Format, string NetworkName, string Placement = "", double Revenue = 0);

/// <summary>The reward a rewarded advertisement grants.</summary>
public readonly record struct AdReward(string Label, int Amount);

/// <summary>
/// A rectangle on screen in the SDK's density-independent units: <see cref="X"/>, <see cref="Y"/> is the top-left
/// corner measured from the top-left of the screen.
/// </summary>
public readonly record struct AdRect(float X, float Y, float Width, float Height);

/// <summary>Where a banner or a medium rectangle sits on screen.</summary>
public enum AdViewPosition
{
    BottomCenter = 0,
    TopCenter = 1,
}
