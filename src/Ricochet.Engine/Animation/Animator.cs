/*
 * Plays one procedural clip at a time, with no blending: a change of state cuts straight to the
 * new clip's first pose. The setters for triggers, floats and bools only store values, which
 * transitions read when Advance next runs. Advance enters the default state if none is current,
 * tries the transitions, and moves time on only when none was taken. Play and a taken transition
 * both go through Enter, which resets the time, fires the events at time 0 and samples the clip.
 * The time is kept in seconds and divided by the clip's length wherever cycles are needed.
 */
using Ricochet.Engine.Core;

namespace Ricochet.Engine.Animation;

/// <summary>
/// A state machine of procedural clips. Each frame, in the late-frame phase (<see cref="AnimatorSystem"/>): the
/// transitions of "any state" and then of the current state are checked in order and the first that applies is
/// taken (exit behaviours of the old state, then entry behaviours of the new one, at time 0); otherwise time
/// advances, events passed since the last frame fire (to <see cref="EventFired"/> and to every
/// <see cref="IAnimationEventReceiver"/> on the object), and the clip poses the bones.
/// Triggers stay set until a transition consumes them or they are reset.
/// </summary>
public sealed partial class Animator : Component
{
    private readonly Dictionary<string, AnimatorState> _states = new();
    private readonly HashSet<string> _triggers = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, bool> _bools = new();
    private readonly List<IAnimationEventReceiver> _receivers = new();
    private AnimationPose? _pose;
    private string? _defaultState;
    /// <summary>
    /// Seconds since the state was entered, scaled by speed and not wrapped when a clip loops: 2.5
    /// s in a 1 s clip reads as 2.5 cycles.
    /// </summary>
    private float _time;

    public AnimatorState? CurrentState { get; private set; }
    public string? CurrentStateName => CurrentState?.Name;
    public float Speed { get; set; } = 1f;

    /// <summary>Time in the current state as cycles of its clip (1 = one full clip).</summary>
    public float NormalizedTime => CurrentState?.Clip is { } c ? _time / c.Length : 0f;

    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    public event Action<string>? EventFired;

