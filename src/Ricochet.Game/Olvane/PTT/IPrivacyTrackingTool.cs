namespace Olvane.PTT;

/// <summary>A tracking SDK the consent flow initialises and switches between opted in and opted out.</summary>
public interface IPrivacyTrackingTool
{
    /// <summary>Starts the SDK with the user's choice; completes when it is ready.</summary>
    Task Init(bool isOptIn);

    void OptIn();

    void OptOut();
}
