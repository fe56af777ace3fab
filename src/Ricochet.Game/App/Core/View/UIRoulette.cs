using System.Globalization;
using Ricochet.Engine.Core;
using Ricochet.Engine.Tweening;
using Ricochet.Engine.UI;

namespace App.Core.View;

/// <summary>
/// An arrow that sweeps left and right over a bar of multiplier ranges; the label shows what the arrow's position
/// would pay for the stage's coins.
/// </summary>
public sealed class UIRoulette : Component
{
    /// <summary>Seconds of one sweep from end to end.</summary>
    public const float SweepDuration = 0.6f;

    /// <summary>The multiplier spans; earlier entries win where spans overlap.</summary>
    public RouletteRange[] _Ranges = Array.Empty<RouletteRange>();

    /// <summary>The arrow: only its horizontal anchored position changes.</summary>
    public RectTransform? _arrowRect;

    /// <summary>Shows the coins the arrow's position would pay.</summary>
    public Text? _coinText;

    private float _minX;
    private float _maxX;
    private int _mBaseCoin;
    private Tween? _mSeq;

    public float MinX => _minX;
    public float MaxX => _maxX;
    public int BaseCoin => _mBaseCoin;

    /// <summary>True while the arrow sweeps.</summary>
    public bool IsSweeping => _mSeq is { IsActive: true };

    /// <summary>The arrow's horizontal position.</summary>
    public float ArrowX => _arrowRect?.AnchoredPosition.X ?? 0f;

    /// <summary>The ends of the sweep: the smallest Min and the largest Max.</summary>
    public void Setup()
    {
        _minX = float.PositiveInfinity;
        _maxX = float.NegativeInfinity;
        foreach (var range in _Ranges)
        {
            _minX = MathF.Min(_minX, range.Min);
            _maxX = MathF.Max(_maxX, range.Max);
        }
    }

    /// <summary>Stops any sweep and puts the arrow at the right end.</summary>
    public void WillStartRoulette(int baseCoin)
    {
        Setup();
        _mBaseCoin = baseCoin;
        StopSweep();
        if (_arrowRect != null) _arrowRect.AnchoredPosition = _arrowRect.AnchoredPosition with { X = _maxX };
    }

    /// <summary>Sweeps from where the arrow is to the left end and back, without end.</summary>
    public void StartRoulette()
    {
        StopSweep();
        var arrow = _arrowRect;
        if (arrow == null) return;
        _mSeq = arrow.AnchorPosXTo(_minX, SweepDuration).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetTarget(this);
    }

    /// <summary>Stops the sweep and returns the multiplier under the arrow.</summary>
    public float StopRoulette()
    {
        StopSweep();
        return GetRate();
    }

    /// <summary>The rate of the first range holding the arrow's position; 1 when none does.</summary>
    public float GetRate() => RateAt(ArrowX);

    public float RateAt(float x)
    {
        foreach (var range in _Ranges)
        {
            if (range.Min <= x && x <= range.Max) return range.Rate;
        }
        return 1f;
    }

    protected override void Update()
    {
        if (_coinText == null) return;
        var coins = (int)MathF.Round(GetRate() * _mBaseCoin, MidpointRounding.ToEven);
        _coinText.Value = coins.ToString(CultureInfo.InvariantCulture);
    }

    private void StopSweep()
    {
        _mSeq?.Kill();
        _mSeq = null;
    }

    protected override void OnDestroy() => StopSweep();
}
