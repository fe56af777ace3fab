using Ricochet.Engine.Core;
using Ricochet.Engine.Tweening;
using Ricochet.Engine.UI;

namespace App.Core.Controller;

/// <summary>The loading notice: its own layer with a spinner that loops while shown.</summary>
public sealed class UILoadingModalController : Component
{
    public const float LoopDuration = 0.9f;

    /// <summary>The notice's drawing layer.</summary>
    public SceneObject? _layer;

    /// <summary>The spinner, drawn as a growing arc.</summary>
    public Image? _image;

    private Tween? _loop;

    public bool IsShown => _layer?.ActiveSelf ?? false;

    public bool IsAnimating => _loop is { IsActive: true };

    public void Show()
    {
        _layer?.SetActive(true);
        _loop?.Kill();
        if (_image == null) return;
        _image.FillMethod = FillMethod.Radial360;
        _image.FillAmount = 0f;
        _loop = _image.FillTo(1f, LoopDuration).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetTarget(this);
    }

    public void Hide()
    {
        _loop?.Kill();
        _loop = null;
        _layer?.SetActive(false);
    }

    protected override void OnDestroy() => _loop?.Kill();
}
