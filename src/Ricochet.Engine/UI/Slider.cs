using System.Numerics;
using R3;

namespace Ricochet.Engine.UI;

/// <summary>
/// A horizontal slider with a value in [0, 1]: pressing it sets the value from the pointer's place along its
/// rectangle, and dragging while pressed follows the pointer. <see cref="FillRect"/> stretches from the left edge to
/// the value and <see cref="HandleRect"/> sits on it.
/// </summary>
public sealed class Slider : Selectable
{
    private readonly Subject<float> _valueChanged = new();
    private float _value;

    /// <summary>Publishes each new value, set by the pointer or from code.</summary>
    public Observable<float> OnValueChanged => _valueChanged;

    /// <summary>Grows from the slider's left edge to the value (its anchors are set to follow it).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Centred on the value along the slider.</summary>
    public RectTransform? HandleRect { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (v == _value) return;
            _value = v;
            Place();
            _valueChanged.OnNext(v);
        }
    }

    /// <summary>Sets the value without telling the subscribers (a value read back from settings).</summary>
    public void SetValueWithoutNotify(float value)
    {
        _value = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
        Place();
    }

    /// <summary>The pointer at a world point (game-frame pixels) while the slider is pressed.</summary>
    internal void DragTo(Vector2 point)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        var rect = RectTransform;
        if (rect == null || !rect.WorldToLocal(point, out var local)) return;
        var r = rect.Rect;
        if (r.Width <= 0f) return;
        Value = (local.X - r.X) / r.Width;
    }

    internal override void Press() { }

    protected internal override void Awake() => Place();

    protected internal override void OnDestroy() => _valueChanged.Dispose();

    private RectTransform? RectTransform => SceneObject.GetComponent<RectTransform>();

    private void Place()
    {
        if (FillRect != null)
        {
            FillRect.AnchorMin = Vector2.Zero;
            FillRect.AnchorMax = new Vector2(_value, 1f);
            FillRect.SizeDelta = Vector2.Zero;
            FillRect.AnchoredPosition = Vector2.Zero;
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(_value, 0.5f);
            HandleRect.AnchorMax = new Vector2(_value, 0.5f);
            HandleRect.Pivot = new Vector2(0.5f, 0.5f);
            HandleRect.AnchoredPosition = Vector2.Zero;
        }
    }
}
