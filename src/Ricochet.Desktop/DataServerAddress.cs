using System.Net;

namespace Ricochet.Desktop;

/// <summary>
/// Checks the data-server address: https anywhere, or plain http only to this machine, since an unencrypted answer
/// from elsewhere could be replaced on the way. The result always ends in "/" so names can be appended.
/// </summary>
public static class DataServerAddress
{
    public static bool TryNormalise(string text, out string url, out string error)
    {
        url = "";
        error = "";
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc)
        {
            error = $"'{text}' is not an absolute http or https address";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            error = $"'{text}' uses plain http to another machine; use https, or http to 127.0.0.1 or localhost";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
        {
            error = $"'{text}' uses the scheme '{uri.Scheme}'; only https (or http to this machine) is accepted";
            return false;
        }
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            error = $"'{text}' must be a plain base address, without user name, query or fragment";
            return false;
        }
        var s = uri.GetLeftPart(UriPartial.Path);
        url = s.EndsWith('/') ? s : s + "/";
        return true;
    }

    private static bool IsLoopback(Uri uri) =>
        string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
}
