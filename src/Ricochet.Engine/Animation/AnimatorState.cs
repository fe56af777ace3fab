namespace Ricochet.Engine.Animation;

/// <summary>A state of an <see cref="Animator"/>: a clip, a playback speed, behaviours and outgoing transitions.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter of the animator added to the state's normalized time when its clip is sampled (a phase shift).</summary>
    public string? CycleOffsetParameter { get; set; }

    public List<StateBehaviour> Behaviours { get; } = new();
    public List<AnimatorTransition> Transitions { get; } = new();

    /// <summary>Adds a transition to the state named <paramref name="target"/>; configure it fluently.</summary>
    public AnimatorTransition AddTransition(string target)
    {
        var t = new AnimatorTransition(target);
        Transitions.Add(t);
        return t;
    }

    public AnimatorState AddBehaviour(StateBehaviour behaviour)
    {
        Behaviours.Add(behaviour);
        return this;
    }
}

/// <summary>
/// A way out of a state: taken when its trigger is set (the trigger is then consumed), every condition holds,
/// and, with an exit time, once the state's normalized time reached it. A transition without trigger,
/// condition or exit time is taken at the end of a non-looping clip.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string target) => Target = target;

    public string Target { get; }
    public string? Trigger { get; private set; }
    public float? ExitTime { get; private set; }
    public List<Func<Animator, bool>> Conditions { get; } = new();

    public AnimatorTransition OnTrigger(string trigger)
    {
        Trigger = trigger;
        return this;
    }

    public AnimatorTransition When(Func<Animator, bool> condition)
    {
        Conditions.Add(condition);
        return this;
    }

    public AnimatorTransition WhenBool(string parameter, bool value) => When(a => a.GetBool(parameter) == value);
    public AnimatorTransition WhenFloatGreater(string parameter, float threshold) => When(a => a.GetFloat(parameter) > threshold);
    public AnimatorTransition WhenFloatLess(string parameter, float threshold) => When(a => a.GetFloat(parameter) < threshold);

    /// <summary>Waits until the state's normalized time (cycles counted, 1 = end of the first) reaches <paramref name="normalizedTime"/>.</summary>
    public AnimatorTransition WithExitTime(float normalizedTime)
    {
        ExitTime = normalizedTime;
        return this;
    }
}

/// <summary>Logic attached to a state, told when the animator enters, updates and leaves it.</summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorState state) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorState state) { }
    public virtual void OnStateExit(Animator animator, AnimatorState state) { }
}

/// <summary>A component on the animator's object that receives the clip events by name.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string name);
}
