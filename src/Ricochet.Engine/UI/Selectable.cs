using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;

namespace Ricochet.Engine.UI;

/// <summary>A widget the pointer can press. It tints its target graphic by state: normal, hovered, pressed, disabled.</summary>
public abstract class Selectable : Component
{
    private Graphic? _target;

    public bool Interactable { get; set; } = true;
    public Rgba NormalTint { get; set; } = Rgba.White;
    public Rgba HoverTint { get; set; } = new(0.93f, 0.93f, 0.93f);
    public Rgba PressedTint { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Rgba DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>The graphic that shows the state (by default the image on the same object).</summary>
    public Graphic? TargetGraphic
    {
        get => _target ??= SceneObject.GetComponent<Graphic>();
        set => _target = value;
    }

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    protected internal override void LateUpdate()
    {
        var g = TargetGraphic;
        if (g == null) return;
        g.Tint = !Interactable ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoverTint : NormalTint;
    }

    protected internal override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
        if (TargetGraphic is { } g) g.Tint = NormalTint;
    }

    /// <summary>A press and release on this widget.</summary>
    internal abstract void Press();
}
