using Olvane.OlvaneL;
using Ricochet.Engine.Core;

namespace Olvane.PTT;

/// <summary>
/// The settings toggle of the tracking choice. It shows only to users whose question has been settled, and a tap
/// flips the stored choice and switches every tracking tool at once.
/// </summary>
public sealed class ApproveTrackingButton : Component
{
    public SceneObject? _btnOnObject;
    public SceneObject? _btnOffObject;
    public SceneObject? _toggleObject;

    protected override void Awake()
    {
        Engine.Application.FocusChanged += OnFocusChanged;
        Refresh();
    }

    protected override void OnDestroy() => Engine.Application.FocusChanged -= OnFocusChanged;

    /// <summary>Shows the toggle when the question is settled, and draws the stored choice on it.</summary>
    public void Refresh()
    {
        var settled = PrivacyTrackingConsentPrefs.ConsentDialogShown();
        _toggleObject?.SetActive(settled);
        if (settled) Redraw();
    }

    public void OnClick()
    {
        var controller = PrivacyTrackingConsent.Controller;
        if (controller == null)
        {
            Engine.Log.Error("PrivacyTrackingConsent is null");
            return;
        }
        if (PrivacyTrackingConsentPrefs.TrackingApproved())
        {
            PrivacyTrackingConsentPrefs.DisapproveTracking();
            controller.OptOut();
        }
        else
        {
            PrivacyTrackingConsentPrefs.ApproveTracking();
            controller.OptIn();
        }
        Redraw();
    }

    private void Redraw()
    {
        var approved = PrivacyTrackingConsentPrefs.TrackingApproved();
        _btnOnObject?.SetActive(approved);
        _btnOffObject?.SetActive(!approved);
    }

    private void OnFocusChanged(bool hasFocus) => Refresh();
}
