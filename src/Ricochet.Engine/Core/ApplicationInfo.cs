namespace Ricochet.Engine.Core;

/// <summary>Facts about the running application that the platform supplies.</summary>
public sealed class ApplicationInfo
{
    /// <summary>Platform identifiers; 0 is the desktop, where the mouse stands in for the finger.</summary>
    public const int DesktopPlatform = 0;

    public bool IsDevelopmentBuild { get; set; }
    public int TargetFrameRate { get; set; } = 60;
    public int Platform { get; set; } = DesktopPlatform;
    public string Identifier { get; set; } = "com.ricochet.game";
    public string Version { get; set; } = "1.0.0";
    public string PersistentDataPath { get; set; } = "";
    public bool IsQuitRequested { get; private set; }

    public void Quit() => IsQuitRequested = true;
}

/// <summary>The game frame in pixels (the letterboxed area on the desktop).</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public float Dpi { get; set; } = 96f;
}
