using Ricochet.Engine.Core;
using Ricochet.Engine.Tweening;

namespace App.Core.View;

/// <summary>
/// The animation controller of a screen: each trigger name plays the clip the scene gave it (a tween built on
/// demand, whose callbacks are the clip's frame events). A new trigger stops the running clip.
/// </summary>
public sealed class UIScreenAnimator : Component
{
    private readonly Dictionary<string, Func<Tween?>> _clips = new(StringComparer.Ordinal);
    private readonly List<string> _fired = new();
    private Tween? _current;

    /// <summary>Every trigger fired so far, oldest first.</summary>
    public IReadOnlyList<string> Fired => _fired;

    public string? LastTrigger => _fired.Count > 0 ? _fired[^1] : null;

    /// <summary>True while a clip plays.</summary>
    public bool IsPlaying => _current is { IsActive: true };

    /// <summary>Gives <paramref name="trigger"/> its clip.</summary>
    public void SetClip(string trigger, Func<Tween?> clip) => _clips[trigger] = clip;

    public void SetTrigger(string trigger)
    {
        if (_fired.Count == 64) _fired.RemoveAt(0);
        _fired.Add(trigger);
        _current?.Kill();
        _current = null;
        if (_clips.TryGetValue(trigger, out var clip)) _current = clip();
    }

    protected override void OnDestroy() => _current?.Kill();
}
