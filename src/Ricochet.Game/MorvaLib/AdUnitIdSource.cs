namespace MorvaLib;

/// <summary>Where the ad manager takes its ad-unit ids from.</summary>
internal static class AdUnitIdSource
{
    /// <summary>No configuration is packaged yet: every format stays off.</summary>
    public static AdUnitIds Read() => AdUnitIds.None;
}
