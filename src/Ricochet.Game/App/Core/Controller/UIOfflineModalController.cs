/*
 * Toggles its own scene object as the offline notice and reports a click on the button through
 * DelegateOnClose.
 */
using Ricochet.Engine.Core;
using Ricochet.Engine.UI;

namespace App.Core.Controller;

/// <summary>The notice shown while there is no internet connection; its button closes it.</summary>
public sealed class UIOfflineModalController : Component
{
    public Button? _btnOk;

    public Action? DelegateOnClose;

    public bool IsShown => SceneObject.ActiveSelf;

    protected override void Awake()
    {
        if (_btnOk != null) _btnOk.Clicked += OnClickOk;
    }

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    public void OnClickOk()
    {
        // Hiding comes first so that a DelegateOnClose handler can call Show again and the notice
        // stays open.
        Hide();
        DelegateOnClose?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (_btnOk != null) _btnOk.Clicked -= OnClickOk;
    }
}
