using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.UI;

namespace App.Game.View;

/// <summary>
/// The in-game overlay with the retry button. Hidden from creation until <see cref="Show"/>; hiding it hides the retry
/// button too, which comes back only with <see cref="ShowRetry"/>. <see cref="_root"/> is the overlay (the view's own
/// object when not set), <see cref="_retryButton"/> the button's object and <see cref="_btnRetry"/> the button whose
/// presses publish <see cref="ObservableOnRetry"/> (a scene may call <see cref="OnClickRetry"/> instead).
/// </summary>
public class UIOutGameView : Component
{
    private readonly Subject<Unit> _retrySubject = new();
    private SceneObject? _rootObject;
    private SceneObject? _retryObject;
    private Button? _button;
    private IDisposable? _buttonSubscription;
    private bool _isShown;
    private bool _isRetryShown;

    /// <summary>The overlay's object, shown and hidden as a whole.</summary>
    internal SceneObject? _root
    {
        get => _rootObject;
        set
        {
            _rootObject = value;
            value?.SetActive(_isShown);
        }
    }

    /// <summary>The retry button's object.</summary>
    internal SceneObject? _retryButton
    {
        get => _retryObject;
        set
        {
            _retryObject = value;
            value?.SetActive(_isRetryShown);
        }
    }

    /// <summary>The retry button; each press publishes on <see cref="ObservableOnRetry"/>.</summary>
    internal Button? _btnRetry
    {
        get => _button;
        set
        {
            _buttonSubscription?.Dispose();
            _button = value;
            _buttonSubscription = value?.OnClick.Subscribe(_ => OnClickRetry());
            if (value != null && _retryObject == null) _retryButton = value.SceneObject;
        }
    }

    /// <summary>The retry button was pressed.</summary>
    public virtual Observable<Unit> ObservableOnRetry => _retrySubject;

    /// <summary>True while the overlay is shown.</summary>
    public bool IsShown => _isShown;

    /// <summary>True while the retry button is shown.</summary>
    public bool IsRetryShown => _isRetryShown;

    private bool _started;

    protected override void Awake() => HideOverlay();

    // A scene may set the overlay object after creation: the view's own object is hidden only from the first frame.
    protected override void Start()
    {
        _started = true;
        if (_rootObject == null) SceneObject.SetActive(_isShown);
    }

    public virtual void Show()
    {
        _isShown = true;
        Overlay?.SetActive(true);
    }

    /// <summary>Hides the retry button, then the overlay.</summary>
    public virtual void Hide() => HideOverlay();

    public virtual void ShowRetry()
    {
        _isRetryShown = true;
        _retryObject?.SetActive(true);
    }

    public virtual void HideRetry()
    {
        _isRetryShown = false;
        _retryObject?.SetActive(false);
    }

    private void HideOverlay()
    {
        HideRetry();
        _isShown = false;
        Overlay?.SetActive(false);
    }

    /// <summary>A press of the retry button.</summary>
    public void OnClickRetry()
    {
        if (!_retrySubject.IsDisposed) _retrySubject.OnNext(Unit.Default);
    }

    private SceneObject? Overlay => _rootObject ?? (_started ? SceneObject : null);

    protected override void OnDestroy()
    {
        _buttonSubscription?.Dispose();
        _retrySubject.Dispose();
    }
}
