namespace Ricochet.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }
    public bool Development { get; init; }
    public string? DataDirectory { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public int? Stage { get; init; }
    public int? Seed { get; init; }
    public string? Scene { get; init; }

    /// <summary>Base address of the data server, ending in "/"; null plays offline.</summary>
    public string? DataServer { get; init; }
    public string LaunchLink { get; init; } = "";
    public string? TrackingServer { get; init; }
    public bool QuitAtTitle { get; init; }

    /// <summary>Key of the install-attribution SDK, from the environment only (never the command line, where other users can read it).</summary>
    public string? AttributionKey { get; init; }

    /// <summary>Key of the ad-mediation SDK, from the environment only.</summary>
    public string? AdSdkKey { get; init; }

    /// <summary>Behaviour of the desktop test-ad network (<see cref="Ricochet.Engine.Services.Ads.TestAdSettings"/>).</summary>
    public string? TestAds { get; init; }

    /// <summary>One advertisement format to show at start.</summary>
    public string? AdDemo { get; init; }
}
