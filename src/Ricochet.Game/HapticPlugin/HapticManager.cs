using Ricochet.Engine.Core;
using Ricochet.Engine.Services;

namespace HapticPlugin;

/// <summary>
/// The thin layer over the device's haptic engine (the engine service <see cref="IHapticEngine"/>). When the running
/// engine has none yet, the desktop <see cref="HapticEngine"/> is registered on first use.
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

    /// <summary>The running engine's haptic engine, the desktop one registered on first use; null without an engine.</summary>
    internal static IHapticEngine? Device
    {
        get
        {
            if (!EngineContext.HasCurrent) return null;
            var engine = EngineContext.Current;
            var device = engine.GetService<IHapticEngine>();
            if (device != null) return device;
            device = new HapticEngine(engine);
            engine.SetService(device);
            return device;
        }
    }
}
