using System.Numerics;
using Ricochet.Engine.Core;

namespace Ricochet.Engine.UI;

/// <summary>
/// The root of a widget tree drawn over the 3D scene, covering the game frame. Its transform is placed at the
/// frame's centre and scaled by its <see cref="CanvasScaler"/>, so widget world positions are game-frame pixels.
/// Canvases draw in ascending <see cref="SortOrder"/>; widgets in hierarchy order (later on top).
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    /// <summary>Canvas units to pixels at the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    private RectTransform? _rect;

    /// <summary>The canvas's rectangle; found (or added) on first use, so a canvas that has not woken yet can be laid out.</summary>
    public RectTransform RectTransform => _rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void Awake() => UpdateLayout();

    protected internal override void OnEnable() => EventSystem.Of(Engine).Register(this);
    protected internal override void OnDisable() => EventSystem.Of(Engine).Unregister(this);

    /// <summary>Fits the canvas to the game frame and lays out every widget below it.</summary>
    public void UpdateLayout()
    {
        var w = Engine.Screen.Width;
        var h = Engine.Screen.Height;
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        var s = scaler != null ? scaler.ScaleFactor(w, h) : 1f;
        if (!(s > 0f)) s = 1f;
        ScaleFactor = s;
        RectTransform.Drive(new Vector2(w / s, h / s), new Vector2(0.5f, 0.5f));
        var t = Transform;
        var position = new Vector3(w / 2f, h / 2f, 0f);
        if (t.LocalPosition != position) t.LocalPosition = position;
        var scale = new Vector3(s, s, 1f);
        if (t.LocalScale != scale) t.LocalScale = scale;
        LayoutChildren(t);
    }

    private static void LayoutChildren(Transform parent)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            child.SceneObject.GetComponent<RectTransform>()?.Layout();
            LayoutChildren(child);
        }
    }
}
