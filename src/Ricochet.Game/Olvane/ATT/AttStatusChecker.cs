namespace Olvane.ATT;

/// <summary>The App Tracking Transparency state; this platform has none, so tracking is never authorised through it.</summary>
public static class AttStatusChecker
{
    public enum Status
    {
        Unsupported = -1,
        NotDetermined = 0,
        Restricted = 1,
        Denied = 2,
        Authorized = 3,
    }

    public static Status GetStatus() => Status.Unsupported;

    public static bool AttApproved() => GetStatus() == Status.Authorized;
}
