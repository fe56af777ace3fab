using MorvaLib;
using Ricochet.Engine.Core;
using Ricochet.Engine.UI;

namespace App.Game.View;

/// <summary>One mark of the stage-progress row, switched between an on and an off look.</summary>
public class ProgressMarkView : Component
{
    /// <summary>The mark's picture; the image on the object when not set.</summary>
    internal Image? _image;

    internal ToggleSprite _SpriteOn;
    internal ToggleSprite _SpriteOff;

    private bool _isOn;

    /// <summary>True while the mark shows its on look.</summary>
    public bool IsOn => _isOn;

    public void On() => Apply(true);

    public void Off() => Apply(false);

    private void Apply(bool on)
    {
        _isOn = on;
        var image = _image ??= GetComponent<Image>();
        if (image == null) return;
        var sprite = on ? _SpriteOn : _SpriteOff;
        image.Shape = sprite.Shape;
        image.Color = sprite.Color;
    }
}
