using Ricochet.Desktop;

namespace Ricochet.Desktop.Tests;

public sealed class CommandLineTests
{
    private static readonly Dictionary<string, string?> NoEnvironment = new();

    private static LaunchOptions Parse(params string[] args)
    {
        Assert.True(CommandLine.TryParse(args, NoEnvironment, out var o, out var error), error);
        return o;
    }

    [Fact]
    public void Reads_every_option()
    {
        var o = Parse("--development", "--data-dir", "/tmp/x", "--headless", "--frames", "120", "--stage", "3", "--seed", "-4");
        Assert.True(o.Development);
        Assert.Equal("/tmp/x", o.DataDirectory);
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal(3, o.Stage);
        Assert.Equal(-4, o.Seed);
        Assert.Null(o.ScreenshotPath);
        Assert.True(Parse("--screenshot", "a.png", "--frames", "3").ScreenshotPath == "a.png");
        var ads = Parse("--test-ads", "interstitial=nofill,countdown=3", "--ad-demo", "rewarded");
        Assert.Equal(("interstitial=nofill,countdown=3", "rewarded"), (ads.TestAds, ads.AdDemo));
    }

    [Theory]
    [InlineData("consent.studio.test", "consent.studio.test")]
    [InlineData("consent.studio.test:8443", "consent.studio.test:8443")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("https://consent.studio.test/base", "https://consent.studio.test/base/")]
    public void The_tracking_server_is_a_host_or_an_address_held_to_the_data_servers_rules(string given, string stored) =>
        Assert.Equal(stored, Parse("--tracking-server", given).TrackingServer);

    [Theory]
    [InlineData("http://consent.studio.test")]
    [InlineData("file:///etc/passwd")]
    [InlineData("host/path?x=1")]
    [InlineData("user@host")]
    public void A_tracking_server_that_is_not_a_safe_host_is_refused(string given)
    {
        Assert.False(CommandLine.TryParse(new[] { "--tracking-server", given }, NoEnvironment, out _, out var error));
        Assert.StartsWith("--tracking-server: ", error);
    }

    [Fact]
    public void The_launch_link_is_taken_as_given_even_when_empty()
    {
        Assert.Equal("a=1&optout=1", Parse("--launch-link", "a=1&optout=1").LaunchLink);
        Assert.Equal("", Parse("--launch-link", "").LaunchLink);
        Assert.Equal("", Parse().LaunchLink);
        Assert.False(CommandLine.TryParse(new[] { "--launch-link" }, NoEnvironment, out _, out var error));
        Assert.Contains("--launch-link", error);
    }

