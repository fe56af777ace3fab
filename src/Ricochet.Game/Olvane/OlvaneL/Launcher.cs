using Olvane.ATT;
using Olvane.PTT;
using Ricochet.Engine.Core;

namespace Olvane.OlvaneL;

/// <summary>
/// The launch sequence: the launch-link handler first (so a link settles the choice before it is read), then the
/// tracking-transparency request where the platform requires one, then the consent decision and the tools.
/// </summary>
public sealed class Launcher
{
    public const string UrlParameterHandlerName = "UrlParameterHandler";

    private readonly IAtt _att;
    private readonly PrivacyTrackingConsent _privacyTrackingConsent;

    public Launcher(IAtt att, PrivacyTrackingConsent privacyTrackingConsent)
    {
        _att = att;
        _privacyTrackingConsent = privacyTrackingConsent;
    }

    /// <summary>Runs the sequence and then <paramref name="onCompleted"/>, which is reached even when a step fails.</summary>
    public void Initialize(Action onCompleted) => _ = Run(onCompleted);

    /// <summary>The sequence itself, without the completion call.</summary>
    public async Task Initialize()
    {
        InstantiateUrlParameterHandler();
        if (AttRequiredChecker.AttRequired())
        {
            await _att.ShowAtt().ConfigureAwait(false);
            await _privacyTrackingConsent.Initialize(true, true).ConfigureAwait(false);
        }
        else
        {
            await _privacyTrackingConsent.Initialize(false, true).ConfigureAwait(false);
        }
    }

    /// <summary>Creates the surviving launch-link handler and applies the link at once.</summary>
    public void InstantiateUrlParameterHandler()
    {
        var obj = new SceneObject(UrlParameterHandlerName, _privacyTrackingConsent.Engine);
        obj.DontDestroyOnLoad();
        obj.AddComponent<UrlParameterHandler>().CheckUrlParameter();
    }

    private async Task Run(Action onCompleted)
    {
        var log = _privacyTrackingConsent.Engine.Log;
        try
        {
            await Initialize().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log.Error("[Olvane] the launch sequence stopped early: " + e);
        }
        try
        {
            onCompleted();
        }
        catch (Exception e)
        {
            log.Error("[Olvane] the launcher's completion failed: " + e);
        }
    }
}
