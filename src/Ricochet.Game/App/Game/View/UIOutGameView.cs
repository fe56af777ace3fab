using R3;
using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>
/// The in-game overlay shown during play, with the retry button. <see cref="_root"/> holds the overlay and
/// <see cref="_retryButton"/> the button; the button's click calls <see cref="OnClickRetry"/>.
/// </summary>
public class UIOutGameView : Component
{
    /// <summary>The overlay's root object, shown and hidden as a whole.</summary>
    internal SceneObject? _root;

    /// <summary>The retry button's object, shown once the player has touched the stage.</summary>
    internal SceneObject? _retryButton;

    private readonly Subject<Unit> _onRetry = new();

    /// <summary>The retry button was pressed.</summary>
    public virtual Observable<Unit> ObservableOnRetry => _onRetry;

    public virtual void Show() => _root?.SetActive(true);

    public virtual void Hide() => _root?.SetActive(false);

    public virtual void ShowRetry() => _retryButton?.SetActive(true);

    /// <summary>The retry button's click.</summary>
    public void OnClickRetry() => _onRetry.OnNext(Unit.Default);

    protected override void OnDestroy() => _onRetry.Dispose();
}