    /// <summary>
    /// The first state added becomes the default unless one was already named; adding a name again
    /// replaces the stored state.
    /// </summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        var s = new AnimatorState(name, clip);
        _states[name] = s;
        _defaultState ??= name;
        return s;
    }

    public AnimatorState? GetState(string name) => _states.TryGetValue(name, out var s) ? s : null;

    /// <summary>
    /// Looked up by Advance only while there is no current state; until the name matches an added
    /// state, Advance does nothing.
    /// </summary>
    public string? DefaultState
    {
        get => _defaultState;
        set => _defaultState = value;
    }

    public AnimatorTransition AddAnyStateTransition(string target)
    {
        var t = new AnimatorTransition(target);
        AnyStateTransitions.Add(t);
        return t;
    }

    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public bool IsInState(string name) => CurrentState?.Name == name;

    /// <summary>Switches to a state at once (behaviours are told), from its start.</summary>
    public void Play(string stateName)
    {
        // Naming the current state restarts it, with its exit and entry behaviours run again.
        if (_states.TryGetValue(stateName, out var s)) Enter(s);
        else Engine.Log.Warning($"[Animator] {Name}: no state \"{stateName}\".");
    }

    protected internal override void OnEnable() => AnimatorSystem.Of(Engine).Animators.Add(this);
    /// <summary>
    /// State, time and parameters are kept, so enabling again resumes where playback stopped.
    /// </summary>
    protected internal override void OnDisable() => AnimatorSystem.Of(Engine).Animators.Remove(this);

    internal void Advance(float deltaTime)
    {
        if (CurrentState == null)
        {
            if (_defaultState == null || !_states.TryGetValue(_defaultState, out var first)) return;
            Enter(first);
        }
        if (TryTransition())
        {
            // The new state was already posed at time 0 by Enter, so this frame's delta time is
            // not added to it.
            RunInverseKinematics();
            return;
        }

        var state = CurrentState!;
        var clip = state.Clip;
        var before = _time;
        _time += deltaTime * state.Speed * Speed;
        if (clip != null)
        {
            FireEvents(clip, before / clip.Length, _time / clip.Length);
            // The offset shifts only the pose, not events or exit times. A looping clip at 1.75
            // cycles with offset 0.5 gives 2.25 and samples 0.25; a non-looping one holds its end
            // pose at 1.
            var n = _time / clip.Length + CycleOffset(state);
            Sample(clip, clip.Loop ? n - MathF.Floor(n) : MathF.Min(n, 1f));
        }
        for (var i = 0; i < state.Behaviours.Count; i++) state.Behaviours[i].OnStateUpdate(this, state);
        RunInverseKinematics();
    }

    private bool TryTransition()
    {
        var state = CurrentState!;
        foreach (var t in AnyStateTransitions)
        {
            // Skipping the current state keeps a transition whose conditions stay true from
            // re-entering its target every frame.
            if (t.Target != state.Name && Applies(t, state)) return Take(t);
        }
        foreach (var t in state.Transitions)
        {
            if (Applies(t, state)) return Take(t);
        }
        return false;
    }

    private bool Applies(AnimatorTransition t, AnimatorState state)
    {
        if (t.Trigger != null && !_triggers.Contains(t.Trigger)) return false;
        var n = state.Clip != null ? _time / state.Clip.Length : 0f;
        // Exit time counts whole cycles, so 1.5 on a looping clip means halfway through the second
        // pass. A state without a clip stays at 0.
        if (t.ExitTime is { } exit && n < exit) return false;
        // A transition with no trigger, exit time or condition waits for a non-looping clip to
        // finish; on a looping clip or no clip it does not apply.
        if (t.Trigger == null && t.ExitTime == null && t.Conditions.Count == 0 && (state.Clip == null || state.Clip.Loop || n < 1f)) return false;
        foreach (var c in t.Conditions)
        {
            if (!c(this)) return false;
        }
        return true;
    }

    private bool Take(AnimatorTransition t)
    {
        if (!_states.TryGetValue(t.Target, out var target))
        {
            Engine.Log.Warning($"[Animator] {Name}: no state \"{t.Target}\".");
            // Consumed even on failure, so the warning is not repeated each frame for one trigger.
            if (t.Trigger != null) _triggers.Remove(t.Trigger);
            return false;
        }
        // Removed before Enter, so that a behaviour setting the same trigger during the change is
        // not undone.
        if (t.Trigger != null) _triggers.Remove(t.Trigger);
        Enter(target);
        return true;
    }

    private void Enter(AnimatorState next)
    {
        var previous = CurrentState;
        if (previous != null)
        {
            for (var i = 0; i < previous.Behaviours.Count; i++) previous.Behaviours[i].OnStateExit(this, previous);
        }
        CurrentState = next;
        _time = 0f;
        if (next.Clip != null)
        {
            // The range is open at its start, so -1 lets events at exactly 0 fire on entry; the
            // next advance starts from 0 and leaves them out.
            FireEvents(next.Clip, -1f, 0f);
            Sample(next.Clip, 0f);
        }
        for (var i = 0; i < next.Behaviours.Count; i++) next.Behaviours[i].OnStateEnter(this, next);
    }

    private float CycleOffset(AnimatorState state) => state.CycleOffsetParameter is { } p ? GetFloat(p) : 0f;

    private void Sample(AnimationClip clip, float normalizedTime)
    {
        _pose ??= new AnimationPose(Transform);
        try
        {
            clip.Sample(_pose, normalizedTime);
        }
        finally
        {
            // Applied even if the clip throws, so gathered bone values do not linger into the next
            // sample.
            _pose.Apply();
        }
    }

    // Fires the events whose times lie in (from, to], cycles counted for looping clips.
    private void FireEvents(AnimationClip clip, float from, float to)
    {
        if (clip.Events.Count == 0 || to <= from) return;
        if (!clip.Loop)
        {
            // Once a non-looping clip has ended both bounds become 1, leaving an empty range.
            from = MathF.Min(from, 1f);
            to = MathF.Min(to, 1f);
        }
        // Without the floor of 0, entry from -1 would include cycle -1, where an event at time 1
        // lands on 0 and fires too early.
        var firstCycle = (int)MathF.Floor(MathF.Max(from, 0f));
        var lastCycle = (int)MathF.Floor(to);
        for (var cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            foreach (var e in clip.Events)
            {
                // From 0.9 to 1.2 cycles, an event at 0.1 is tested at 0.1 and 1.1, and fires for
                // the second.
                var at = cycle + e.NormalizedTime;
                if (at > from && at <= to) Raise(e.Name);
            }
        }
    }

    private void Raise(string name)
    {
        EventFired?.Invoke(name);
        _receivers.Clear();
        SceneObject.GetComponents(_receivers);
        for (var i = 0; i < _receivers.Count; i++) _receivers[i].OnAnimationEvent(name);
    }
}
