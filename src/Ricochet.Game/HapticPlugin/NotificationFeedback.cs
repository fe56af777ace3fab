/*
 * Names the feedback codes that HapticManager.Notification casts to int for the device.
 */
namespace HapticPlugin;

/// <summary>Notification haptics.</summary>
public enum NotificationFeedback
{
    Success = 0,
    Warning = 1,
    Error = 2,
}
