using Olvane.ATT;
using Olvane.PTT;
using Ricochet.Engine.Core;

namespace Olvane.OlvaneL;

/// <summary>
/// The launch scene's component: settles tracking consent, starts the tracking tools and then hands over to the
/// game (<see cref="OnInitialized"/>). A game derives from it, names its tools, and calls <see cref="Initialize"/>
/// when it is created.
/// </summary>
public abstract class LauncherBase : Component
{
    public PrivacyTrackingDeveloperInfo? _developerInfo;
    public Template? _consentDialogTemplate;

    /// <summary>Starts the launch sequence; it goes on over the next frames and ends in <see cref="OnInitialized"/>.</summary>
    public void Initialize()
    {
        var tools = GetPrivacyTrackingTools();
        var consent = new PrivacyTrackingConsent(tools, _developerInfo ?? PrivacyTrackingDeveloperInfo.Load(Engine), _consentDialogTemplate);
        var att = GetAtt();
        new Launcher(att, consent).Initialize(OnInitialized);
    }

    protected virtual IAtt GetAtt() => new DummyAtt();

    protected virtual IPrivacyTrackingTool[] GetPrivacyTrackingTools() => Array.Empty<IPrivacyTrackingTool>();

    /// <summary>Called once when the launch sequence has finished.</summary>
    protected virtual void OnInitialized() { }
}
