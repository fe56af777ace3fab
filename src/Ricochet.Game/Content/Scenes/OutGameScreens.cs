/*
 * Turns the out-game layouts into live objects, one static method per screen. MainScene calls
 * these methods while its root is still inactive, and stores the returned controllers and button
 * in the out-game controller. Each method creates a root, hangs pictures and labels on it and
 * writes those a controller needs into that controller's fields, so startup code finds them
 * filled. Nothing is kept here between calls: calling a method twice builds a second, independent
 * screen.
 */
using System.Numerics;
using App.Core.Controller;
using App.Core.View;
using MorvaLib;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Tweening;
using Ricochet.Engine.UI;

namespace Ricochet.Game.Content.Scenes;

/// <summary>Builds the screens of the out-game controller: title, result, offline and loading notices, skip button, coin balance.</summary>
public static class OutGameScreens
{
    private static readonly Vector2 Centre = FlowStyle.Centre;

    /// <summary>
    /// Builds the stage label, the tap hint, the settings button and the settings panel under one
    /// stretched root. The controller is added first because the button's click handler and the
    /// fields below need it.
    /// </summary>
    public static UITitleController Title(Transform canvas)
    {
        var root = FlowStyle.Stretch("TitleScreen", canvas);
        var title = root.AddComponent<UITitleController>();

        // A corner radius of half the height gives round ends: 150 / 2 = 75 here, and 90 / 2 = 45
        // for the hint below. Neither takes pointer hits, so a tap on them isn't stopped by
        // decoration.
        var pill = Widgets.Image("LevelPill", root.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(560f, 150f), FlowStyle.PanelSoft);
        pill.CornerRadius = 75f;
        pill.RaycastTarget = false;
        title._stageNoText = FlowStyle.BoldLabel("StageNo", pill.Transform, Centre, Vector2.Zero, new Vector2(560f, 150f), UITitleController.StagePrefix + "1", FlowStyle.Title, Rgba.White);

        // Under the stage label, where no stage puts its characters.
        var hint = Widgets.Image("TapToPlay", root.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -400f), new Vector2(420f, 90f), FlowStyle.PanelSoft);
        hint.CornerRadius = 45f;
        hint.RaycastTarget = false;
        FlowStyle.BoldLabel("TapToPlayText", hint.Transform, Centre, Vector2.Zero, new Vector2(420f, 90f), "TAP TO PLAY", 46f, Rgba.White);
        // Pulse gathers the graphics of its object and children when it awakes, so the label is
        // already in place and fades together with the pill. Opacity swings between 55% and 100%
        // of each graphic's own alpha.
        hint.SceneObject.AddComponent<Pulse>().Low = 0.55f;

        var settings = Widgets.Button("SettingsButton", root.Transform, new Vector2(1f, 1f), new Vector2(-40f, -50f), new Vector2(120f, 120f), FlowStyle.PanelSoft, ImageShape.Rectangle);
        settings.GetComponent<Image>()!.CornerRadius = 60f;
        // Three bars at heights 22, 0 and -22 form the menu icon; each is 10 high, which leaves
        // gaps of 12. They ignore pointer hits so that the button beneath gets the click.
        for (var i = 0; i < 3; i++)
        {
            var bar = Widgets.Image("Bar" + i, settings.Transform, Centre, new Vector2(0f, 22f - 22f * i), new Vector2(58f, 10f), Rgba.White);
            bar.CornerRadius = 5f;
            bar.RaycastTarget = false;
        }
        // MainKeys calls the same method for Escape while the settings are shown, so a change to
        // it affects both the button and the key.
        settings.Clicked += title.OnClickSettings;

