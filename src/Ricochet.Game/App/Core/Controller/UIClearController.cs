/*
 * Presents a stage's claimed coins and leads the player off the screen through FlyCoins. With the
 * roulette, Show enables the buttons, and the player either takes the coins with OnClickNext or
 * stops the roulette, which goes through a rewarded advertisement to OnReward. Without it, the
 * coins fly by themselves once the next button has scaled in. The last coin's sequence raises
 * DelegateOnNext and then hides the screen. Show has to run first, because it stores the result
 * that OnReward multiplies.
 */
using System.Globalization;
using System.Numerics;
using App.Core.Const;
using App.Core.Manager;
using App.Core.View;
using MorvaLib;
using MorvaLib.Extensions;
using MorvaLib.Helper;
using Ricochet.Engine.Core;
using Ricochet.Engine.Tweening;
using Ricochet.Engine.UI;

namespace App.Core.Controller;

/// <summary>
/// The clear screen: the coins the stage earned and, for players who installed long enough ago, the roulette whose
/// multiplier a rewarded advertisement pays. The coins then fly to the balance label, which counts up.
/// </summary>
public sealed class UIClearController : Component
{
    public const string TriggerNormal = "Normal";
    public const string TriggerSimple = "Simple";
    public const float PlainRadius = 50f;
    public const float RouletteRadius = 65f;
    public const float RewardedDelay = 0.5f;

    public UIScreenAnimator? _animator;
    public RectTransform? _mTitleRect;
    public RectTransform? _mBtnNextRect;
    public Text? _claimCoinText;
    public UIRoulette? _mRoulette;
    public Button? _mBtnNext;
    public Button? _mBtnStop;
    public RectTransform? _mCoinIconRect;
    public RectTransform? _mRouletteCoinIconRect;
    /// <summary>
    /// Array order is launch order: entry 0 lands first and starts the balance count, and the last
    /// entry carries the step that finishes the screen.
    /// </summary>
    public RectTransform[] _mFlyCoinIconRects = Array.Empty<RectTransform>();
    public RectTransform? _mHasCoinIconRect;

    public Action? DelegateOnNext;
    public Action<int>? DelegateOnCoinMulti;
    public Action? DelegateOnShown;

    /// <summary>
    /// Kept from Show so that OnReward can work out the bonus after the advertisement has closed.
    /// </summary>
    private ResultData _resultData;
    /// <summary>
    /// The sequences of the latest FlyCoins call, held so that a new flight or the component's
    /// destruction can kill them.
    /// </summary>
    private readonly List<Tween> _coinTweens = new();

    public ResultData ResultData => _resultData;

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>Coins in flight now.</summary>
    public int FlyingCoinCount
    {
        get
        {
            var n = 0;
            foreach (var icon in _mFlyCoinIconRects)
            {
                if (icon.SceneObject.ActiveSelf) n++;
            }
            return n;
        }
    }

    protected override void Awake()
    {
        if (_mBtnNext != null) _mBtnNext.Clicked += OnClickNext;
        if (_mBtnStop != null) _mBtnStop.Clicked += OnClickStopRoulette;
    }

