namespace Ricochet.Engine.Services;

/// <summary>The one check every browser service applies before opening an address.</summary>
public static class WebAddress
{
    /// <summary>True for an absolute http or https address with a host; everything else (files, custom schemes, relative text) is refused.</summary>
    public static bool IsOpenable(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }
}
