using MorvaLib.Helper;
using Ricochet.Engine.Core;

namespace MorvaLib;

/// <summary>
/// Plays a haptic each time its interval has passed while playing and vibration is on; lives until <see cref="Dispose"/>.
/// </summary>
public sealed class HapTicWithInterval : Component
{
    private bool _mIsPlay;
    private float _mElapsedTime;
    private float _mInterval;
    private Action _mHapticCallback = HapTicWithDuration.HapticFor(HapTicWithDuration.kType.Success);

    /// <summary>Selects the haptic.</summary>
    public HapTicWithDuration.kType Type
    {
        set => _mHapticCallback = HapTicWithDuration.HapticFor(value);
    }

    public bool IsPlay => _mIsPlay;

    /// <summary>Creates the repeating haptic under <paramref name="parent"/>; it counts at once when <paramref name="autoPlay"/>.</summary>
    public static HapTicWithInterval Create(HapTicWithDuration.kType type, float interval, Transform? parent, bool autoPlay)
    {
        // Without a parent the object joins the running engine: a static factory has no owner to ask.
        var obj = new SceneObject("HapTicWithInterval", parent?.SceneObject.Engine ?? EngineContext.Current);
        if (parent != null) obj.Transform.SetParent(parent, false);
        var component = obj.AddComponent<HapTicWithInterval>();
        component.Type = type;
        component._mInterval = interval;
        component._mIsPlay = autoPlay;
        return component;
    }

    protected override void Update()
    {
        if (!VibeHelper.GetEnable() || !_mIsPlay) return;
        _mElapsedTime += Engine.Time.DeltaTime;
        if (_mInterval <= _mElapsedTime)
        {
            _mHapticCallback();
            _mElapsedTime = 0f;
        }
    }

    public void Resume() => _mIsPlay = true;

    public void Pause() => _mIsPlay = false;

    public void Restart()
    {
        _mIsPlay = true;
        _mElapsedTime = 0f;
    }

    /// <summary>Removes the component's scene object.</summary>
    public void Dispose() => SceneObject.Destroy(SceneObject);
}
