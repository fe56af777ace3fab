/*
 * Holds the palette, type sizes and small widget factories that the screen builders share, so a
 * change here shows on each screen that uses them. The factories wrap Widgets and the engine's UI
 * components: they create the object under the given parent, apply the house style and return it
 * for the caller to adjust or wire. No state is kept between calls.
 */
using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.UI;

namespace Ricochet.Game.Content.Scenes;

/// <summary>The colours, type sizes and common pieces of the out-game screens, so every screen looks of one game.</summary>
public static class FlowStyle
{
    /// <summary>
    /// Panel and PanelSoft are the same colour at different opacity, 0.94 against 0.72; change
    /// their red, green and blue together.
    /// </summary>
    public static readonly Rgba Panel = new(0.09f, 0.11f, 0.2f, 0.94f);
    public static readonly Rgba PanelSoft = new(0.09f, 0.11f, 0.2f, 0.72f);
    /// <summary>
    /// The alpha matters beyond the look: the clear screen fades its backdrop from 0 up to this
    /// value.
    /// </summary>
    public static readonly Rgba Dim = new(0.02f, 0.03f, 0.08f, 0.6f);
    public static readonly Rgba Accent = new(0.98f, 0.55f, 0.15f);
    public static readonly Rgba Go = new(0.2f, 0.74f, 0.4f);
    public static readonly Rgba Stop = new(0.9f, 0.27f, 0.3f);
    public static readonly Rgba Gold = new(1f, 0.8f, 0.2f);
    public static readonly Rgba Sky = new(0.25f, 0.55f, 0.95f);
    public static readonly Rgba Muted = new(0.45f, 0.48f, 0.56f);
    public static readonly Rgba TextSoft = new(0.8f, 0.84f, 0.92f);
    public static readonly Rgba CoverBlack = new(0.02f, 0.03f, 0.06f);

    public const float Title = 96f;
    public const float Heading = 72f;
    public const float Body = 48f;
    public const float ButtonText = 60f;

    /// <summary>
    /// As an anchor, it makes a widget's position an offset from the middle of its parent.
    /// </summary>
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A full-screen child that stretches over its parent.</summary>
    public static SceneObject Stretch(string name, Transform parent)
    {
        var obj = new SceneObject(name, parent.SceneObject.Engine);
        obj.Transform.SetParent(parent, false);
        obj.AddComponent<RectTransform>().Stretch();
        return obj;
    }

    /// <summary>A full-screen dimming panel that also keeps touches off the stage below.</summary>
    public static Image Backdrop(Transform parent, Rgba color)
    {
        // RaycastTarget is left as the Image component sets it, since the backdrop has to catch
        // touches; turning it off would let them through to the stage.
        var obj = Stretch("Backdrop", parent);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.Shape = ImageShape.Rectangle;
        return image;
    }

    /// <summary>A rounded card centred at <paramref name="position"/>.</summary>
    public static Image Card(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var card = Widgets.Image(name, parent, Centre, position, size, Panel);
        card.CornerRadius = 48f;
        card.RaycastTarget = true;
        return card;
    }

    /// <summary>A bold white caption over a coloured button.</summary>
    public static (Button Button, Text Caption) CaptionButton(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Rgba color, string caption, float fontSize = ButtonText)
    {
        var button = Widgets.Button(name, parent, anchor, position, size, color, ImageShape.Rectangle);
        var image = button.GetComponent<Image>()!;
        // Half the height rounds the ends fully into a pill: a button 150 high gets a radius of
        // 75, one 100 high gets 50. The Image must sit on the button's own object for this lookup
        // to work.
        image.CornerRadius = size.Y / 2f;
        var label = Widgets.Label(name + "Caption", button.Transform, Centre, Vector2.Zero, size, caption, fontSize, Rgba.White);
        label.Bold = true;
        return (button, label);
    }

    /// <summary>A small "AD" badge on the corner of a button that shows an advertisement.</summary>
    public static void AdBadge(Transform button, Vector2 buttonSize)
    {
        // Anchored to the top right corner and pushed 10 right and 20 up, so it overhangs the
        // button. It ignores raycasts, so a tap on the badge still reaches the button beneath.
        var badge = Widgets.Image("AdBadge", button, new Vector2(1f, 1f), new Vector2(10f, 20f), new Vector2(96f, 60f), Gold);
        badge.CornerRadius = 30f;
        badge.RaycastTarget = false;
        var text = Widgets.Label("AdBadgeText", badge.Transform, Centre, Vector2.Zero, new Vector2(96f, 60f), "AD", 34f, new Rgba(0.3f, 0.18f, 0.02f));
        text.Bold = true;
        _ = buttonSize;
    }

    /// <summary>
    /// Unlike the caption of CaptionButton, the colour, anchor and size are the caller's choice,
    /// and the returned label can still be realigned.
    /// </summary>
    public static Text BoldLabel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Rgba color)
    {
        var label = Widgets.Label(name, parent, anchor, position, size, text, fontSize, color);
        label.Bold = true;
        return label;
    }
}
