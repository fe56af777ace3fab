using HapticPlugin;
using MorvaLib.Helper;
using Ricochet.Engine.Core;

namespace MorvaLib;

/// <summary>Plays one haptic per frame until its duration has passed, then removes its own scene object.</summary>
public sealed class HapTicWithDuration : Component
{
    /// <summary>The haptic played each time.</summary>
    public enum kType
    {
        Success = 0,
        Warning = 1,
        Error = 2,
        Light = 3,
        Medium = 4,
        Heavy = 5,
        Selection = 6,
    }

    private kType _mType;
    private float _mElapsedTime;
    private float _mTargetDuration;
    private Action _mHapticCallback = () => HapticManager.Notification(NotificationFeedback.Success);

    /// <summary>Selects the haptic.</summary>
    public kType Type
    {
        set
        {
            _mType = value;
            _mHapticCallback = HapticFor(value);
        }
    }

    /// <summary>Seconds of game time during which the haptic repeats.</summary>
    public float TargetDuration
    {
        set => _mTargetDuration = value;
    }

    /// <summary>
    /// Starts a repeating haptic under <paramref name="parent"/>; with vibration off, nothing is created and null is returned.
    /// </summary>
    public static HapTicWithDuration? Create(kType type, float duration, Transform? parent)
    {
        if (!VibeHelper.GetEnable()) return null;
        // Without a parent the object joins the running engine: a static factory has no owner to ask.
        var obj = new SceneObject("HapTicWithDuration", parent?.SceneObject.Engine ?? EngineContext.Current);
        if (parent != null) obj.Transform.SetParent(parent, false);
        var component = obj.AddComponent<HapTicWithDuration>();
        component.Type = type;
        component.TargetDuration = duration;
        return component;
    }

    protected override void Update()
    {
        _mElapsedTime += Engine.Time.DeltaTime;
        if (_mTargetDuration <= _mElapsedTime)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _mHapticCallback();
    }

    /// <summary>The haptic that <paramref name="type"/> stands for.</summary>
    internal static Action HapticFor(kType type) => type switch
    {
        kType.Success => () => HapticManager.Notification(NotificationFeedback.Success),
        kType.Warning => () => HapticManager.Notification(NotificationFeedback.Warning),
        kType.Error => () => HapticManager.Notification(NotificationFeedback.Error),
        kType.Light => () => HapticManager.Impact(ImpactFeedback.Light),
        kType.Medium => () => HapticManager.Impact(ImpactFeedback.Midium),
        kType.Heavy => () => HapticManager.Impact(ImpactFeedback.Heavy),
        _ => HapticManager.Selection,
    };

    public override string ToString() => $"HapTicWithDuration({_mType})";
}
