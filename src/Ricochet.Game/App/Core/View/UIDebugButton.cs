using Ricochet.Engine.Core;
using Ricochet.Engine.UI;

namespace App.Core.View;

/// <summary>A button of the debug panel that can hide its picture and label (the button stays where it is).</summary>
public sealed class UIDebugButton : Component
{
    public Image? _image;
    public Text? _text;
    private bool _isVisible = true;

    public bool IsVisible => _isVisible;

    public void Toggle()
    {
        _isVisible = !_isVisible;
        if (_isVisible) Visible();
        else InVisible();
    }

    public void Visible() => SetShown(true);

    public void InVisible() => SetShown(false);

    public void SetText(string text)
    {
        if (_text != null) _text.Value = text;
    }

    private void SetShown(bool shown)
    {
        if (_image != null) _image.Enabled = shown;
        if (_text != null) _text.Enabled = shown;
    }
}