        title._mSettingsContainerObject = SettingsPanel.Build(root.Transform, new Vector2(1f, 1f), new Vector2(-40f, -190f));
        title._mNeedHideObjectsInDev = new[] { hint.SceneObject };
        return title;
    }

    /// <summary>
    /// One screen serves both outcomes. The ribbon, badge and mark start with the colour, size and
    /// check shape of the cleared look; the title stays empty because its wording depends on the
    /// outcome.
    /// </summary>
    public static UIResultController Result(Transform canvas)
    {
        var root = FlowStyle.Stretch("ResultScreen", canvas);
        var result = root.AddComponent<UIResultController>();
        var backdrop = FlowStyle.Backdrop(root.Transform, FlowStyle.Dim);
        var card = FlowStyle.Card("Card", root.Transform, new Vector2(0f, 40f), new Vector2(860f, 760f));

        var ribbon = Widgets.Image("TitleRibbon", card.Transform, new Vector2(0.5f, 1f), new Vector2(0f, 70f), new Vector2(760f, 170f), FlowStyle.Go);
        ribbon.CornerRadius = 36f;
        ribbon.RaycastTarget = false;
        result._titleImage = ribbon;
        result._titleText = FlowStyle.BoldLabel("TitleText", ribbon.Transform, Centre, Vector2.Zero, new Vector2(760f, 170f), "", FlowStyle.Heading + 12f, Rgba.White);

        var badge = Widgets.Image("Badge", card.Transform, Centre, new Vector2(0f, 60f), new Vector2(250f, 250f), FlowStyle.Go, ImageShape.Circle);
        badge.RaycastTarget = false;
        var mark = Widgets.Image("Mark", badge.Transform, Centre, Vector2.Zero, new Vector2(130f, 130f), Rgba.White, ImageShape.Check);
        mark.LineWidth = 22f;
        mark.RaycastTarget = false;
        result._iconBackground = badge;
        result._iconImage = mark;

        var (button, caption) = FlowStyle.CaptionButton("NextButton", card.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(520f, 150f), FlowStyle.Accent, "NEXT");
        result._btnNext = button;
        result._btnNextText = caption;

        // The two looks of the screen: a loss has a ribbon narrowed from 760 to 600, the stop
        // colour and a cross in place of the check.
        result._TitleClearSprite = new ResultTitleSprite("LEVEL CLEAR!", FlowStyle.Go, new Vector2(760f, 170f), ImageShape.Check);
        result._TitleFailedSprite = new ResultTitleSprite("FAILED", FlowStyle.Stop, new Vector2(600f, 170f), ImageShape.Cross);

        var animator = root.AddComponent<UIScreenAnimator>();
        // Runs anew for each showing, so it first puts the backdrop back to transparent and the
        // card to zero scale; without that, a second showing would start from the end state of the
        // first.
        Tween Appear()
        {
            backdrop.Color = FlowStyle.Dim.WithAlpha(0f);
            var t = card.Transform;
            t.LocalScale = Vector3.Zero;
            // The fade (0.2 s) and the growth to 108% (0.22 s) run together, then the card settles
            // to 100% in 0.08 s. DidShow_FrameEvent fires after that, about 0.3 s in, so it comes
            // only once the card is at full size.
            return TweenRunner.Of(animator.Engine).Sequence().SetTarget(animator)
                .Append(backdrop.FadeTo(FlowStyle.Dim.A, 0.2f))
                .Join(t.ScaleTo(1.08f, 0.22f))
                .Append(t.ScaleTo(1f, 0.08f))
                .AppendCallback(result.DidShow_FrameEvent);
        }
        // Both triggers play the same motion; the outcomes differ only in the title looks set
        // above.
        animator.SetClip(UIResultController.TriggerShowClear, Appear);
        animator.SetClip(UIResultController.TriggerShowFailed, Appear);
        result._animator = animator;
        return result;
    }

    /// <summary>
    /// The OK button is handed over through _btnOk with no click handler attached here. Escape gets
    /// to the same notice through OnClickOk in MainKeys.
    /// </summary>
    public static UIOfflineModalController Offline(Transform canvas)
    {
        var root = FlowStyle.Stretch("OfflineModal", canvas);
        var modal = root.AddComponent<UIOfflineModalController>();
        FlowStyle.Backdrop(root.Transform, FlowStyle.Dim);
        var card = FlowStyle.Card("Card", root.Transform, Vector2.Zero, new Vector2(840f, 620f));
        FlowStyle.BoldLabel("Title", card.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(780f, 110f), "NO CONNECTION", FlowStyle.Heading, Rgba.White);
        Widgets.Label("Body", card.Transform, Centre, new Vector2(0f, 30f), new Vector2(720f, 200f),
            "Check your internet connection and try again.", FlowStyle.Body, FlowStyle.TextSoft);
        modal._btnOk = FlowStyle.CaptionButton("OkButton", card.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(440f, 140f), FlowStyle.Go, "OK").Button;
        return modal;
    }

    /// <summary>The loading notice on a layer of its own, over the other screens.</summary>
    public static UILoadingModalController Loading(Transform parent, int sortOrder)
    {
        var layer = Widgets.Canvas("LoadingLayer", sortOrder, parent);
        // The modal sits on a holder beside the layer, not inside it, so switching the layer off
        // leaves the modal's own object active.
        var holder = new SceneObject("LoadingModal", parent.SceneObject.Engine);
        holder.Transform.SetParent(parent, false);
        var modal = holder.AddComponent<UILoadingModalController>();
        FlowStyle.Backdrop(layer.Transform, FlowStyle.Dim);
        var ring = Widgets.Image("Spinner", layer.Transform, Centre, new Vector2(0f, 60f), new Vector2(180f, 180f), FlowStyle.Accent, ImageShape.Circle);
        ring.RaycastTarget = false;
        // A 120 disc in the panel colour over the 180 disc leaves a visible band 30 wide. As a
        // child of the ring it follows any movement of the picture given to the modal.
        var hole = Widgets.Image("SpinnerHole", ring.Transform, Centre, Vector2.Zero, new Vector2(120f, 120f), FlowStyle.Panel, ImageShape.Circle);
        hole.RaycastTarget = false;
        Widgets.Label("Text", layer.Transform, Centre, new Vector2(0f, -110f), new Vector2(600f, 90f), "LOADING", FlowStyle.Body, Rgba.White).Bold = true;
        modal._layer = layer;
        modal._image = ring;
        return modal;
    }

    public static Button Skip(Transform canvas)
    {
        // Under the stage label and its hint, high over the stage: clear of the characters, who mostly stand low, and of
        // the banner's strip.
        var size = new Vector2(440f, 110f);
        // The size is shared with the ad badge, which is laid out against it; change it in one
        // place only.
        var (button, _) = FlowStyle.CaptionButton("SkipButton", canvas, new Vector2(0.5f, 1f), new Vector2(0f, -545f), size, FlowStyle.Sky, "SKIP LEVEL", 50f);
        FlowStyle.AdBadge(button.Transform, size);
        return button;
    }

    /// <summary>The coin balance in the top-left corner; returns the label and its coin icon, where flying coins land.</summary>
    public static (UICoinText Label, RectTransform Icon) CoinBar(Transform canvas)
    {
        // The icon's transform is returned beside the label because MainScene passes it on to
        // ClearScreen.Build, so the bar has to be built before the clear screen.
        var pill = Widgets.Image("CoinBar", canvas, new Vector2(0f, 1f), new Vector2(40f, -50f), new Vector2(330f, 110f), FlowStyle.PanelSoft);
        pill.CornerRadius = 55f;
        pill.RaycastTarget = false;
        var icon = Widgets.Image("CoinIcon", pill.Transform, new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(86f, 86f), FlowStyle.Gold, ImageShape.Coin);
        icon.RaycastTarget = false;
        var text = FlowStyle.BoldLabel("CoinText", pill.Transform, new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(200f, 90f), "0", 60f, Rgba.White);
        // Anchored and aligned to the right, so a longer balance grows leftwards, towards the
        // icon.
        text.Alignment = TextAlignment.Right;
        var label = text.SceneObject.AddComponent<UICoinText>();
        label._mText = text;
        return (label, icon.RectTransform);
    }
}
