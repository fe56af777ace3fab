namespace Ricochet.Engine.Services;

/// <summary>Whether the internet can be reached, as the device's network state tells; it sends nothing.</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}
