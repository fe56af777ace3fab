/*
 * Eases a bar's fill towards a target progress and lays separators across it. SetProgress only
 * stores the target; Update then closes part of the gap each frame and writes the fill until the
 * two values match. SetProgressImmediately sets both values and the fill at once, which leaves
 * Update nothing to ease.
 */
using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.UI;

namespace App.Core.View;

/// <summary>A bar that eases towards its target progress, with evenly spaced separators.</summary>
public sealed class UIProgress : Component
{
    /// <summary>The bar, drawn filled from 0 to 1.</summary>
    public Image? _mBarImage;

    /// <summary>Copied for each separator.</summary>
    public Template? _separatorTemplate;

    private float _mTargetProgress;
    private float _mCurrentProgress;
    private readonly List<SceneObject> _separateLineObjects = new();

    public float CurrentProgress => _mCurrentProgress;
    public float TargetProgress => _mTargetProgress;
    public IReadOnlyList<SceneObject> Separators => _separateLineObjects;

    protected override void Awake()
    {
        if (_mBarImage != null) _mBarImage.FillAmount = 0f;
    }

    /// <summary>Replaces the separators with <paramref name="count"/> − 1 of them, evenly spaced across the bar.</summary>
    public void SetSeparate(int count)
    {
        // The old separators go first, even when the count is below 2 and none replace them.
        foreach (var line in _separateLineObjects) SceneObject.Destroy(line);
        _separateLineObjects.Clear();
        if (count < 2 || _separatorTemplate == null || _mBarImage == null) return;
        var width = _mBarImage.RectTransform.Rect.Width;
        for (var i = 1; i < count; i++)
        {
            var line = Engine.Instantiate(_separatorTemplate, _mBarImage.Transform);
            var rect = line.GetComponent<RectTransform>() ?? line.AddComponent<RectTransform>();
            // Positions run from the bar's centre: width 300 and count 3 give 100 − 150 = −50 and
            // 200 − 150 = 50.
            rect.AnchoredPosition = new Vector2(width / count * i - width / 2f, 0f);
            _separateLineObjects.Add(line);
        }
    }

    /// <summary>The bar moves smoothly to <paramref name="progress"/>.</summary>
    public void SetProgress(float progress) => _mTargetProgress = progress;

    public void SetProgressImmediately(float progress)
    {
        _mTargetProgress = progress;
        _mCurrentProgress = progress;
        if (_mBarImage != null) _mBarImage.FillAmount = progress;
    }

    protected override void Update()
    {
        if (Approximately(_mTargetProgress, _mCurrentProgress)) return;
        // Moves by a share of the remaining gap, so it slows near the target; the clamp makes a
        // frame of 0.25 s or longer land on it instead of overshooting.
        _mCurrentProgress += (_mTargetProgress - _mCurrentProgress) * Math.Clamp(Engine.Time.DeltaTime * 4f, 0f, 1f);
        if (_mBarImage != null) _mBarImage.FillAmount = _mCurrentProgress;
    }

    /// <summary>
    /// The tolerance scales with the larger value; the epsilon floor lets two zeros count as equal.
    /// </summary>
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
