using Ricochet.Engine.Core;
using Ricochet.Engine.Storage;

namespace Olvane.PTT;

/// <summary>
/// The stored consent choice: whether tracking is approved (1, the default) and whether the question has been
/// settled (1) by the dialog, by a message from the server or by a launch link. Every write is saved at once.
/// Without a preference store both read as their defaults and writes are dropped.
/// </summary>
public static class PrivacyTrackingConsentPrefs
{
    public const string TrackingApprovedKey = "57a7125d7d5249b5aa7c1d724b02eaeb";
    public const string ConsentDialogShownKey = "679881c151864ffaa8fd30e091aeebdb";

    public static bool TrackingApproved() => (Prefs?.GetInt(TrackingApprovedKey, 1) ?? 1) == 1;

    public static void ApproveTracking() => Write(TrackingApprovedKey, 1);

    public static void DisapproveTracking() => Write(TrackingApprovedKey, 0);

    public static bool ConsentDialogShown() => (Prefs?.GetInt(ConsentDialogShownKey, 0) ?? 0) == 1;

    public static void ActivateConsentDialogShown() => Write(ConsentDialogShownKey, 1);

    private static void Write(string key, int value)
    {
        var prefs = Prefs;
        if (prefs == null) return;
        prefs.SetInt(key, value);
        prefs.Save();
    }

    private static Prefs? Prefs => EngineContext.HasCurrent ? EngineContext.Current.Prefs : null;
}
