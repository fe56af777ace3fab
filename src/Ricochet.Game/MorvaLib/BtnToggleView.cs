using Ricochet.Engine.Core;
using Ricochet.Engine.UI;

namespace MorvaLib;

/// <summary>A settings button with an on and an off look; derived buttons decide what a click does.</summary>
public class BtnToggleView : Component
{
    /// <summary>The look while the setting is on.</summary>
    public ToggleSprite _SpriteOn;

    /// <summary>The look while the setting is off.</summary>
    public ToggleSprite _SpriteOff;

    private Button? _button;

    protected override void Start() => StartUp();

    /// <summary>Takes the button of the object (adding one if needed) and sends its clicks to <see cref="Click"/>.</summary>
    protected virtual void StartUp()
    {
        _button = GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        _button.Clicked += Click;
    }

    /// <summary>Does nothing here.</summary>
    public virtual void Click() { }

    /// <summary>Shows the on look when <paramref name="flg"/> is true, else the off look.</summary>
    public void Redraw(bool flg)
    {
        var image = GetComponent<Image>();
        if (image == null) return;
        var sprite = flg ? _SpriteOn : _SpriteOff;
        image.Shape = sprite.Shape;
        image.Color = sprite.Color;
    }

    protected override void OnDestroy()
    {
        if (_button != null) _button.Clicked -= Click;
    }
}
