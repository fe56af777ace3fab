using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;

namespace Ricochet.Engine.UI;

/// <summary>A drawn widget: a colour and whether it catches the pointer. It needs a <see cref="UI.RectTransform"/>.</summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Catches the pointer: counts for the over-widget query and blocks widgets beneath it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into the colour when drawn (a button's hover and press looks).</summary>
    public Rgba Tint { get; set; } = Rgba.White;

    public RectTransform RectTransform => _rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The colour as drawn.</summary>
    public Rgba DrawColor => new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A);

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>Whether a world point (game-frame pixels) hits this widget.</summary>
    public virtual bool HitTest(System.Numerics.Vector2 point) => RectTransform.ContainsWorldPoint(point);
}
