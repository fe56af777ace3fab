using Ricochet.Engine.Core;

namespace Olvane.OlvaneL;

/// <summary>Shows the consent dialog from its template and answers the user's choice. The dialog stays in the launch scene and goes with it.</summary>
public sealed class ConsentDialogPresenter
{
    private readonly EngineContext _engine;
    private readonly Template? _consentDialogTemplate;

    public ConsentDialogPresenter(EngineContext engine, Template? consentDialogTemplate)
    {
        _engine = engine;
        _consentDialogTemplate = consentDialogTemplate;
    }

    /// <exception cref="InvalidOperationException">No template, or a template without a dialog.</exception>
    public async Task<bool> ShowDialog(string text, string developerText)
    {
        if (_consentDialogTemplate == null) throw new InvalidOperationException("no consent dialog template is set");
        var obj = _engine.Instantiate(_consentDialogTemplate);
        var dialog = obj.GetComponentInChildren<IDialog>(includeInactive: true)
            ?? throw new InvalidOperationException($"the template '{_consentDialogTemplate.Name}' has no dialog");
        dialog.SetText(text, developerText);
        return await dialog.WaitConsent().ConfigureAwait(false);
    }
}