    /// <summary>
    /// Both branches raise DelegateOnShown and show the advertisement rectangle only from a
    /// scale-in callback, 0.75 s after the call (0.5 s delay plus 0.25 s of scaling).
    /// </summary>
    public void Show(ResultData resultData, bool useRoulette)
    {
        SceneObject.SetActive(true);
        _animator?.SetTrigger(useRoulette ? TriggerNormal : TriggerSimple);
        if (_claimCoinText != null) _claimCoinText.Value = resultData.ClaimCoin.ToString(CultureInfo.InvariantCulture);
        _resultData = resultData;
        _mBtnNext?.SceneObject.SetActive(true);
        if (_mTitleRect != null) ScaleSequence(_mTitleRect, 0f, null);

        if (useRoulette)
        {
            var rouletteRect = _mRoulette?.GetComponent<RectTransform>();
            if (rouletteRect != null)
            {
                ScaleSequence(rouletteRect, 0.5f, () =>
                {
                    DelegateOnShown?.Invoke();
                    AdManager.I?.ShowRectangle();
                    _mRoulette!.StartRoulette();
                });
            }
            if (_mBtnNextRect != null) ScaleSequence(_mBtnNextRect, 0.8f, null);
            // The buttons accept presses from here on, while the roulette is still waiting to
            // scale in.
            SetButtons(true);
            _mRoulette?.WillStartRoulette(resultData.ClaimCoin);
        }
        else
        {
            if (_mBtnNextRect != null)
            {
                ScaleSequence(_mBtnNextRect, 0.5f, () =>
                {
                    DelegateOnShown?.Invoke();
                    AdManager.I?.ShowRectangle();
                    if (_mCoinIconRect != null) FlyCoins(_mCoinIconRect, PlainRadius);
                });
            }
            // The coins leave on their own in this mode, so a press must not start a second
            // flight.
            SetButtons(false);
        }
        // Icons left visible by an interrupted flight would otherwise show and be counted by
        // FlyingCoinCount.
        foreach (var icon in _mFlyCoinIconRects) icon.SceneObject.SetActive(false);
    }

    public void Hide()
    {
        // A hidden roulette needs no sweep; the next show starts a fresh one.
        _mRoulette?.StopRoulette();
        SceneObject.SetActive(false);
        AdManager.I?.HideRectangle();
    }

    /// <summary>Takes the coins as they are: the coins fly from the coin icon.</summary>
    public void OnClickNext()
    {
        SetButtons(false);
        if (_mCoinIconRect != null) FlyCoins(_mCoinIconRect, PlainRadius);
    }

    /// <summary>Stops the roulette; a multiplier of 2 or more is paid for a rewarded advertisement.</summary>
    public void OnClickStopRoulette()
    {
        var ads = AdManager.I;
        // Availability is checked before the roulette is stopped, so with no advertisement ready
        // the press changes nothing and the roulette keeps turning.
        if (ads == null || !ads.CanShowRewarded() || _mRoulette == null) return;
        // Halves round to the even number: 1.5 and 2.5 both give 2, while 0.5 gives 0.
        var rate = (int)MathF.Round(_mRoulette.StopRoulette(), MidpointRounding.ToEven);
        if (rate < 2)
        {
            OnClickNext();
            return;
        }
        // Both buttons stay locked through the delay and the advertisement; OnReward unlocks them
        // if no reward comes.
        SetButtons(false);
        ads.delegateOnReward += isReward => OnReward(ads, isReward, rate);
        this.CallAfter(RewardedDelay, ads.ShowRewarded);
    }

    private void OnReward(AdManager ads, bool isReward, int rate)
    {
        // Clearing the delegate drops the handler added for this advertisement, so a later one is
        // not answered with this rate as well.
        ads.delegateOnReward = null;
        if (isReward)
        {
            _mBtnNext?.SceneObject.SetActive(false);
            // Only the part above the plain claim is passed on: a claim of 50 at rate 3 gives 50 *
            // 2 = 100.
            DelegateOnCoinMulti?.Invoke(_resultData.ClaimCoin * (rate - 1));
            if (_mRouletteCoinIconRect != null) FlyCoins(_mRouletteCoinIconRect, RouletteRadius);
            return;
        }
        // Without the reward the player is back at the choice, free to stop the roulette again or
        // take the plain coins.
        SetButtons(true);
        _mRoulette?.StartRoulette();
    }

