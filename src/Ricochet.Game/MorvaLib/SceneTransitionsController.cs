using Ricochet.Engine.Core;
using Ricochet.Engine.Tweening;
using Ricochet.Engine.UI;

namespace MorvaLib;

/// <summary>
/// The full-screen cover that hides the stage while it is unloaded, loaded and prepared. Each style has its own cover
/// material whose "_Threshold" runs from 0 (uncovered) to 1 (covered); transitions tween it with the default easing.
/// </summary>
public sealed class SceneTransitionsController : Component
{
    public enum kType
    {
        Black = 0,
        Soft = 1,
    }

    /// <summary>The full-screen picture that covers.</summary>
    public Image? _mCoverImage;

    /// <summary>One cover material per <see cref="kType"/>, in its order.</summary>
    public CoverMaterial[] _Materials = Array.Empty<CoverMaterial>();

    private CoverMaterial? _material;
    private Tween? _tween;

    /// <summary>The material in use.</summary>
    public CoverMaterial? Material => _material ?? (_Materials.Length > 0 ? _Materials[0] : null);

    /// <summary>How much of the screen is covered now, 0 to 1.</summary>
    public float Threshold => Material?.Threshold ?? 0f;

    /// <summary>True while the cover is shown.</summary>
    public bool IsShown => _mCoverImage != null && _mCoverImage.SceneObject.ActiveSelf;

    /// <summary>True while a transition is running.</summary>
    public bool IsTransitioning => _tween is { IsActive: true };

    public void SetType(kType type)
    {
        var index = (int)type;
        if ((uint)index >= (uint)_Materials.Length) return;
        var threshold = Threshold;
        _material = _Materials[index];
        _material.SetFloat(CoverMaterial.ThresholdName, threshold);
        Redraw();
    }

    /// <summary>Shows the cover fully covering.</summary>
    public void PrepareTransitionIn()
    {
        Stop();
        SetThreshold(1f);
        Show(true);
    }

    /// <summary>Uncovers over <paramref name="duration"/> seconds, hides the cover and calls <paramref name="callback"/>.</summary>
    public void TransitionIn(float duration, Action? callback = null)
    {
        Stop();
        Show(true);
        SetThreshold(1f);
        _tween = TweenRunner.Of(Engine).To(() => Threshold, SetThreshold, 0f, duration).SetTarget(this).OnComplete(() =>
        {
            _tween = null;
            Show(false);
            callback?.Invoke();
        });
    }

    /// <summary>Covers over <paramref name="duration"/> seconds and calls <paramref name="callback"/>; the cover stays.</summary>
    public void TransitionOut(float duration, Action? callback = null)
    {
        Stop();
        Show(true);
        SetThreshold(0f);
        _tween = TweenRunner.Of(Engine).To(() => Threshold, SetThreshold, 1f, duration).SetTarget(this).OnComplete(() =>
        {
            _tween = null;
            callback?.Invoke();
        });
    }

    /// <summary>Hides the cover.</summary>
    public void Disable()
    {
        Stop();
        Show(false);
    }

    private void Stop()
    {
        _tween?.Kill();
        _tween = null;
    }

    private void SetThreshold(float value)
    {
        Material?.SetFloat(CoverMaterial.ThresholdName, value);
        Redraw();
    }

    private void Redraw()
    {
        if (_mCoverImage != null) Material?.ApplyTo(_mCoverImage);
    }

    private void Show(bool shown) => _mCoverImage?.SceneObject.SetActive(shown);

    protected override void OnDestroy() => Stop();
}
