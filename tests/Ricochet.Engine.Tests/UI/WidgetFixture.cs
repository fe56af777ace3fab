/*
 * Sets up the canvas and event system that widget tests share, on the host and engine of the base
 * fixture. Tests build widgets with Add and move the pointer with PointAt.
 */
using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Tests.Core;
using Ricochet.Engine.UI;

namespace Ricochet.Engine.Tests.UI;

/// <summary>A 540 × 960 frame with one unscaled canvas; widgets are placed by their bottom-left corner in pixels.</summary>
public abstract class WidgetFixture : EngineFixture
{
    protected WidgetFixture()
    {
        CanvasObject = new SceneObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        Events = EventSystem.Of(Engine);
    }

    protected SceneObject CanvasObject { get; }
    protected Canvas Canvas { get; }
    protected EventSystem Events { get; }

    protected static T Add<T>(Transform parent, string name, Vector2 min, Vector2 size) where T : Graphic, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = size;
        // The zero anchors and pivot make this position an offset from the parent's bottom-left
        // corner, so the parent's corner is subtracted. A handle at (100, 100) in a track at (100,
        // 100) gets (0, 0).
        rect.AnchoredPosition = min - ParentMin(parent);
        return obj.AddComponent<T>();
    }

    private static Vector2 ParentMin(Transform parent)
    {
        var r = parent.SceneObject.GetComponent<RectTransform>();
        // A parent that is the canvas, or has no rectangle, counts as the origin.
        return r == null || parent.SceneObject.GetComponent<Canvas>() != null ? Vector2.Zero : r.WorldRect.Min;
    }

    protected void PointAt(Vector2 p)
    {
        // The move is queued for the next frame and that frame is run, so it has been processed on
        // return.
        Host.Script.PointerMove(Engine.Time.FrameCount + 1, p);
        Host.Step();
    }
}
