namespace Ricochet.Engine.Services;

/// <summary>The three families of device haptics.</summary>
public enum HapticKind
{
    /// <summary>Style: 0 success, 1 warning, 2 error.</summary>
    Notification = 0,

    /// <summary>Style: 0 light, 1 medium, 2 heavy.</summary>
    Impact = 1,

    /// <summary>A selection change; style 0.</summary>
    Selection = 2,
}
