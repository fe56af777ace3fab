using System.Globalization;
using System.Text.Json;
using Ricochet.Engine.Core;

namespace Olvane.PTT;

/// <summary>
/// Who asks for consent: the developer's name, the host of the tracking endpoint and the two legal addresses. It is
/// read from the packaged "PrivacyTrackingDeveloperInfo" text; the endpoint host is a setting of the run (empty keeps
/// the game offline: no request is made).
/// </summary>
public sealed class PrivacyTrackingDeveloperInfo
{
    public const string ResourceName = "PrivacyTrackingDeveloperInfo";
    public const string NameSpecifier = "%D_NAME%";
    public const string PrivacyPolicyUrlSpecifier = "%P_LINK%";
    public const string TermsOfServiceUrlSpecifier = "%T_LINK%";

    public const string DeveloperLinksFormat =
        "<line-height=110%><b>%D_NAME%</b><size=80%>\n"
        + "<link=%T_LINK%><#0000FF><u>Terms of Service</u></link>\n"
        + "<link=%P_LINK%><#0000FF><u>Privacy Policy</u></link><#000>";

    private readonly string _name;
    private readonly string _domain;
    private readonly string _privacyPolicyUrl;
    private readonly string _termsOfServiceUrl;

    public PrivacyTrackingDeveloperInfo(string name, string domain, string privacyPolicyUrl, string termsOfServiceUrl)
    {
        _name = name;
        _domain = domain;
        _privacyPolicyUrl = privacyPolicyUrl;
        _termsOfServiceUrl = termsOfServiceUrl;
    }

    public string Name => _name;

    /// <summary>The endpoint's host (with a port if any); "http://host:port" is taken as given, for local servers.</summary>
    public string Domain => _domain;

    public string PrivacyPolicyUrl => _privacyPolicyUrl;
    public string TermsOfServiceUrl => _termsOfServiceUrl;

    /// <summary>Whether an endpoint is set; without one the consent flow makes no request.</summary>
    public bool HasDomain => !string.IsNullOrWhiteSpace(_domain);

    /// <summary>The tracking request's address; nocache is the millisecond part of the running engine's local time.</summary>
    /// <remarks>The information is data without an owner, so it reads the running engine's clock; a caller with an engine passes its time to <see cref="TrackingUrlAt"/>.</remarks>
    public string TrackingUrl => TrackingUrlAt(EngineContext.Current.Clock.Now);

    /// <summary><see cref="TrackingUrl"/> with the debug area that shows the dialog whatever the user's country.</summary>
    public string DebugTrackingUrl => TrackingUrl + "&debug_area=FR";

    /// <summary>The tracking request's address at the local time <paramref name="now"/>: nocache is its millisecond part.</summary>
    public string TrackingUrlAt(DateTime now) =>
        Origin() + "/apps/tracking/?nocache=" + now.Millisecond.ToString(CultureInfo.InvariantCulture);

    public string ApplyDeveloperInfoToDialogFormatText(string format) =>
        format.Replace(NameSpecifier, Name, StringComparison.Ordinal)
            .Replace(PrivacyPolicyUrlSpecifier, PrivacyPolicyUrl, StringComparison.Ordinal)
            .Replace(TermsOfServiceUrlSpecifier, TermsOfServiceUrl, StringComparison.Ordinal);

    public string GetDeveloperLinksText() => ApplyDeveloperInfoToDialogFormatText(DeveloperLinksFormat);

    /// <summary>The same developer with another endpoint host.</summary>
    public PrivacyTrackingDeveloperInfo WithDomain(string domain) => new(_name, domain, _privacyPolicyUrl, _termsOfServiceUrl);

    /// <summary>
    /// Reads the packaged developer information; a missing or unreadable file is logged and gives empty values,
    /// so the dialog still works and no request is made.
    /// </summary>
    public static PrivacyTrackingDeveloperInfo Load(EngineContext engine)
    {
        var text = engine.Resources.LoadText(ResourceName);
        if (text == null)
        {
            engine.Log.Warning($"[Olvane] no {ResourceName} is packaged; the consent dialog has no developer links.");
            return new PrivacyTrackingDeveloperInfo("", "", "", "");
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            return new PrivacyTrackingDeveloperInfo(Read(root, "name"), Read(root, "domain"), Read(root, "privacyPolicyUrl"), Read(root, "termsOfServiceUrl"));
        }
        catch (JsonException e)
        {
            engine.Log.Warning($"[Olvane] {ResourceName} cannot be read ({e.Message}); the consent dialog has no developer links.");
            return new PrivacyTrackingDeveloperInfo("", "", "", "");
        }
    }

    private static string Read(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private string Origin()
    {
        var domain = _domain.Trim().TrimEnd('/');
        return domain.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || domain.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
            ? domain
            : "https://" + domain;
    }
}
