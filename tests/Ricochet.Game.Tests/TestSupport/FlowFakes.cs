using Ricochet.Engine.Services;

namespace Ricochet.Game.Tests.TestSupport;

/// <summary>A network state the test switches.</summary>
internal sealed class SwitchableReachability : INetworkReachability
{
    public bool IsReachable { get; set; } = true;
}

/// <summary>Records the addresses it is asked to open and opens nothing.</summary>
internal sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = new();

    public bool OpenUrl(string url)
    {
        if (!WebAddress.IsOpenable(url, out _)) return false;
        Opened.Add(url);
        return true;
    }
}
