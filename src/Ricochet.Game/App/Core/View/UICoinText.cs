using System.Globalization;
using App.Core.Const;
using App.Core.Data;
using App.Core.Manager;
using MorvaLib.Extensions;
using MorvaLib.View;
using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.UI;

namespace App.Core.View;

/// <summary>
/// The coin balance label. Shows the saved balance when created and redraws when the playing data asks: counting up
/// to the balance while visible when asked with animation, otherwise at once.
/// </summary>
public sealed class UICoinText : Component, ITextLabel
{
    /// <summary>Seconds the count-up is asked to take.</summary>
    public const float CountDuration = 0.5f;

    /// <summary>The label on the same object.</summary>
    public Text? _mText;

    private IDisposable? _subscription;
    private double _countingUntil;

    public string Text
    {
        get => _mText?.Value ?? "";
        set
        {
            if (_mText != null) _mText.Value = value;
        }
    }

    protected override void Awake()
    {
        _mText ??= GetComponent<Text>();
        Text = Format(UserDataHelper.GetHasCoin());
        _subscription = PlayingDataManager.I.OnChangeCoinDrawStatus.Subscribe(OnChangeDrawStatus);
    }

    /// <summary>
    /// Counts up to the saved balance for <see cref="kCoinDrawStatus.UpdateWithAnimation"/> while visible; any other
    /// value writes it at once. The <see cref="kCoinDrawStatus.None"/> that follows every request leaves a running
    /// count alone, which ends on the same balance, so the label does not flash the final number before counting.
    /// </summary>
    public void OnChangeDrawStatus(kCoinDrawStatus status)
    {
        var balance = UserDataHelper.GetHasCoin();
        if (status == kCoinDrawStatus.UpdateWithAnimation && IsActiveAndEnabled)
        {
            this.NumberAnimation(CountDuration, balance);
            _countingUntil = Engine.Time.RealtimeSinceStartup + CountDuration;
            return;
        }
        if (status == kCoinDrawStatus.None && Engine.Time.RealtimeSinceStartup < _countingUntil) return;
        Text = Format(balance);
    }

    // A count stops when the label is hidden; shown again, it shows the balance.
    protected override void OnEnable()
    {
        _countingUntil = 0;
        if (_mText != null) Text = Format(UserDataHelper.GetHasCoin());
    }

    private static string Format(int coins) => coins.ToString(CultureInfo.InvariantCulture);

    protected override void OnDestroy() => _subscription?.Dispose();
}
