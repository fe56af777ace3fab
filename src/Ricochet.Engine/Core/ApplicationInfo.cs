namespace Ricochet.Engine.Core;

/// <summary>Facts about the running application that the platform supplies.</summary>
public sealed class ApplicationInfo
{
    /// <summary>Platform identifiers; 0 is the desktop, where the mouse stands in for the finger.</summary>
    public const int DesktopPlatform = 0;
    public const int AndroidPlatform = 1;
    public const int IPhonePlatform = 2;

    public bool IsDevelopmentBuild { get; set; }
    public int TargetFrameRate { get; set; } = 60;
    public int Platform { get; set; } = DesktopPlatform;
    public string Identifier { get; set; } = "com.ricochet.game";
    public string Version { get; set; } = "1.0.0";
    public string PersistentDataPath { get; set; } = "";
    public bool IsQuitRequested { get; private set; }

    /// <summary>
    /// Settings of this build by name (service keys, server addresses), given by the host from its command line and
    /// environment. They are never constants in code; an absent setting means the feature that needs it is off.
    /// </summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);

    /// <summary>The named setting, or null when it is absent or empty.</summary>
    public string? GetSetting(string name) => Settings.TryGetValue(name, out var value) && !string.IsNullOrEmpty(value) ? value : null;

    public void Quit() => IsQuitRequested = true;
}

/// <summary>The game frame in pixels (the letterboxed area on the desktop).</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public float Dpi { get; set; } = 96f;
}
