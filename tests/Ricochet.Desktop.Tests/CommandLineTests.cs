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
    [InlineData("--frames needs a number", "--frames")]
    [InlineData("--frames needs a whole number of at least 1, not '0'", "--frames", "0")]
    [InlineData("--frames needs a whole number of at least 1, not 'ten'", "--frames", "ten")]
    [InlineData("--stage needs a number", "--stage", "--headless")]
    [InlineData("--data-dir needs a directory", "--data-dir")]
    [InlineData("--screenshot needs a file name", "--screenshot")]
    [InlineData("cannot be combined with --headless", "--headless", "--screenshot", "x.png")]
    public void Mistakes_are_named(string expected, params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, NoEnvironment, out _, out var error));
        Assert.Contains(expected, error);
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
}
