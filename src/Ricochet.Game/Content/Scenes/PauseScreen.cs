/*
 * Assembles the pause menu's objects and connects them to a PauseMenu component, which then does
 * all the work of opening, closing and stopping time. The card and the settings panel share one
 * layer and take turns on it. Build expects an inactive parent, as MainScene gives it, because
 * PauseMenu hides its layer on awaking and needs the reference by then.
 */
using System.Numerics;
using App.Core.Controller;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;

namespace Ricochet.Game.Content.Scenes;

/// <summary>Builds the pause menu: a dimmed layer over everything with a card of four buttons and the settings panel.</summary>
public static class PauseScreen
{
    public static PauseMenu Build(Transform parent, int sortOrder, GameController controller)
    {
        // The menu lives on a holder that stays active; its layer is shown only while it is open.
        var holder = new SceneObject("PauseMenu", parent.SceneObject.Engine);
        holder.Transform.SetParent(parent, false);
        var layer = Widgets.Canvas("PauseLayer", sortOrder, holder.Transform);
        FlowStyle.Backdrop(layer.Transform, FlowStyle.Dim);
        var card = FlowStyle.Card("PauseCard", layer.Transform, Vector2.Zero, new Vector2(760f, 860f));
        FlowStyle.BoldLabel("Title", card.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(700f, 120f), "PAUSED", FlowStyle.Title, Rgba.White);

        var menu = holder.AddComponent<PauseMenu>();
        menu._layer = layer;
        menu._card = card.SceneObject;
        menu._controller = controller;
        // The order here is the order on the card, top to bottom. Retry checks CanRetry itself, so
        // a click at the wrong moment does nothing.
        var buttons = new (string Name, string Caption, Rgba Color, Action Click)[]
        {
            ("ResumeButton", "RESUME", FlowStyle.Go, menu.Close),
            ("RetryButton", "RETRY", FlowStyle.Accent, menu.Retry),
            ("SettingsButton", "SETTINGS", FlowStyle.Sky, () => menu.ShowSettings(true)),
            ("QuitButton", "QUIT GAME", FlowStyle.Stop, menu.Quit),
        };
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, caption, color, click) = buttons[i];
            // Rows are 150 apart, at -220, -370, -520 and -670; with a height of 120 that leaves
            // gaps of 30. A fifth entry would need a taller card.
            var (button, _) = FlowStyle.CaptionButton(name, card.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -220f - i * 150f), new Vector2(560f, 120f), color, caption, 52f);
            button.Clicked += click;
            // PauseMenu.Open enables or disables this button by CanRetry. The match is by name, so
            // renaming the entry above without this line leaves _btnRetry null and the button
            // always enabled.
            if (name == "RetryButton") menu._btnRetry = button;
        }

        var settings = SettingsPanel.Build(layer.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f));
        // A child of the panel, placed below its lower edge, so it appears and disappears with the
        // settings.
        var (back, _) = FlowStyle.CaptionButton("BackButton", settings.Transform, new Vector2(0.5f, 0f), new Vector2(0f, -140f), new Vector2(420f, 110f), FlowStyle.Muted, "BACK", 46f);
        back.Clicked += () => menu.ShowSettings(false);
        menu._settings = settings;
        // PauseMenu reads this active flag to decide whether Escape goes back to the card or
        // closes the menu.
        settings.SetActive(false);
        return menu;
    }
}
