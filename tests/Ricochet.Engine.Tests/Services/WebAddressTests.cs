/*
 * Passes addresses to WebAddress.IsOpenable and to SystemBrowser.OpenUrl and checks which are
 * refused. OpenUrl is given only addresses it must refuse, so a passing run starts no browser;
 * accepted addresses are tested through IsOpenable alone.
 */
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Services;

namespace Ricochet.Engine.Tests.Services;

/// <summary>Only absolute http and https addresses ever reach the browser.</summary>
public sealed class WebAddressTests
{
    [Theory]
    [InlineData("https://ricochet.example/rate", true)]
    [InlineData("http://127.0.0.1:8080/page?x=1", true)]
    [InlineData("  https://ricochet.example/  ", true)]
    [InlineData("HTTPS://RICOCHET.EXAMPLE/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://ricochet.example/", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("ricochet.example/rate", false)]
    [InlineData("/rate", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void An_address_is_openable_only_when_it_is_absolute_http_or_https_with_a_host(string? url, bool openable) =>
        Assert.Equal(openable, WebAddress.IsOpenable(url, out _));

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("--help")]
    [InlineData("mailto:someone@ricochet.example")]
    public void The_desktop_browser_refuses_anything_else_and_says_so(string url)
    {
        // The log matters as much as the result: a refusal must leave a message as well as return
        // false.
        var log = new MemoryLog { Enabled = true };
        var opened = new SystemBrowser(log).OpenUrl(url);
        Assert.False(opened);
        Assert.Contains(log.Lines, l => l.Message.Contains("refused to open", StringComparison.Ordinal));
    }
}