    [Theory]
    [InlineData("unknown argument '--fly'", "--fly")]
    [InlineData("unknown argument '--frame'; did you mean --frames?", "--frame", "3")]
    [InlineData("unknown argument '--versoin'; did you mean --version?", "--versoin")]
    [InlineData("unknown argument '-headless'; did you mean --headless?", "-headless")]
    [InlineData("unknown argument '--scenes'; did you mean --scene?", "--scenes", "Main")]
    [InlineData("--stage needs a whole number of at least 1, not '0'", "--stage", "0")]
    [InlineData("--frames needs a number", "--frames")]
    [InlineData("--frames needs a whole number of at least 1, not '0'", "--frames", "0")]
    [InlineData("--frames needs a whole number of at least 1, not 'ten'", "--frames", "ten")]
    [InlineData("--stage needs a number", "--stage", "--headless")]
    [InlineData("--data-dir needs a directory", "--data-dir")]
    [InlineData("--screenshot needs a file name", "--screenshot")]
    [InlineData("cannot be combined with --headless", "--headless", "--screenshot", "x.png")]
    [InlineData("--test-ads needs settings: comma-separated", "--test-ads")]
    [InlineData("--test-ads 'video=nofill' is not understood", "--test-ads", "video=nofill")]
    [InlineData("--test-ads 'load=-2' is not understood", "--test-ads", "load=-2")]
    [InlineData("--ad-demo needs banner, mrec, interstitial or rewarded", "--ad-demo", "popup")]
    public void Mistakes_are_named(string expected, params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, NoEnvironment, out _, out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_word_far_from_every_option_gets_no_suggestion()
    {
        Assert.Null(CommandLine.Nearest("--fly"));
        Assert.Null(CommandLine.Nearest("--x"));
        Assert.Equal("--seed", CommandLine.Nearest("--sed"));
    }

    [Fact]
    public void Every_option_of_the_help_is_read_and_shown_with_its_default()
    {
        var usage = CommandLine.Usage;
        foreach (var (name, value, fallback, _) in CommandLine.Options)
        {
            string[] args = value switch
            {
                "" => new[] { name },
                "N" => new[] { name, "3" },
                "FILE" => new[] { name, "shot.png" },
                "URL" => new[] { name, "https://data.example.com" },
                "SETTINGS" => new[] { name, "load=2" },
                "FORMAT" => new[] { name, "banner" },
                _ => new[] { name, "somewhere" },
            };
            Assert.True(CommandLine.TryParse(args, NoEnvironment, out _, out var error), $"{name}: {error}");
            Assert.Contains(name, usage);
            if (fallback.Length > 0) Assert.Contains("default: " + fallback + "\n", usage);
        }
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("true", true)]
    [InlineData("0", false)]
    [InlineData("", false)]
    public void The_environment_can_ask_for_a_development_build(string value, bool expected)
    {
        var env = new Dictionary<string, string?> { [CommandLine.DevelopmentVariable] = value };
        Assert.True(CommandLine.TryParse(Array.Empty<string>(), env, out var o, out _));
        Assert.Equal(expected, o.Development);
    }

    [Theory]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ012345", "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345")]
    [InlineData("", null)]
    public void The_attribution_key_comes_from_the_environment(string value, string? expected)
    {
        var env = new Dictionary<string, string?> { [CommandLine.AttributionKeyVariable] = value };
        Assert.True(CommandLine.TryParse(Array.Empty<string>(), env, out var o, out _));
        Assert.Equal(expected, o.AttributionKey);
        Assert.Null(Parse().AttributionKey);
    }

    [Theory]
    [InlineData("https://data.example.net", "https://data.example.net/")]
    [InlineData("https://data.example.net/games/", "https://data.example.net/games/")]
    [InlineData("http://127.0.0.1:8780", "http://127.0.0.1:8780/")]
    [InlineData("http://127.3.4.5:99/x", "http://127.3.4.5:99/x/")]
    [InlineData("http://localhost:8780/", "http://localhost:8780/")]
    [InlineData("http://[::1]:8780", "http://[::1]:8780/")]
    [InlineData("HTTPS://Data.Example.NET", "https://data.example.net/")]
    public void A_data_server_is_https_or_loopback_http_and_ends_in_a_slash(string address, string expected)
    {
        Assert.Equal(expected, Parse("--data-server", address).DataServer);
        var env = new Dictionary<string, string?> { [CommandLine.DataServerVariable] = address };
        Assert.True(CommandLine.TryParse(Array.Empty<string>(), env, out var o, out var error), error);
        Assert.Equal(expected, o.DataServer);
    }

    [Theory]
    [InlineData("http://data.example.net/", "plain http to another machine")]
    [InlineData("http://192.0.2.7:8780/", "plain http to another machine")]
    [InlineData("http://localhost.example.net/", "plain http to another machine")]
    [InlineData("ftp://data.example.net/", "the scheme 'ftp'")]
    [InlineData("file:///etc/passwd", "not an absolute http or https address")]
    [InlineData("data.example.net", "not an absolute http or https address")]
    [InlineData("https://user:secret@data.example.net/", "without user name, query or fragment")]
    [InlineData("https://data.example.net/?x=1", "without user name, query or fragment")]
    public void Any_other_data_server_is_refused_with_a_reason(string address, string reason)
    {
        Assert.False(CommandLine.TryParse(new[] { "--data-server", address }, NoEnvironment, out _, out var error));
        Assert.Contains("--data-server", error);
        Assert.Contains(reason, error);
        var env = new Dictionary<string, string?> { [CommandLine.DataServerVariable] = address };
        Assert.False(CommandLine.TryParse(Array.Empty<string>(), env, out _, out error));
        Assert.Contains(CommandLine.DataServerVariable, error);
    }

    [Fact]
    public void Without_a_data_server_the_game_is_offline()
    {
        Assert.Null(Parse().DataServer);
        Assert.False(CommandLine.TryParse(new[] { "--data-server" }, NoEnvironment, out _, out var error));
        Assert.Contains("--data-server needs an address", error);
    }
}
