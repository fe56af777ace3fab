/*
 * Builds the development build's cheat and stage-selection panel and connects it to a
 * UIDebugController. Build makes an inactive canvas, adds the toggle button, then a group with one
 * button per table entry and the stage dropdown, and switches the canvas on when every reference
 * is set. The private Button helper gives each button its click component and a UIDebugButton
 * holding its image and text, which Build looks up again to hand to the controller.
 */
using System.Numerics;
using App.Core.Controller;
using App.Core.View;
using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.UI;

namespace Ricochet.Game.Content.Scenes;

/// <summary>
/// The development build's debug panel: a column of buttons and the stage list on the left of the screen, shown
/// while the title screen is (so nothing covers the stage in play), with a button that hides and shows them.
/// </summary>
public static class DebugPanel
{
    /// <summary>
    /// Above the in-game canvas, which uses 10, and below the banner background at 900.
    /// </summary>
    public const int SortOrder = 25;
    public const float RowHeight = 28f;

    private static readonly Rgba ButtonColour = new(0.1f, 0.12f, 0.22f, 0.8f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 ButtonSize = new(250f, 96f);

    /// <summary>Builds the panel under <paramref name="parent"/>, mirroring <paramref name="observe"/>; nothing in release builds.</summary>
    public static UIDebugController? Build(Transform parent, SceneObject observe)
    {
        // Checked before anything is created, so a release build gets null and no leftover
        // objects; callers must accept null.
        if (!parent.SceneObject.Engine.Application.IsDevelopmentBuild) return null;
        var canvas = Widgets.Canvas("DebugCanvas", SortOrder, parent);
        // Kept inactive while the controller's fields are filled, so the panel is not live
        // half-wired. The matching SetActive(true) has to stay the last step.
        canvas.SetActive(false);
        var panel = canvas.AddComponent<UIDebugController>();
        panel._ObserveActiveObject = observe;

        // A child of the canvas and not of the group below, so it stays on screen to bring the
        // other buttons back after the group is hidden.
        var toggle = Button(canvas.Transform, "BtnVisible", new Vector2(20f, -170f), "ボタン表示");
        toggle.Clicked += panel.OnClickBtnVisible;

        var group = FlowStyle.Stretch("DebugButtons", canvas.Transform);
        panel._mNeedHideInPlayingObject = group;
        var entries = new (string Name, string Label, Action<UIDebugController> Click)[]
        {
            ("Prev", "前へ", p => p.OnClickPrev()),
            ("Retry", "リトライ", p => p.OnClickRetry()),
            ("Next", "次へ", p => p.OnClickNext()),
            ("Finger", UIDebugController.FingerLabel, p => p.OnClickToggleNeedShowFinger()),
            ("ClearMode", UIDebugController.ClearModeLabel, p => p.OnClickToggleClearMode()),
            ("GuideLine", UIDebugController.GuideLineLabel, p => p.OnClickGuideLine()),
            ("HideLine", UIDebugController.HideLineLabel, p => p.OnClickToggleHideLineAfterFiring()),
            ("PlayerSkin", "プレイヤー", p => p.OnClickPlayerSkin()),
            ("EnemySkin", "敵", p => p.OnClickEnemySkin()),
            ("Location", "ロケーション", p => p.OnClickLocation()),
            ("ClearData", "データ消去", p => p.OnClickClearData()),
        };
        // Each row moves down by the button height plus a gap, 96 + 10 = 106: the first button
        // sits at -280, the second at -386 and the eleventh at -1340. A further entry lands at
        // -1446.
        var y = -280f;
        foreach (var (name, label, click) in entries)
        {
            var button = Button(group.Transform, name, new Vector2(20f, y), label);
            button.Clicked += () => click(panel);
            var debugButton = button.SceneObject.GetComponent<UIDebugButton>()!;
            panel._buttons.Add(debugButton);
            // The names in the table are also the keys here, so renaming an entry without its case
            // leaves the controller's field unset with no error. These four are the buttons whose
            // labels come from UIDebugController constants; the rest are reached through the
            // _buttons list alone.
            switch (name)
            {
                case "Finger": panel._showFingerButton = debugButton; break;
                case "ClearMode": panel._clearModeButton = debugButton; break;
                case "GuideLine": panel._guideLineButton = debugButton; break;
                case "HideLine": panel._hideLineAfterFiringButton = debugButton; break;
            }
            y -= ButtonSize.Y + 10f;
        }

        // The stage list opens downwards from the top, one thin row per stage so that every stage fits the screen.
        var dropImage = Widgets.Image("StageDropDown", group.Transform, new Vector2(1f, 1f), new Vector2(-150f, -170f), new Vector2(300f, RowHeight), ButtonColour, ImageShape.Rectangle);
        // The list hangs from the top right corner of the group, away from the button column. Its
        // caption starts empty.
        var dropdown = dropImage.SceneObject.AddComponent<Dropdown>();
        var caption = Widgets.Label("Caption", dropImage.Transform, FlowStyle.Centre, Vector2.Zero, new Vector2(300f, RowHeight), "", 22f, Rgba.White);
        dropdown.CaptionText = caption;
        dropdown.OnValueChanged.Subscribe(panel.OnChangeStageDropDown);
        panel._stageDropDown = dropdown;

        canvas.SetActive(true);
        return panel;
    }

    /// <summary>
    /// Position is an offset from the parent's top left corner, so y is negative going down. The
    /// UIDebugButton must be added here, because Build fetches it from the same object and assumes
    /// it is present.
    /// </summary>
    private static Button Button(Transform parent, string name, Vector2 position, string label)
    {
        var image = Widgets.Image(name, parent, TopLeft, position, ButtonSize, ButtonColour);
        image.CornerRadius = 18f;
        var button = image.SceneObject.AddComponent<Button>();
        var text = Widgets.Label(name + "Label", image.Transform, FlowStyle.Centre, Vector2.Zero, ButtonSize, label, 30f, Rgba.White);
        var debugButton = image.SceneObject.AddComponent<UIDebugButton>();
        debugButton._image = image;
        debugButton._text = text;
        return button;
    }
}
