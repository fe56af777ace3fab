/*
 * Drives iterator-based routines for components, keeping them in one list in start order. Start
 * runs a body at once up to its first wait, and Tick later resumes each routine whose wait has
 * ended. Step records what was yielded in Waiting and WaitUntilTime, which IsWaitOver reads on
 * later ticks. Stopping only marks a routine; Tick removes it from the list at the end of its
 * pass.
 */
using System.Collections;
using Ricochet.Engine.Core;
using Ricochet.Engine.Time;

namespace Ricochet.Engine.Routines;

/// <summary>
/// Runs routines once per frame, after updates. A routine yields null (next frame), a wait object
/// (<see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>),
/// a nested <see cref="IEnumerator"/> or another <see cref="Routine"/>. A routine ends without finishing when its
/// component is destroyed or its object is deactivated or destroyed.
/// </summary>
public sealed class RoutineRunner
{
    private readonly EngineContext _engine;
    private readonly List<Routine> _routines = new();
    /// <summary>
    /// Running total of fixed steps, compared with the total a routine stored when it yielded
    /// WaitForFixedUpdate.
    /// </summary>
    private long _fixedStepsSeen;

    internal RoutineRunner(EngineContext engine) => _engine = engine;

    /// <summary>
    /// Includes routines that have stopped or finished since the last Tick swept the list.
    /// </summary>
    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var obj = owner.SceneObject;
        var routine = new Routine(owner, obj.ActivationEpoch);
        if (!obj.ActiveInHierarchy || owner.IsDestroyed)
        {
            _engine.Log.Warning($"[Routine] '{obj.Name}' is inactive; routine {body.GetType().Name} not started.");
            routine.IsRunning = false;
            return routine;
        }
        routine.Stack.Push(body);
        // Added before the first step, so a StopAll called from inside the body already finds this
        // routine.
        _routines.Add(routine);
        Step(routine);
        return routine;
    }

    /// <summary>
    /// Leaves the entries in the list, so indices stay valid when a routine calls this in the
    /// middle of a Tick.
    /// </summary>
    internal void StopAll(Component owner)
    {
        for (var i = 0; i < _routines.Count; i++)
        {
            if (_routines[i].Owner == owner) _routines[i].Stop();
        }
    }

    internal void OnFixedStep() => _fixedStepsSeen++;

    /// <summary>Advances every routine whose wait is over; routines started during this pass wait for the next frame.</summary>
    internal void Tick()
    {
        // The count is taken once because a step may append routines, which already ran their
        // first step in Start.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!IsAlive(r)) { r.Stop(); continue; }
            if (IsWaitOver(r)) Step(r);
        }

        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private bool IsAlive(Routine r)
    {
        if (!r.IsRunning) return false;
        var owner = r.Owner;
        if (owner.IsDestroyed) return false;
        var obj = owner.SceneObject;
        // The epoch must equal the one captured at start, so a changed epoch ends the routine even
        // if the object is active again.
        return !obj.IsDestroyed && obj.ActiveInHierarchy && obj.ActivationEpoch == r.Epoch;
    }

    private bool IsWaitOver(Routine r)
    {
        switch (r.Waiting)
        {
            case null:
                return true;
            case WaitForSeconds:
                return _engine.Time.TimeAsDouble >= r.WaitUntilTime - GameTime.Epsilon;
            case WaitForSecondsRealtime:
                return _engine.Time.RealtimeSinceStartup >= r.WaitUntilTime - GameTime.Epsilon;
            case WaitUntil u:
                return u.Condition();
            case WaitWhile w:
                return !w.Condition();
            case WaitForFixedUpdate:
                // If 7 steps were counted at the yield, the wait ends once the total reaches 8.
                return _fixedStepsSeen > (long)r.WaitUntilTime;
            case Routine other:
                // A waiter listed after the awaited routine resumes in the same pass that finishes
                // it; one listed before resumes next frame.
                return !other.IsRunning;
            default:
                return true;
        }
    }

    private void Step(Routine r)
    {
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                _engine.Log.Error($"[Routine] {r.Owner.GetType().Name} on '{r.Owner.SceneObjectOrNull?.Name}' threw: {e}");
                r.Stop();
                return;
            }

            // The body may have stopped itself or destroyed its owner during MoveNext; Stop
            // empties the stack, so the Pop below would throw.
            if (!r.IsRunning || !IsAlive(r)) { r.Stop(); return; }
            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }

            var current = top.Current;
            r.Waiting = current;
            switch (current)
            {
                case IEnumerator nested:
                    // The nested body starts in this same frame, and its parent likewise resumes
                    // without a frame's delay when it ends.
                    r.Waiting = null;
                    r.Stack.Push(nested);
                    continue;
                case WaitForSeconds s:
                    r.WaitUntilTime = _engine.Time.TimeAsDouble + s.Seconds;
                    if (s.Seconds <= 0f) r.Waiting = null;
                    return;
                case WaitForSecondsRealtime s:
                    r.WaitUntilTime = _engine.Time.RealtimeSinceStartup + s.Seconds;
                    return;
                case WaitForFixedUpdate:
                    r.WaitUntilTime = _fixedStepsSeen;
                    return;
                default:
                    return;
            }
        }

        if (r.Stack.Count == 0) r.IsRunning = false;
    }
}
