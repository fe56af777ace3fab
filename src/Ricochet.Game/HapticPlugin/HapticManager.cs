using Ricochet.Engine.Core;
using Ricochet.Engine.Services;

namespace HapticPlugin;

/// <summary>
/// The thin layer over the device's haptic engine (the engine service <see cref="IHapticEngine"/>, the desktop
/// <see cref="HapticEngine"/> unless the host set another).
/// </summary>
public static class HapticManager
{
    /// <summary>Master switch; nothing in the game changes it.</summary>
    public static bool isVibrateOn = true;

    public static void Notification(NotificationFeedback feedback)
    {
        if (isVibrateOn) Device?.Notification((int)feedback);
    }

    public static void Impact(ImpactFeedback feedback)
    {
        if (isVibrateOn) Device?.Impact((int)feedback);
    }

    public static void Selection()
    {
        if (isVibrateOn) Device?.Selection();
    }

    /// <summary>The button-press haptic: a light impact.</summary>
    public static void TapButton()
    {
        if (isVibrateOn) Device?.Impact((int)ImpactFeedback.Light);
    }

    public static bool IsSupport() => true;

    /// <summary>The running engine's haptic engine; null without an engine or on one that has none.</summary>
    /// <remarks>Static by design, with no owner object: the device is the one of the running engine.</remarks>
    internal static IHapticEngine? Device => EngineContext.HasCurrent ? EngineContext.Current.GetService<IHapticEngine>() : null;
}