    /// <summary>
    /// Bursts the coin icons out in a shuffled ring around <paramref name="startRect"/>, then sends them one after
    /// another to the balance icon. The first to land starts the balance count; 0.4 s after the last the screen
    /// finishes.
    /// </summary>
    public void FlyCoins(RectTransform startRect, float radius)
    {
        // An earlier flight is stopped first; otherwise its callbacks would hide icons now in use
        // and its last step would finish the screen too early.
        foreach (var t in _coinTweens) t.Kill();
        _coinTweens.Clear();
        var icons = _mFlyCoinIconRects;
        var n = icons.Length;
        if (n == 0) return;
        // Holds each ring slot once, so after the shuffle no two coins share an angle.
        var order = new List<int>(n);
        for (var i = 0; i < n; i++) order.Add(i);
        order.Shuffle(Engine.Random);
        var p = startRect.Transform.Position;
        // The radius is in the screen's own units; positions are game-frame pixels.
        var scale = startRect.Transform.LossyScale.X;
        // With a scale of 2, a radius of 50 becomes 100 pixels, and the burst overshoots to 120
        // before settling. A scale of zero or less counts as 1.
        var r = radius * (scale > 0f ? scale : 1f);
        for (var i = 0; i < n; i++)
        {
            var icon = icons[i].Transform;
            icon.Position = p;
            icon.SceneObject.SetActive(true);
            // The slot's angle in radians: with 8 icons, slot 3 lies at 3 * 360 / 8 = 135 degrees.
            var a = order[i] * 360f / n * MathF.PI / 180f;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            var target = _mHasCoinIconRect != null ? _mHasCoinIconRect.Transform.Position : p;
            // A copy is needed because the callbacks share the loop variable, which equals n by
            // the time they run.
            var index = i;
            // Coin i lands after 0.7 + 0.05 * i seconds, the growing wait being what spaces them
            // out: with 10 icons the first lands at 0.7 s and the last at 1.15 s.
            var seq = TweenRunner.Of(Engine).Sequence().SetTarget(this)
                .Append(icon.MoveTo(p + dir * r * 1.2f, 0.1f))
                .Append(icon.MoveTo(p + dir * r, 0.05f))
                .AppendInterval(0.1f + 0.05f * (i + 1))
                .Append(icon.MoveTo(target, 0.4f))
                .AppendCallback(() =>
                {
                    icon.SceneObject.SetActive(false);
                    SoundManager.I?.PlaySe((int)Define.kSe.Coin);
                    VibeHelper.Light();
                    if (index == 0) PlayingDataManager.I.RedrawCoinText(true);
                });
            if (i == n - 1 && n >= 2)
            {
                seq.AppendInterval(0.4f).AppendCallback(() =>
                {
                    // Raised before Hide, so its handlers run while the screen is still active.
                    DelegateOnNext?.Invoke();
                    Hide();
                });
            }
            _coinTweens.Add(seq);
        }
    }

    /// <summary>Scales <paramref name="rect"/> in from nothing after <paramref name="delay"/>: to 1.2 in 0.2 s, then to 1 in 0.05 s.</summary>
    public static Sequence ScaleSequence(RectTransform rect, float delay, Action? callback)
    {
        var t = rect.Transform;
        t.LocalScale = Vector3.Zero;
        var seq = TweenRunner.Of(rect.Engine).Sequence().SetTarget(rect)
            .AppendInterval(delay)
            .Append(t.ScaleTo(1.2f, 0.2f))
            .Append(t.ScaleTo(1f, 0.05f));
        if (callback != null) seq.AppendCallback(callback);
        return seq;
    }

    private void SetButtons(bool interactable)
    {
        if (_mBtnNext != null) _mBtnNext.Interactable = interactable;
        if (_mBtnStop != null) _mBtnStop.Interactable = interactable;
    }

    protected override void OnDestroy()
    {
        // Kills pending flights so that their callbacks cannot reach icons or raise delegates
        // after the component is gone.
        foreach (var t in _coinTweens) t.Kill();
        if (_mBtnNext != null) _mBtnNext.Clicked -= OnClickNext;
        if (_mBtnStop != null) _mBtnStop.Clicked -= OnClickStopRoulette;
    }
}
