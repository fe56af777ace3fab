namespace Olvane.OlvaneL;

/// <summary>The consent dialog: shows the server's message and the developer's links, and waits for the answer.</summary>
public interface IDialog
{
    void SetText(string messageText, string developerText);

    /// <summary>Completes with true when the user agreed, false when they did not.</summary>
    Task<bool> WaitConsent();
}
