using MorvaLib;
using Ricochet.Engine.Core;
using Ricochet.Engine.Tweening;
using Ricochet.Engine.UI;

namespace App.Core.View;

/// <summary>
/// The splash that covers the boot, from the game's start until the first stage is revealed: a progress bar that
/// fills over five seconds, and a fade of the overlay when it is dismissed.
/// </summary>
public sealed class LaunchSplashView : SingletonComponent<LaunchSplashView>
{
    public const float BarDuration = 5f;
    public const float FadeDuration = 0.3f;

    /// <summary>Full-screen picture faded in when the splash is dismissed.</summary>
    public Image? _overlayImg;

    /// <summary>The bar, drawn filled from 0 to 1.</summary>
    public Image? _barImg;

    private Tween? _seq;
    private bool _dismissing;

    public bool IsDismissing => _dismissing;

    protected override void Start()
    {
        if (_barImg == null) return;
        _barImg.FillAmount = 0f;
        _seq = _barImg.FillTo(1f, BarDuration).SetTarget(this);
    }

    /// <summary>Fills the bar, fades the overlay in over 0.3 s, then calls <paramref name="callback"/> and removes the splash.</summary>
    public void Dismiss(Action? callback)
    {
        if (_dismissing) return;
        _dismissing = true;
        _seq?.Kill();
        _seq = null;
        if (_barImg != null) _barImg.FillAmount = 1f;
        void Finish()
        {
            callback?.Invoke();
            SceneObject.Destroy(SceneObject);
        }
        if (_overlayImg == null)
        {
            Finish();
            return;
        }
        _overlayImg.SceneObject.SetActive(true);
        _overlayImg.ColorTo(_overlayImg.Color.WithAlpha(1f), FadeDuration).SetTarget(this).OnComplete(Finish);
    }

    protected override void OnDestroy() => _seq?.Kill();
}
