using Olvane.Core;
using Ricochet.Engine.Core;
using Ricochet.Engine.UI;

namespace Olvane.OlvaneL;

/// <summary>
/// The consent dialog of the template: the server's message, the developer's name and links, and the agree and
/// disagree buttons (labelled in Japanese on a Japanese system, otherwise with the template's labels).
/// </summary>
public sealed class DefaultDialog : Component, IDialog
{
    public const string JapaneseDisagree = "同意しない";
    public const string JapaneseAgree = "同意する";
    private const float PollIntervalSec = 0.1f;

    private bool _isSelected;
    private bool _isAgree;

    public Text? _messageText;
    public Text? _developerText;
    public Text? _disagreeText;
    public Text? _agreeText;

    public bool IsSelected => _isSelected;

    public void SetText(string messageText, string developerText)
    {
        if (_messageText != null) _messageText.Value = messageText;
        if (_developerText != null) _developerText.Value = developerText;
        if (Engine.Application.SystemLanguage != "ja") return;
        if (_disagreeText != null) _disagreeText.Value = JapaneseDisagree;
        if (_agreeText != null) _agreeText.Value = JapaneseAgree;
    }

    public void OnAgree()
    {
        _isSelected = true;
        _isAgree = true;
    }

    public void OnDisagree() => _isSelected = true;

    public async Task<bool> WaitConsent()
    {
        await MainThreadWait.Until(Engine, () => _isSelected, PollIntervalSec).ConfigureAwait(false);
        return _isAgree;
    }
}
