using System.Collections;
using Ricochet.Engine.Core;

namespace Ricochet.Engine.Routines;

/// <summary>A running frame-driven routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();

    internal Routine(Component owner, int epoch)
    {
        Owner = owner;
        Epoch = epoch;
    }

    public Component Owner { get; }
    internal int Epoch { get; }
    internal object? Waiting { get; set; }
    internal double WaitUntilTime { get; set; }

    /// <summary>False once the routine has finished, was stopped, or its object went away.</summary>
    public bool IsRunning { get; internal set; } = true;

    public void Stop()
    {
        IsRunning = false;
        Stack.Clear();
        Waiting = null;
    }
}

/// <summary>Waits the given seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of wall-clock time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition is true (checked once per frame, after updates).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits while the condition is true.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits for the next fixed step to have run.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}
