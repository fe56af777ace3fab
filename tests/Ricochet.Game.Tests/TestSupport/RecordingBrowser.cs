using Ricochet.Engine.Services;

namespace Ricochet.Game.Tests.TestSupport;

/// <summary>A browser that opens nothing and records the addresses it was asked to open, refusing what the real one refuses.</summary>
internal sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = new();

    public bool OpenUrl(string url)
    {
        if (!WebAddress.IsOpenable(url, out var uri)) return false;
        Opened.Add(uri.AbsoluteUri);
        return true;
    }
}
