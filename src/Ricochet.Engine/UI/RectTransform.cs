using System.Numerics;
using Ricochet.Engine.Core;

namespace Ricochet.Engine.UI;

/// <summary>
/// Layout of a widget inside its parent widget's rectangle: anchors (fractions of the parent), a pivot (fraction
/// of its own rectangle), an anchored position (pivot relative to the anchor point) and a size delta (size beyond
/// the anchors' span). The scene object's transform holds the resulting pivot position, so world positions of
/// widgets under a canvas are game-frame pixels (origin bottom-left) and transform tweens move widgets;
/// a moved transform is adopted back into the anchored position.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _written;
    private Vector2? _drivenSize;

    public Vector2 AnchorMin { get => _anchorMin; set { Pull(); _anchorMin = value; Push(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { Pull(); _anchorMax = value; Push(); } }
    public Vector2 Pivot { get => _pivot; set { Pull(); _pivot = value; Push(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { Pull(); _sizeDelta = value; Push(); } }

    public Vector2 AnchoredPosition
    {
        get { Pull(); return _anchoredPosition; }
        set { _anchoredPosition = value; Push(); }
    }

    /// <summary>Its size in its parent's units.</summary>
    public Vector2 Size => Compute().Size;

    /// <summary>Its rectangle in its own local units, relative to the pivot.</summary>
    public LayoutRect Rect
    {
        get
        {
            var size = Compute().Size;
            return new LayoutRect(-_pivot * size, size);
        }
    }

    /// <summary>Sets anchors to the parent's full rectangle with no margin.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        Push();
    }

    /// <summary>Sets the size directly (the size delta that gives it under the current anchors).</summary>
    public void SetSize(Vector2 size)
    {
        var span = Compute().Size - _sizeDelta;
        SizeDelta = size - span;
    }

    /// <summary>The corners in world space (game-frame pixels under a canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Project(new Vector2(r.X, r.Y), m);
        corners[1] = Project(new Vector2(r.X, r.YMax), m);
        corners[2] = Project(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Project(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>The axis-aligned bounds of the corners in world space.</summary>
    public LayoutRect WorldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return new LayoutRect(min, max - min);
        }
    }

    /// <summary>Whether a world point (game-frame pixels) lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 point)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inverse)) return false;
        var local = Vector3.Transform(new Vector3(point, 0f), inverse);
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>World point to the rectangle's local units (relative to the pivot); false when it is scaled to nothing.</summary>
    public bool WorldToLocal(Vector2 point, out Vector2 local)
    {
        local = default;
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inverse)) return false;
        var p = Vector3.Transform(new Vector3(point, 0f), inverse);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    protected internal override void Awake() => Push();

    /// <summary>Adopts a moved transform, then follows the parent's current size.</summary>
    internal void Layout()
    {
        Pull();
        Push();
    }

    /// <summary>A canvas fixes the size of its own rectangle.</summary>
    internal void Drive(Vector2 size, Vector2 pivot)
    {
        _drivenSize = size;
        _pivot = pivot;
    }

    private static Vector2 Project(Vector2 p, Matrix4x4 m)
    {
        var w = Vector3.Transform(new Vector3(p, 0f), m);
        return new Vector2(w.X, w.Y);
    }

    private RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    private (Vector2 AnchorReference, Vector2 Size) Compute()
    {
        if (_drivenSize is { } driven) return (Vector2.Zero, driven);
        LayoutRect parent;
        var p = ParentRect;
        if (p != null) parent = p.Rect;
        else parent = new LayoutRect(Vector2.Zero, new Vector2(Engine.Screen.Width, Engine.Screen.Height));
        var aMin = parent.Min + _anchorMin * parent.Size;
        var aMax = parent.Min + _anchorMax * parent.Size;
        var size = aMax - aMin + _sizeDelta;
        return (aMin + (aMax - aMin) * _pivot, size);
    }

    private void Pull()
    {
        if (_drivenSize != null || SceneObjectOrNull == null) return;
        var lp = Transform.LocalPosition;
        var current = new Vector2(lp.X, lp.Y);
        if (current == _written) return;
        _anchoredPosition = current - Compute().AnchorReference;
        _written = current;
    }

    private void Push()
    {
        if (_drivenSize != null || SceneObjectOrNull == null) return;
        var target = Compute().AnchorReference + _anchoredPosition;
        var lp = Transform.LocalPosition;
        _written = target;
        if (lp.X != target.X || lp.Y != target.Y) Transform.LocalPosition = new Vector3(target, lp.Z);
    }
}
