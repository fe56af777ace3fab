/*
 * Opens the settings panel from the title screen of a headless game and checks its two privacy
 * rows: the policy button sends its address to the recording browser, and the tracking switch
 * stays hidden until the consent prefs say the dialog was shown. It then turns the switch off and
 * reads the choice back.
 */
using MorvaLib;
using Olvane.OlvaneL;
using Olvane.PTT;
using Ricochet.Engine.UI;

namespace Ricochet.Game.Tests.Flows;

/// <summary>The privacy rows of the settings panel in the main scene.</summary>
public sealed class ConsentSettingsTests
{
    [Fact]
    public void The_settings_panel_opens_the_privacy_policy_and_shows_the_tracking_switch_once_consent_is_settled()
    {
        using var flow = new GameFlow(new[] { 1 });
        var engine = flow.Host.Engine;
        var title = flow.OutGame._titleController!;
        title.OnClickSettings();
        flow.Host.Step();

        var policy = engine.FindFirst<BtnPrivacyPolicy>()!.GetComponent<Button>()!;
        policy.Click();
        Assert.Equal(new[] { PrivacyTrackingDeveloperInfo.Load(engine).PrivacyPolicyUrl }, flow.Browser.Opened);

        var toggle = engine.FindFirst<ApproveTrackingButton>()!;
        Assert.False(toggle._toggleObject!.ActiveSelf, "a player never asked sees no tracking switch");

        _ = new PrivacyTrackingConsent(Array.Empty<IPrivacyTrackingTool>(), PrivacyTrackingDeveloperInfo.Load(engine), null);
        PrivacyTrackingConsentPrefs.ActivateConsentDialogShown();
        // The switch is read only after focus has been lost and regained, with no frame stepped,
        // so the focus change must refresh the row.
        engine.Application.SetFocus(false);
        engine.Application.SetFocus(true);
        Assert.True(toggle._toggleObject.ActiveSelf);
        Assert.True(toggle._btnOnObject!.ActiveSelf);

        toggle._toggleObject.GetComponentInChildren<Button>()!.Click();
        Assert.False(PrivacyTrackingConsentPrefs.TrackingApproved());
        Assert.True(toggle._btnOffObject!.ActiveSelf);
        Assert.False(toggle._btnOnObject.ActiveSelf);
    }
}
