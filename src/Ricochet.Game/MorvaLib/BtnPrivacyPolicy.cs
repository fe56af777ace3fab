using Olvane.PTT;
using Ricochet.Engine.Core;
using Ricochet.Engine.Services;
using Ricochet.Engine.UI;

namespace MorvaLib;

/// <summary>The settings screen's privacy-policy button: a click opens the developer's privacy policy in the browser.</summary>
public sealed class BtnPrivacyPolicy : Component
{
    public PrivacyTrackingDeveloperInfo? _developerInfo;

    protected override void Awake()
    {
        var button = GetComponent<Button>();
        if (button != null) button.Clicked += OnClick;
    }

    private void OnClick()
    {
        var info = _developerInfo ?? PrivacyTrackingDeveloperInfo.Load(Engine);
        var browser = Engine.GetService<IBrowser>();
        if (browser == null || !browser.OpenUrl(info.PrivacyPolicyUrl)) Engine.Log.Warning("[Settings] the privacy policy could not be opened.");
    }
}
