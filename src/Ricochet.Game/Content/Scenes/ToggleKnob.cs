/*
 * Adds a knob to a switch and moves it by polling: Awake finds the toggle view and image beside
 * it, and LateUpdate derives the state from the image's colour each frame.
 */
using System.Numerics;
using MorvaLib;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.UI;

namespace Ricochet.Game.Content.Scenes;

/// <summary>The white knob of a settings switch: it sits right while the switch shows its on look, left otherwise.</summary>
public sealed class ToggleKnob : Component
{
    private BtnToggleView? _toggle;
    private Image? _image;
    private RectTransform? _knob;

    /// <summary>
    /// Stays false until the first LateUpdate has read the colour.
    /// </summary>
    public bool IsOn { get; private set; }

    protected override void Awake()
    {
        _toggle = GetComponent<BtnToggleView>();
        _image = GetComponent<Image>();
        var size = _image?.RectTransform.SizeDelta ?? new Vector2(150f, 90f);
        // Leaves 8 units above and below: a 90-unit switch gets a 74-unit knob.
        var d = size.Y - 16f;
        var knob = Widgets.Image("Knob", Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(d, d), Rgba.White, ImageShape.Circle);
        knob.RaycastTarget = false;
        _knob = knob.RectTransform;
    }

    protected override void LateUpdate()
    {
        if (_toggle == null || _image == null || _knob == null) return;
        IsOn = _image.Color == _toggle._SpriteOn.Color;
        // Keeps the same 8 units at the sides: (150 − 74) / 2 − 8 = 30, so the knob sits at +30 or
        // −30.
        var travel = (_image.RectTransform.SizeDelta.X - _knob.SizeDelta.X) / 2f - 8f;
        _knob.AnchoredPosition = new Vector2(IsOn ? travel : -travel, 0f);
    }
}
