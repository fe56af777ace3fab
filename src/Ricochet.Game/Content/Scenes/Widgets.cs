using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.UI;

namespace Ricochet.Game.Content.Scenes;

/// <summary>Small builders for widget trees: a canvas, anchored panels, labels and buttons.</summary>
public static class Widgets
{
    /// <summary>A canvas for the portrait game frame under <paramref name="parent"/>, scaled from a 1080 × 1920 reference by the frame's shape.</summary>
    public static SceneObject Canvas(string name, int sortOrder, Transform parent)
    {
        var obj = Canvas(parent.SceneObject.Engine, name, sortOrder);
        obj.Transform.SetParent(parent, false);
        return obj;
    }

    /// <summary>A root canvas for the portrait game frame, scaled from a 1080 × 1920 reference by the frame's shape.</summary>
    public static SceneObject Canvas(EngineContext engine, string name, int sortOrder)
    {
        var obj = new SceneObject(name, engine);
        obj.AddComponent<RectTransform>();
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        scaler.MatchWidthOrHeight = 0.5f;
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        obj.AddComponent<MorvaLib.CanvasScalePresenter>().Scale(scaler);
        return obj;
    }

    /// <summary>A widget anchored at <paramref name="anchor"/> (0–1 in both axes) of its parent, with its pivot there too.</summary>
    public static SceneObject Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, parent.SceneObject.Engine);
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return obj;
    }

    public static Image Image(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Rgba color, ImageShape shape = ImageShape.RoundedRectangle)
    {
        var image = Rect(name, parent, anchor, position, size).AddComponent<Image>();
        image.Color = color;
        image.Shape = shape;
        return image;
    }

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Rgba color)
    {
        var label = Rect(name, parent, anchor, position, size).AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A rounded button with an icon or caption; returns the button.</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Rgba color, ImageShape icon, string caption = "")
    {
        var image = Image(name, parent, anchor, position, size, color);
        var button = image.SceneObject.AddComponent<Button>();
        var centre = new Vector2(0.5f, 0.5f);
        if (icon != ImageShape.Rectangle)
        {
            var glyph = Image(name + "Icon", image.Transform, centre, Vector2.Zero, size * 0.55f, Rgba.White, icon);
            glyph.RaycastTarget = false;
        }
        if (caption.Length > 0) Label(name + "Caption", image.Transform, centre, Vector2.Zero, size, caption, size.Y * 0.4f, Rgba.White);
        return button;
    }
}
