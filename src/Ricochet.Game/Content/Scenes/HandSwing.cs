using Ricochet.Engine.Core;
using Ricochet.Engine.Tweening;
using Ricochet.Engine.UI;

namespace Ricochet.Game.Content.Scenes;

/// <summary>Swings a widget from side to side while it is shown: the tutorial hand acting out a drag.</summary>
public sealed class HandSwing : Component
{
    /// <summary>Half the swing, in reference pixels.</summary>
    public float Amplitude = 160f;

    /// <summary>Seconds for one sweep from one side to the other.</summary>
    public float Period = 0.9f;

    private Tween? _tween;
    private float _centre;
    private bool _hasCentre;

    protected override void OnEnable()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        if (!_hasCentre)
        {
            _centre = rect.AnchoredPosition.X;
            _hasCentre = true;
        }
        rect.AnchoredPosition = rect.AnchoredPosition with { X = _centre - Amplitude };
        _tween = rect.AnchorPosXTo(_centre + Amplitude, Period).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable()
    {
        _tween?.Kill();
        _tween = null;
    }
}
