namespace Ricochet.Engine.Tweening;

/// <summary>Fluent settings of a tween; each returns the tween itself.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween { tween.SetEaseCore(ease); return tween; }
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween { tween.SetDelayCore(seconds); return tween; }

    /// <summary>Number of cycles (−1: endless) and how each next cycle starts.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween { tween.SetLoopsCore(loops, type); return tween; }

    /// <summary>True: advance by wall-clock time, ignoring the time scale.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween { tween.SetUpdateCore(unscaled); return tween; }

    /// <summary>Binds the tween to a target: a scene object, component or transform ends it when destroyed.</summary>
    public static T SetTarget<T>(this T tween, object target) where T : Tween { tween.SetTargetCore(target); return tween; }

    public static T OnComplete<T>(this T tween, Action action) where T : Tween { tween.AddOnComplete(action); return tween; }
    public static T OnUpdate<T>(this T tween, Action action) where T : Tween { tween.AddOnUpdate(action); return tween; }
    public static T OnStart<T>(this T tween, Action action) where T : Tween { tween.AddOnStart(action); return tween; }

    /// <summary>Called once when the tween ends, whether completed or killed.</summary>
    public static T OnKill<T>(this T tween, Action action) where T : Tween { tween.AddOnKill(action); return tween; }
}
