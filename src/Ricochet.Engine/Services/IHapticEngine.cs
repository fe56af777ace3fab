namespace Ricochet.Engine.Services;

/// <summary>The device's haptic engine: notification, impact and selection feedback.</summary>
public interface IHapticEngine
{
    /// <summary>A notification haptic: 0 success, 1 warning, 2 error.</summary>
    void Notification(int style);

    /// <summary>An impact haptic: 0 light, 1 medium, 2 heavy.</summary>
    void Impact(int style);

    /// <summary>The selection-change haptic.</summary>
    void Selection();
}
