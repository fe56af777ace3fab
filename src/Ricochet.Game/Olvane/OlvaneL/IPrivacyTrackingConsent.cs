namespace Olvane.OlvaneL;

/// <summary>Switches every tracking tool to the user's new choice.</summary>
public interface IPrivacyTrackingConsent
{
    void OptIn();

    void OptOut();
}
