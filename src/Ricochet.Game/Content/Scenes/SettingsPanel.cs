/*
 * Lays out the settings as a column of rows: Build walks a list of row builders, gives each a y
 * offset from its index, and hands the finished panel to the consent settings. The class keeps no
 * state of its own; the behaviour lives in components attached to the widgets, such as
 * VolumeSlider and ToggleKnob, and their lookups of sibling components fix the order in which they
 * are added. The reset row is wired with click handlers instead, which lead from the button to the
 * question layer and from there to ResetProgress.
 */
using System.Numerics;
using App.Core.Data;
using App.Core.Manager;
using MorvaLib;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.UI;

namespace Ricochet.Game.Content.Scenes;

/// <summary>
/// The settings panel of the title screen and the pause menu: sound and vibration switches, music and effect
/// volumes, the window's fullscreen switch, the slots the privacy screens fill (policy button, tracking switch), and a
/// progress reset that asks first.
/// </summary>
public static class SettingsPanel
{
    private const float Width = 640f;
    private const float RowHeight = 110f;
    /// <summary>
    /// Distance from the top of one row to the top of the next, not the space between them: 120 −
    /// 110 leaves 10 units free.
    /// </summary>
    private const float RowGap = 120f;
    /// <summary>
    /// Negative because rows hang from the panel's top edge and y grows upwards; the heading above
    /// starts 30 units down and is 80 high.
    /// </summary>
    private const float Top = -130f;

    /// <summary>Builds the panel under <paramref name="parent"/>, anchored (and pivoted) at <paramref name="anchor"/>.</summary>
    public static SceneObject Build(Transform parent, Vector2 anchor, Vector2 position)
    {
        // The list order is the order on screen, and adding or removing an entry moves the later
        // rows and resizes the panel without further changes.
        var rows = new List<Action<Transform, float>>
        {
            (p, y) => Toggle<BtnSoundView>(p, "Sound", "SOUND", y),
            (p, y) => Toggle<BtnVibeView>(p, "Vibe", "VIBRATION", y),
            (p, y) => Volume(p, "Music", "MUSIC", y, VolumeSlider.kChannel.Music),
            (p, y) => Volume(p, "Effects", "EFFECTS", y, VolumeSlider.kChannel.Effects),
            (p, y) => Toggle<BtnFullscreenView>(p, "Fullscreen", "FULLSCREEN", y),
            // Filled by the privacy consent screens: the policy button and the tracking toggle.
            (p, y) => Slot(p, "PrivacyPolicySlot", y),
            (p, y) => Slot(p, "TrackingToggleSlot", y),
            (p, y) => ResetButton(p, y),
        };
        // With the 8 rows here this gives 130 + 8 × 120 + 20 = 1110 units; the last row starts at
        // −130 − 7 × 120 = −970 and its 100-unit button ends at 1070, inside the panel.
        var height = -Top + rows.Count * RowGap + 20f;
        var panel = Widgets.Image("SettingsPanel", parent, anchor, position, new Vector2(Width, height), FlowStyle.Panel);
        panel.CornerRadius = 40f;
        FlowStyle.BoldLabel("Heading", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(Width - 60f, 80f), "SETTINGS", 52f, FlowStyle.TextSoft);
        for (var i = 0; i < rows.Count; i++) rows[i](panel.Transform, Top - i * RowGap);
        // Has to follow the loop, because the slots for the policy button and the tracking switch
        // exist only once their rows are built.
        Boot.ConsentSettings.Fill(panel.Transform);
        return panel.SceneObject;
    }

    private static SceneObject Row(Transform panel, string name, string caption, float y)
    {
        var row = Widgets.Rect(name + "Row", panel, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(Width - 80f, RowHeight));
        if (caption.Length > 0)
        {
            FlowStyle.BoldLabel(name + "Label", row.Transform, new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(300f, 90f), caption, 46f, Rgba.White)
                .Alignment = TextAlignment.Left;
        }
        return row;
    }

    private static void Toggle<T>(Transform panel, string name, string caption, float y) where T : BtnToggleView, new()
    {
        var row = Row(panel, name, caption, y);
        // Pivot and anchor are both the row's right middle, so a zero position puts the switch
        // flush with the right edge.
        var toggle = Widgets.Image(name + "Toggle", row.Transform, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(150f, 90f), FlowStyle.Go);
        toggle.CornerRadius = 45f;
        toggle.SceneObject.AddComponent<Button>();
        var view = toggle.SceneObject.AddComponent<T>();
        // The on and off colours must differ: ToggleKnob tells the state by comparing the image's
        // colour with the on colour.
        view._SpriteOn = new ToggleSprite(ImageShape.RoundedRectangle, FlowStyle.Go);
        view._SpriteOff = new ToggleSprite(ImageShape.RoundedRectangle, FlowStyle.Muted);
        // Added after the image and the toggle view, since ToggleKnob looks both up in Awake and
        // stays idle if either is missing.
        toggle.SceneObject.AddComponent<ToggleKnob>();
    }

