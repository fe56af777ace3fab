namespace MorvaLib;

/// <summary>The network that served an advertisement and its ad-unit id, passed on every analytics stream of the ad manager.</summary>
public sealed record AdAnalyticsEventArg
{
    public AdAnalyticsEventArg(string networkName, string placement)
    {
        NetworkName = networkName;
        Placement = placement;
    }

    public string NetworkName { get; }

    /// <summary>The ad-unit id of the advertisement.</summary>
    public string Placement { get; }
}
