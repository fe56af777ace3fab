/*
 * Fills the settings panel's two privacy slots, each looked up by name and skipped when absent.
 * The policy slot is switched on and gets a button; the tracking slot is switched off and gets a
 * switch row, while an ApproveTrackingButton on a separate object receives the slot and the
 * switch's two faces. Both controlling components are added to inactive objects, which are
 * switched on once their fields are set.
 */
using System.Numerics;
using MorvaLib;
using Olvane.PTT;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.UI;
using Ricochet.Game.Content.Scenes;

namespace Ricochet.Game.Content.Boot;

/// <summary>
/// The privacy rows of the settings panel: the privacy-policy button and the tracking switch (shown only to players
/// whose consent question is settled). They fill the panel's two privacy slots.
/// </summary>
public static class ConsentSettings
{
    public const string PrivacyPolicySlot = "PrivacyPolicySlot";
    public const string TrackingToggleSlot = "TrackingToggleSlot";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Fill(Transform panel)
    {
        var engine = panel.SceneObject.Engine;

        var policySlot = Find(panel, PrivacyPolicySlot);
        if (policySlot != null)
        {
            policySlot.SetActive(true);
            // A slot without a RectTransform gets a button 480 wide.
            var width = policySlot.GetComponent<RectTransform>()?.SizeDelta.X ?? 480f;
            var (button, _) = FlowStyle.CaptionButton("BtnPrivacyPolicy", policySlot.Transform, Centre, Vector2.Zero, new Vector2(width, 100f), FlowStyle.Sky, "PRIVACY POLICY", 40f);
            var info = PrivacyTrackingDeveloperInfo.Load(engine);
            // Off while the component is added, so that it wakes with its developer info already
            // set.
            button.SceneObject.SetActive(false);
            button.SceneObject.AddComponent<BtnPrivacyPolicy>()._developerInfo = info;
            button.SceneObject.SetActive(true);
        }

        var toggleSlot = Find(panel, TrackingToggleSlot);
        if (toggleSlot == null) return;
        toggleSlot.SetActive(false);
        var row = Widgets.Rect("TrackingRow", toggleSlot.Transform, Centre, Vector2.Zero, toggleSlot.GetComponent<RectTransform>()?.SizeDelta ?? new Vector2(480f, 110f));
        FlowStyle.BoldLabel("TrackingLabel", row.Transform, new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(300f, 90f), "TRACKING", 46f, Rgba.White)
            .Alignment = TextAlignment.Left;
        var switchImage = Widgets.Image("TrackingSwitch", row.Transform, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(150f, 90f), FlowStyle.Muted);
        switchImage.CornerRadius = 45f;
        var button2 = switchImage.SceneObject.AddComponent<Button>();
        var on = Widgets.Image("On", switchImage.Transform, Centre, Vector2.Zero, new Vector2(150f, 90f), FlowStyle.Go);
        // Covers the muted track at the same size, so the track's own colour shows only while this
        // face is off.
        on.CornerRadius = 45f;
        // Lets presses reach the track image below, which carries the button.
        on.RaycastTarget = false;
        Widgets.Image("Knob", on.Transform, new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(74f, 74f), Rgba.White, ImageShape.Circle).RaycastTarget = false;
        var off = Widgets.Rect("Off", switchImage.Transform, Centre, Vector2.Zero, new Vector2(150f, 90f));
        Widgets.Image("Knob", off.Transform, new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(74f, 74f), Rgba.White, ImageShape.Circle).RaycastTarget = false;

        var holder = new SceneObject("ApproveTrackingButton", engine);
        // A sibling of the slot, not a child: under the switched-off slot it would stay inactive
        // and could not wake while the slot is hidden.
        holder.Transform.SetParent(toggleSlot.Transform.Parent, false);
        holder.SetActive(false);
        var toggle = holder.AddComponent<ApproveTrackingButton>();
        toggle._toggleObject = toggleSlot;
        toggle._btnOnObject = on.SceneObject;
        toggle._btnOffObject = off;
        button2.Clicked += toggle.OnClick;
        holder.SetActive(true);
    }

    /// <summary>
    /// Returns the first direct child with that name, or null; deeper objects are not searched.
    /// </summary>
    private static SceneObject? Find(Transform parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.SceneObject.Name == name) return child.SceneObject;
        }
        return null;
    }
}
