using System.Text.Json;
using System.Text.Json.Serialization;
using Olvane.Core;
using Olvane.PTT;
using Ricochet.Engine.Core;
using Ricochet.Engine.Network;

namespace Olvane.OlvaneL;

/// <summary>
/// Settles the tracking choice and starts every tracking tool with it. A settled question is taken from the stored
/// choice; otherwise the publisher's endpoint is asked whether this user must see the consent dialog. A failed
/// request (no endpoint set, no connection, time-out, error status, unreadable answer) falls back to the default and
/// leaves the question open for the next launch.
/// </summary>
public sealed class PrivacyTrackingConsent : IPrivacyTrackingConsent
{
    public const float TrackingRequestTimeOutSec = 3f;
    private const float PollIntervalSec = 0.1f;

    private static (EngineContext? Engine, PrivacyTrackingConsent? Instance) _controller;

    private readonly EngineContext _engine;
    private readonly IPrivacyTrackingTool[] _privacyTrackingTools = Array.Empty<IPrivacyTrackingTool>();
    private readonly ConsentDialogPresenter? _dialogPresenter;
    private readonly PrivacyTrackingDeveloperInfo? _developerInfo;

    /// <summary>A consent object of the running engine; the first one of a run becomes its <see cref="Controller"/>.</summary>
    public PrivacyTrackingConsent(IPrivacyTrackingTool[] privacyTrackingTools, PrivacyTrackingDeveloperInfo developerInfo, Template? consentDialogTemplate)
    {
        // Like the controller it may become, a consent object belongs to the engine run it is made in.
        _engine = EngineContext.Current;
        if (Controller != null) return;
        _privacyTrackingTools = privacyTrackingTools;
        _developerInfo = developerInfo;
        _dialogPresenter = new ConsentDialogPresenter(_engine, consentDialogTemplate);
        _controller = (_engine, this);
    }

    /// <summary>The engine run this consent object belongs to.</summary>
    internal EngineContext Engine => _engine;

    /// <summary>The first consent object of this engine run; later ones stay empty and unused.</summary>
    /// <remarks>Static by design: the launcher's consent controller is one per run, with no owner to ask.</remarks>
    public static IPrivacyTrackingConsent? Controller =>
        _controller.Instance != null && EngineContext.HasCurrent && ReferenceEquals(_controller.Engine, EngineContext.Current) && !_controller.Engine!.IsDisposed
            ? _controller.Instance
            : null;

    /// <summary>The JSON answer of the tracking endpoint; only the message is used.</summary>
    public sealed class TrackingResponse
    {
        [JsonPropertyName("country_code")] public string? CountryCode { get; set; }
        [JsonPropertyName("state_name")] public string? StateName { get; set; }
        [JsonPropertyName("city_name")] public string? CityName { get; set; }
        [JsonPropertyName("postal_code")] public string? PostalCode { get; set; }
        [JsonPropertyName("message")] public string? Message { get; set; }

        public bool HasMessage() => !string.IsNullOrWhiteSpace(Message);
    }

    /// <summary>Decides the choice (stored, asked, or the default), stores it, and starts every tool with it.</summary>
    public async Task Initialize(bool hasOptInDefaultValue, bool optInDefaultValue)
    {
        if (_developerInfo == null) return;
        bool optIn;
        if (PrivacyTrackingConsentPrefs.ConsentDialogShown())
        {
            optIn = PrivacyTrackingConsentPrefs.TrackingApproved();
        }
        else
        {
            optIn = await Decide(hasOptInDefaultValue, optInDefaultValue).ConfigureAwait(false);
            if (optIn) PrivacyTrackingConsentPrefs.ApproveTracking();
            else PrivacyTrackingConsentPrefs.DisapproveTracking();
        }

        var inits = new Task[_privacyTrackingTools.Length];
        for (var i = 0; i < inits.Length; i++) inits[i] = InitTool(_privacyTrackingTools[i], optIn);
        await Task.WhenAll(inits).ConfigureAwait(false);
    }

    public void OptIn()
    {
        foreach (var tool in _privacyTrackingTools) tool.OptIn();
    }

    public void OptOut()
    {
        foreach (var tool in _privacyTrackingTools) tool.OptOut();
    }

    private async Task<bool> Decide(bool hasOptInDefaultValue, bool optInDefaultValue)
    {
        var response = await RequestTracking().ConfigureAwait(false);
        if (response == null) return optInDefaultValue;

        if (!hasOptInDefaultValue && response.HasMessage())
        {
            var text = _developerInfo!.ApplyDeveloperInfoToDialogFormatText(response.Message!);
            bool agreed;
            try
            {
                agreed = await _dialogPresenter!.ShowDialog(text, _developerInfo.GetDeveloperLinksText()).ConfigureAwait(false);
            }
            catch (InvalidOperationException e)
            {
                _engine.Log.Error("[Olvane] the consent dialog cannot be shown: " + e.Message);
                return optInDefaultValue;
            }
            PrivacyTrackingConsentPrefs.ActivateConsentDialogShown();
            return agreed;
        }

        if (response.HasMessage()) PrivacyTrackingConsentPrefs.ActivateConsentDialogShown();
        return optInDefaultValue;
    }

    /// <summary>The endpoint's answer, or null when there is no endpoint or the request failed.</summary>
    private async Task<TrackingResponse?> RequestTracking()
    {
        var engine = _engine;
        var log = engine.Log;
        if (!_developerInfo!.HasDomain)
        {
            log.Info("[Olvane] no tracking endpoint is set; the default choice applies.");
            return null;
        }
        var http = engine.GetService<IHttpService>();
        if (http == null)
        {
            log.Warning("[Olvane] no HTTP service is running; the default choice applies.");
            return null;
        }
        var request = http.Get(_developerInfo.TrackingUrlAt(engine.Clock.Now));
        var deadline = engine.Clock.ElapsedSeconds + TrackingRequestTimeOutSec;
        await MainThreadWait.Until(engine, () => request.IsDone || engine.Clock.ElapsedSeconds >= deadline, PollIntervalSec).ConfigureAwait(false);
        if (!request.IsDone)
        {
            request.Abort();
            log.Warning($"[Olvane] the tracking request timed out after {TrackingRequestTimeOutSec} s; the default choice applies.");
            return null;
        }
        if (request.Error != null || request.Text == null)
        {
            log.Warning($"[Olvane] the tracking request failed ({request.Error}); the default choice applies.");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(request.Text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the answer is not a JSON object");
            return doc.RootElement.Deserialize<TrackingResponse>() ?? new TrackingResponse();
        }
        catch (JsonException e)
        {
            log.Warning($"[Olvane] the tracking answer cannot be read ({e.Message}); the default choice applies.");
            return null;
        }
    }

    private async Task InitTool(IPrivacyTrackingTool tool, bool optIn)
    {
        try
        {
            await tool.Init(optIn).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _engine.Log.Error($"[Olvane] {tool.GetType().Name} failed to start: {e.Message}");
        }
    }
}
