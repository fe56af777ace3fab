using HapticPlugin;
using MorvaLib.DataStore;
using R3;

namespace MorvaLib.Helper;

/// <summary>The game's entry point to haptics: holds the player's vibration setting and forwards to <see cref="HapticManager"/>.</summary>
public sealed class VibeHelper : Singleton<VibeHelper>
{
    private readonly ReactiveProperty<bool> _enable = new(UserDataHelper.IsVibe());

    /// <summary>The vibration setting; a new subscriber receives the current value at once.</summary>
    public Observable<bool> ObservableEnable => _enable;

    public static bool GetEnable() => I._enable.Value;

    /// <summary>Sets the setting for this run without saving it.</summary>
    public static void SetEnable(bool flg) => I._enable.Value = flg;

    /// <summary>Flips the setting and saves it.</summary>
    public static void Toggle()
    {
        var helper = I;
        helper._enable.Value = !helper._enable.Value;
        UserDataHelper.SetIsVibe(helper._enable.Value);
    }

    public static void Heavy()
    {
        if (GetEnable()) HapticManager.Impact(ImpactFeedback.Heavy);
    }

    public static void Midium()
    {
        if (GetEnable()) HapticManager.Impact(ImpactFeedback.Midium);
    }

    public static void Light()
    {
        if (GetEnable()) HapticManager.Impact(ImpactFeedback.Light);
    }

    public static void Success()
    {
        if (GetEnable()) HapticManager.Notification(NotificationFeedback.Success);
    }

    public static void Error()
    {
        if (GetEnable()) HapticManager.Notification(NotificationFeedback.Error);
    }

    public static void Warning()
    {
        if (GetEnable()) HapticManager.Notification(NotificationFeedback.Warning);
    }

    public static void Selection()
    {
        if (GetEnable()) HapticManager.Selection();
    }
}
