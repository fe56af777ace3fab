using Ricochet.Engine.Core;

namespace Olvane.PTT;

/// <summary>
/// Applies the launch link's "optout" parameter to the stored consent choice: right after the launcher creates it,
/// and again each time the application comes back to the foreground. It changes only the stored choice; tools
/// already running hear of it on the next launch or through the settings toggle.
/// </summary>
public sealed class UrlParameterHandler : Component
{
    public const string OptoutKey = "optout";

    protected override void Awake() => Engine.Application.FocusChanged += OnFocusChanged;

    protected override void OnDestroy() => Engine.Application.FocusChanged -= OnFocusChanged;

    private void OnFocusChanged(bool hasFocus)
    {
        if (hasFocus) CheckUrlParameter();
    }

    public void CheckUrlParameter()
    {
        var text = DesktopUrlParameterHandler.GetUrlParameter(Engine);
        if (string.IsNullOrWhiteSpace(text)) return;
        var log = Engine.Log;
        log.Info("#OlvaneL: URLスキーム起動 : " + text);

        var parameters = Parse(text);
        if (!parameters.TryGetValue(OptoutKey, out var value)) return;
        if (value == "1")
        {
            log.Info("#OlvaneL: Optout");
            PrivacyTrackingConsentPrefs.DisapproveTracking();
        }
        else
        {
            log.Info("#OlvaneL: Optin");
            PrivacyTrackingConsentPrefs.ApproveTracking();
        }
        PrivacyTrackingConsentPrefs.ActivateConsentDialogShown();
    }

    /// <summary>Key=value pieces joined by "&amp;"; a piece that does not split into exactly two parts is skipped, a repeated key keeps its later value.</summary>
    public static Dictionary<string, string> Parse(string text)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var piece in text.Split('&'))
        {
            var parts = piece.Split('=');
            if (parts.Length == 2) result[parts[0]] = parts[1];
        }
        return result;
    }
}