    private static void Volume(Transform panel, string name, string caption, float y, VolumeSlider.kChannel channel)
    {
        var row = Row(panel, name, caption, y);
        // In the 560-unit row the percentage takes 190 to 310 and the slider 330 to 560. The
        // percentage box overlaps the caption's box (10 to 310), so a long caption would run into
        // the number.
        var percent = Widgets.Label(name + "Percent", row.Transform, new Vector2(0f, 0.5f), new Vector2(190f, 0f), new Vector2(120f, 80f), "100%", 38f, FlowStyle.TextSoft);
        percent.Alignment = TextAlignment.Right;
        // A hit area taller than the track, so that the handle can be caught above and below the line.
        var hit = Widgets.Image(name + "Slider", row.Transform, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(230f, 90f), Rgba.White.WithAlpha(0f), ImageShape.Rectangle);
        var track = Widgets.Image(name + "Track", hit.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230f, 22f), FlowStyle.Muted);
        track.CornerRadius = 11f;
        // Track, fill and handle ignore the pointer, which leaves the transparent hit area, the
        // object that carries the Slider, to receive the drag.
        track.RaycastTarget = false;
        var fill = Widgets.Image(name + "Fill", track.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, FlowStyle.Go);
        fill.CornerRadius = 11f;
        fill.RaycastTarget = false;
        var handle = Widgets.Image(name + "Handle", track.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64f, 64f), Rgba.White, ImageShape.Circle);
        handle.RaycastTarget = false;
        var slider = hit.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        // The Slider must already be on this object: VolumeSlider subscribes to it in Awake and
        // does not look for it again.
        var binding = hit.SceneObject.AddComponent<VolumeSlider>();
        binding._channel = channel;
        binding._percent = percent;
    }

    private static void Slot(Transform panel, string name, float y)
    {
        var slot = Widgets.Rect(name, panel, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(Width - 80f, RowHeight));
        // A hidden slot still keeps its 120 units, because row positions come from the list index
        // and not from what is visible.
        slot.SetActive(false);
    }

    private static void ResetButton(Transform panel, float y)
    {
        var (button, _) = FlowStyle.CaptionButton("ResetProgressButton", panel, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(Width - 80f, 100f),
            FlowStyle.Stop.WithAlpha(0.85f), "RESET PROGRESS", 40f);
        // Built once and then only shown or hidden, so both answers and later clicks work on the
        // same layer.
        var confirm = ConfirmReset(panel);
        button.Clicked += () => confirm.SetActive(true);
    }

    /// <summary>The question before the reset, over the whole panel.</summary>
    private static SceneObject ConfirmReset(Transform panel)
    {
        var layer = FlowStyle.Stretch("ConfirmReset", panel);
        var shade = layer.AddComponent<Image>();
        // Same colour and corner radius as the panel, so the layer matches the panel's outline
        // while it covers the rows.
        shade.Color = FlowStyle.Panel;
        shade.CornerRadius = 40f;
        shade.Shape = ImageShape.RoundedRectangle;
        FlowStyle.BoldLabel("Question", layer.Transform, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(Width - 60f, 100f), "RESET PROGRESS?", 52f, Rgba.White);
        Widgets.Label("Detail", layer.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Width - 80f, 160f),
            "Cleared levels and coins are lost.\nYour settings stay.", 38f, FlowStyle.TextSoft);
        var (cancel, _) = FlowStyle.CaptionButton("CancelReset", layer.Transform, new Vector2(0.27f, 0.34f), Vector2.Zero, new Vector2(260f, 110f), FlowStyle.Muted, "CANCEL", 42f);
        var (reset, _) = FlowStyle.CaptionButton("ConfirmResetButton", layer.Transform, new Vector2(0.73f, 0.34f), Vector2.Zero, new Vector2(260f, 110f), FlowStyle.Stop, "RESET", 42f);
        cancel.Clicked += () => layer.SetActive(false);
        reset.Clicked += () =>
        {
            // Hidden before the reset runs, because ResetProgress may close the pause menu and the
            // question would otherwise still be active when the panel is next shown.
            layer.SetActive(false);
            ResetProgress(reset.Engine);
        };
        layer.SetActive(false);
        return layer;
    }

    /// <summary>Forgets the progress and starts again from the first stage.</summary>
    public static void ResetProgress(EngineContext engine)
    {
        // The stored progress is cleared first, so that the coin text and the restarted stage work
        // from the reset data.
        UserDataHelper.ResetProgress();
        PlayingDataManager.I.RedrawCoinText(false);
        engine.Log.Info("[Settings] progress reset");
        var controller = MainScene.Controller(engine);
        engine.GetService<PauseMenu>()?.Close();
        // Without a main scene controller no stage is restarted, but the stored progress has been
        // reset all the same.
        controller?.StartStage(1);
    }
}
