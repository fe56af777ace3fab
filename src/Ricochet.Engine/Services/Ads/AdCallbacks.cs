namespace Ricochet.Engine.Services.Ads;

/// <summary>
/// The notifications of one advertisement format. Every notification carries the ad-unit id; they are raised on the
/// engine's main thread, during a frame.
/// </summary>
public sealed class AdCallbacks
{
    public AdCallbacks(AdFormat format) => Format = format;

    public AdFormat Format { get; }

    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdErrorCode>? LoadFailed;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, AdErrorCode, AdInfo>? DisplayFailed;
    public event Action<string, AdInfo>? Hidden;

    /// <summary>A banner or rectangle opened a full-screen view (after a click).</summary>
    public event Action<string, AdInfo>? Expanded;

    /// <summary>The full-screen view of a banner or rectangle closed.</summary>
    public event Action<string, AdInfo>? Collapsed;

    /// <summary>A rewarded advertisement was watched far enough to earn its reward.</summary>
    public event Action<string, AdReward, AdInfo>? RewardReceived;

    /// <summary>An impression was paid for (the product-analytics SDK's revenue integration listens).</summary>
    public event Action<string, AdInfo>? RevenuePaid;

    internal void RaiseLoaded(AdInfo info) => Loaded?.Invoke(info.AdUnitIdentifier, info);
    internal void RaiseLoadFailed(string adUnitId, AdErrorCode code) => LoadFailed?.Invoke(adUnitId, code);
    internal void RaiseClicked(AdInfo info) => Clicked?.Invoke(info.AdUnitIdentifier, info);
    internal void RaiseDisplayed(AdInfo info) => Displayed?.Invoke(info.AdUnitIdentifier, info);
    internal void RaiseDisplayFailed(AdInfo info, AdErrorCode code) => DisplayFailed?.Invoke(info.AdUnitIdentifier, code, info);
    internal void RaiseHidden(AdInfo info) => Hidden?.Invoke(info.AdUnitIdentifier, info);
    internal void RaiseExpanded(AdInfo info) => Expanded?.Invoke(info.AdUnitIdentifier, info);
    internal void RaiseCollapsed(AdInfo info) => Collapsed?.Invoke(info.AdUnitIdentifier, info);
    internal void RaiseRewardReceived(AdInfo info, AdReward reward) => RewardReceived?.Invoke(info.AdUnitIdentifier, reward, info);
    internal void RaiseRevenuePaid(AdInfo info) => RevenuePaid?.Invoke(info.AdUnitIdentifier, info);
}
