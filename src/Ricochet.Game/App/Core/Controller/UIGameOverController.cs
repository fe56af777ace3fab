/*
 * Runs the game-over screen: Show fades the background up to its saved alpha over 1 s and starts
 * the title's scale sequence, whose callback waits 1 s, invokes DelegateOnRetry and then hides the
 * screen.
 */
using MorvaLib.Extensions;
using Ricochet.Engine.Core;
using Ricochet.Engine.Tweening;
using Ricochet.Engine.UI;

namespace App.Core.Controller;

/// <summary>A game-over screen that fades in, scales its title in and asks for a retry a second later.</summary>
public sealed class UIGameOverController : Component
{
    public Image? _mBgImage;
    public RectTransform? _mTitleRect;

    public Action? DelegateOnRetry;

    private bool _mIsInitialize;
    private float _mOriginalBgAlpha;

    protected override void Awake() => Initialize();

    private void Initialize()
    {
        // Show sets the alpha to 0, so reading it again on a later call could save 0 as the fade's
        // target.
        if (_mIsInitialize) return;
        _mIsInitialize = true;
        _mOriginalBgAlpha = _mBgImage?.Color.A ?? 1f;
    }

    public void Show()
    {
        Initialize();
        SceneObject.SetActive(true);
        if (_mBgImage != null)
        {
            _mBgImage.Color = _mBgImage.Color.WithAlpha(0f);
            _mBgImage.FadeTo(_mOriginalBgAlpha, 1f).SetTarget(this);
        }
        // Without a title no automatic retry is scheduled; only OnClickRetry reports one.
        if (_mTitleRect == null) return;
        UIClearController.ScaleSequence(_mTitleRect, 0f, () => this.CallAfter(1f, () =>
        {
            DelegateOnRetry?.Invoke();
            Hide();
        }));
    }

    public void Hide() => SceneObject.SetActive(false);

    public void OnClickRetry() => DelegateOnRetry?.Invoke();
}
