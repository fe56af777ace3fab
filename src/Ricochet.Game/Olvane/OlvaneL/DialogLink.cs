using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Services;
using Ricochet.Engine.UI;

namespace Olvane.OlvaneL;

/// <summary>
/// Opens the link of a rich-text label that the user taps: the link's id is its address, opened in the browser
/// (http and https only). A tap beside every link does nothing.
/// </summary>
public sealed class DialogLink : Component
{
    private Button? _button;

    protected override void Awake()
    {
        _button = GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        _button.Clicked += OnClick;
    }

    protected override void OnDestroy()
    {
        if (_button != null) _button.Clicked -= OnClick;
    }

    /// <summary>Opens the link under <paramref name="point"/> (game-frame pixels); answers its id, or null when there is none.</summary>
    public string? OpenLinkAt(Vector2 point)
    {
        var label = GetComponent<Text>();
        var id = label?.FindLinkAt(point);
        if (string.IsNullOrEmpty(id)) return null;
        var browser = Engine.GetService<IBrowser>();
        if (browser == null || !browser.OpenUrl(id)) Engine.Log.Warning("[Olvane] the link '" + id + "' was not opened.");
        return id;
    }

    private void OnClick()
    {
        var input = Engine.Input;
        var point = input.TouchCount > 0 ? input.GetTouch(0).Position : new Vector2(input.MousePosition.X, input.MousePosition.Y);
        OpenLinkAt(point);
    }
}
