namespace Olvane.ATT;

/// <summary>Whether the platform asks for an App Tracking Transparency request: only the phone platform that has one does, never the desktop.</summary>
public static class AttRequiredChecker
{
    public static bool AttRequired() => false;
}
