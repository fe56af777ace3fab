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

    /// <summary>The process's exit code once the host stops: 0 unless <see cref="Quit(int)"/> gave another.</summary>
    public int ExitCode { get; private set; }

    public void Quit() => IsQuitRequested = true;

    /// <summary>The device's language as a two-letter ISO 639-1 code ("ja", "en").</summary>
    public string SystemLanguage { get; set; } = "en";

    /// <summary>The parameter text of the link that launched the application (key=value pairs joined by "&amp;"), or empty.</summary>
    public string LaunchUrlParameter { get; set; } = "";

    /// <summary>Whether the window has the input focus; the application counts as in the background without it.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised with the new state when the application gains (true) or loses (false) the focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Records a focus change and tells the listeners; the same state again tells nobody.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (hasFocus == HasFocus) return;
        HasFocus = hasFocus;
        FocusChanged?.Invoke(hasFocus);
    }

    /// <summary>Whether the window fills the screen, as the window host last reported it (false without a window).</summary>
    public bool IsFullscreen { get; private set; }

    /// <summary>Whether a window host runs the application (it applies fullscreen requests).</summary>
    public bool HasWindow { get; set; }

    /// <summary>Raised with the new state when the window enters (true) or leaves (false) fullscreen.</summary>
    public event Action<bool>? FullscreenChanged;

    /// <summary>The window host's report of the fullscreen state.</summary>
    public void SetFullscreen(bool fullscreen)
    {
        if (fullscreen == IsFullscreen) return;
        IsFullscreen = fullscreen;
        FullscreenChanged?.Invoke(fullscreen);
    }

    /// <summary>Asks the window host to enter or leave fullscreen before the next frame.</summary>
    public void RequestFullscreen(bool fullscreen) => _fullscreenRequest = fullscreen;

    /// <summary>The pending fullscreen request, cleared by taking it (the window host does).</summary>
    public bool? TakeFullscreenRequest()
    {
        var request = _fullscreenRequest;
        _fullscreenRequest = null;
        return request;
    }

    private bool? _fullscreenRequest;

    /// <summary>Asks the host to stop before the next frame and to end the process with <paramref name="exitCode"/>.</summary>
    public void Quit(int exitCode)
    {
        ExitCode = exitCode;
        IsQuitRequested = true;
    }
}

/// <summary>The game frame in pixels (the letterboxed area on the desktop).</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public float Dpi { get; set; } = 96f;
}
