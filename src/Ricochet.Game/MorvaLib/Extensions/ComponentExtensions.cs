using System.Collections;
using Ricochet.Engine.Core;
using Ricochet.Engine.Routines;

namespace MorvaLib.Extensions;

/// <summary>Delayed calls on scene components.</summary>
public static class ComponentExtensions
{
    /// <summary>
    /// Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time, unless the
    /// component's object is destroyed or deactivated first. Returns at once.
    /// </summary>
    public static Routine CallAfter(this Component component, float delay, Action action) =>
        component.StartRoutine(DelayMethod(delay, action));

    /// <summary>A routine that waits <paramref name="waitTime"/> seconds of game time, then calls <paramref name="action"/>.</summary>
    public static IEnumerator DelayMethod(float waitTime, Action action)
    {
        yield return new WaitForSeconds(waitTime);
        action();
    }
}
