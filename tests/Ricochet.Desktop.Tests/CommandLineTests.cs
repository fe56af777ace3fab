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

    [Theory]
    [InlineData("unknown argument '--fly'", "--fly")]
    [InlineData("unknown argument '--frame'; did you mean --frames?", "--frame", "3")]
    [InlineData("unknown argument '--versoin'; did you mean --version?", "--versoin")]
    [InlineData("unknown argument '-headless'; did you mean --headless?", "-headless")]
    [InlineData("unknown argument '--scene'", "--scene", "Main")]
    [InlineData("--stage needs a whole number of at least 1, not '0'", "--stage", "0")]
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
}
