using R3;

namespace Ricochet.Engine.UI;

/// <summary>A button: a press and a release on it while it is interactable is a click.</summary>
public sealed class Button : Selectable
{
    private readonly Subject<Unit> _clicked = new();

    /// <summary>Publishes each click.</summary>
    public Observable<Unit> OnClick => _clicked;

    /// <summary>Raised on each click, after <see cref="OnClick"/>'s subscribers.</summary>
    public event Action? Clicked;

    /// <summary>Clicks the button from code, as a pointer would (nothing when not interactable or inactive).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Press();
    }

    internal override void Press()
    {
        _clicked.OnNext(Unit.Default);
        Clicked?.Invoke();
    }

    protected internal override void OnDestroy() => _clicked.Dispose();
}
