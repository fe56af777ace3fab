using App.Core.Const;
using App.Core.Manager;
using App.Core.View;
using MorvaLib.Extensions;
using Ricochet.Engine.Core;
using Ricochet.Engine.Routines;
using Ricochet.Engine.UI;

namespace App.Core.Controller;

/// <summary>
/// The plain result screen for a clear or a failure. It moves on by itself 0.5 s after its appearance has finished:
/// a clear to the next stage, a failure to a retry. Its button moves on at once.
/// </summary>
public sealed class UIResultController : Component
{
    public const string TriggerShowClear = "ShowClear";
    public const string TriggerShowFailed = "ShowFailed";
    public const string TriggerHide = "Hide";
    public const float AutoNextDelay = 0.5f;

    public UIScreenAnimator? _animator;
    public Image? _titleImage;
    public Text? _titleText;

    /// <summary>The badge under the title and the mark on it, coloured and shaped by the title picture.</summary>
    public Image? _iconBackground;
    public Image? _iconImage;
    public ResultTitleSprite? _TitleClearSprite;
    public ResultTitleSprite? _TitleFailedSprite;

    /// <summary>The button that moves on at once (Next for a clear, Retry for a failure) and its caption.</summary>
    public Button? _btnNext;
    public Text? _btnNextText;

    public Action? DelegateOnNext;
    public Action? DelegateOnRetry;
    public Action? DelegateOnShown;

    private ResultData _resultData;
    private bool _waitingForNext;
    private bool _appeared;
    private Routine? _autoNext;

    public ResultData ResultData => _resultData;

    /// <summary>Whether the screen's animation has been sent <paramref name="trigger"/> since it was last shown.</summary>
    public bool Fired(string trigger) => _animator != null && _animator.LastTrigger == trigger && _appeared;

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>The title picture in use.</summary>
    public ResultTitleSprite? TitleSprite { get; private set; }

    protected override void Awake()
    {
        if (_btnNext != null) _btnNext.Clicked += OnClickButton;
    }

    public void Show(ResultData resultData)
    {
        _resultData = resultData;
        _waitingForNext = true;
        _appeared = false;
        SceneObject.SetActive(true);
        var sprite = resultData.IsClear ? _TitleClearSprite : _TitleFailedSprite;
        TitleSprite = sprite;
        if (sprite != null && _titleImage != null)
        {
            _titleImage.Color = sprite.Color;
            _titleImage.RectTransform.SetSize(sprite.Size);
            if (_titleText != null) _titleText.Value = sprite.Caption;
            if (_iconBackground != null) _iconBackground.Color = sprite.Color;
            if (_iconImage != null) _iconImage.Shape = sprite.Mark;
        }
        if (_btnNextText != null) _btnNextText.Value = resultData.IsClear ? "NEXT" : "RETRY";
        _animator?.SetTrigger(resultData.IsClear ? TriggerShowClear : TriggerShowFailed);
    }

    /// <summary>The end of the appearance: reports it, then moves on 0.5 s later.</summary>
    public void DidShow_FrameEvent()
    {
        _appeared = true;
        DelegateOnShown?.Invoke();
        _autoNext = this.CallAfter(AutoNextDelay, Next);
    }

    /// <summary>Redraws the balance, reports next (clear) or retry (failure) once, and hides.</summary>
    public void Next()
    {
        if (!_waitingForNext) return;
        _waitingForNext = false;
        _autoNext?.Stop();
        _autoNext = null;
        PlayingDataManager.I.RedrawCoinText(false);
        if (_resultData.IsClear) DelegateOnNext?.Invoke();
        else DelegateOnRetry?.Invoke();
        Hide();
    }

    public void Hide()
    {
        _animator?.SetTrigger(TriggerHide);
        SceneObject.SetActive(false);
    }

    private void OnClickButton() => Next();

    protected override void OnDestroy()
    {
        if (_btnNext != null) _btnNext.Clicked -= OnClickButton;
    }
}
