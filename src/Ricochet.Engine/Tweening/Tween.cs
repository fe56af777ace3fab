using Ricochet.Engine.Core;

namespace Ricochet.Engine.Tweening;

/// <summary>
/// A running animation of values over game time. A tween starts on the frame after it is created (the
/// <see cref="TweenRunner"/> advances it in the late-frame phase), captures its start values when its delay has
/// passed, and ends by completing (its completion callbacks fire) or by being killed. A tween bound to a scene
/// object (its target) ends without completing when that object is destroyed.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private Action? _onUpdate;
    private Action? _onStart;
    private Action? _onKill;

    internal Sequence? Parent;
    internal SceneObject? BoundObject;

    public object? Target { get; private set; }
    /// <summary>Length of one cycle in seconds.</summary>
    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    /// <summary>Number of cycles; −1 loops without end.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public Ease Ease { get; private set; } = TweenRunner.DefaultEase;
    /// <summary>Advanced by wall-clock time, unaffected by the time scale.</summary>
    public bool IsUnscaled { get; private set; }
    /// <summary>False once it completed or was killed.</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsPlaying => IsActive && !IsPaused;
    public bool HasStarted { get; private set; }
    /// <summary>Seconds since it was first advanced, the delay included.</summary>
    public float Elapsed { get; private set; }
    /// <summary>Delay plus every cycle; infinite for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    internal void SetEaseCore(Ease ease) => Ease = ease;
    internal void SetDelayCore(float delay) => Delay = MathF.Max(0f, delay);
    internal void SetUpdateCore(bool unscaled) => IsUnscaled = unscaled;
    internal void SetLoopsCore(int loops, LoopType type)
    {
        Loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        LoopType = type;
    }

    internal void SetTargetCore(object? target)
    {
        Target = target;
        BoundObject = target switch
        {
            SceneObject o => o,
            Component c => c.SceneObjectOrNull,
            Transform t => t.SceneObject,
            _ => null,
        };
    }

    internal void AddOnComplete(Action action) => _onComplete += action;
    internal void AddOnUpdate(Action action) => _onUpdate += action;
    internal void AddOnStart(Action action) => _onStart += action;
    internal void AddOnKill(Action action) => _onKill += action;

    public void Pause() => IsPaused = true;
    public void Play() => IsPaused = false;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and fires its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            if (Loops >= 0)
            {
                Goto(TotalDuration, asChild: true);
            }
            else
            {
                if (!HasStarted)
                {
                    HasStarted = true;
                    Startup();
                }
                Apply(Duration, 0, false);
            }
            Finish();
            return;
        }
        IsActive = false;
        _onKill?.Invoke();
    }

    /// <summary>Jumps to the end and completes (<c>Kill(true)</c>).</summary>
    public void Complete() => Kill(true);

    /// <summary>Captures the start values; runs once, when the delay has passed.</summary>
    internal abstract void Startup();

    /// <summary>Poses the values at <paramref name="time"/> seconds into a cycle (already mirrored for backward cycles).</summary>
    internal abstract void Apply(float time, int loop, bool reversed);

    /// <summary>Returns true when the runner should drop the tween.</summary>
    internal bool Advance(float deltaTime)
    {
        if (!IsActive) return true;
        if (BoundObject != null && (BoundObject.IsDestroyed || BoundObject.IsPendingDestroy))
        {
            Kill();
            return true;
        }
        if (IsPaused) return false;
        Goto(Elapsed + deltaTime, asChild: false);
        return !IsActive;
    }

    /// <summary>Poses the tween <paramref name="elapsed"/> seconds after it began (delay included).</summary>
    internal void Goto(float elapsed, bool asChild)
    {
        Elapsed = elapsed;
        if (elapsed < Delay && !HasStarted) return;
        var position = MathF.Max(0f, elapsed - Delay);
        if (!HasStarted)
        {
            HasStarted = true;
            Startup();
            _onStart?.Invoke();
        }

        var d = Duration;
        int loop;
        float loopTime;
        bool done;
        if (d <= 0f || float.IsInfinity(d) && Loops < 0)
        {
            done = d <= 0f;
            loop = 0;
            loopTime = d <= 0f ? 0f : position;
        }
        else
        {
            loop = (int)MathF.Floor(position / d);
            done = Loops >= 0 && loop >= Loops;
            if (done)
            {
                loop = Loops - 1;
                loopTime = d;
            }
            else
            {
                loopTime = position - loop * d;
            }
        }
        var reversed = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        Apply(reversed ? d - loopTime : loopTime, loop, reversed);
        _onUpdate?.Invoke();

        if (!done)
        {
            if (asChild) IsComplete = false;
            return;
        }
        if (asChild)
        {
            if (IsComplete) return;
            IsComplete = true;
            _onComplete?.Invoke();
        }
        else
        {
            Finish();
        }
    }

    private void Finish()
    {
        if (!IsActive) return;
        var alreadyComplete = IsComplete;
        IsComplete = true;
        IsActive = false;
        if (!alreadyComplete) _onComplete?.Invoke();
        _onKill?.Invoke();
    }
}
