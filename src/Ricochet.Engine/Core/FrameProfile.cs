namespace Ricochet.Engine.Core;

/// <summary>Microseconds spent in each phase of the last frame.</summary>
public struct FrameProfile
{
    /// <summary>Input sampling and the input systems (event system).</summary>
    public double Input;
    /// <summary>Fixed updates of components.</summary>
    public double FixedUpdate;
    /// <summary>Fixed-step systems (physics with its events).</summary>
    public double FixedSystems;
    /// <summary>Start hooks, updates, routines, timers and frame callbacks.</summary>
    public double Update;
    /// <summary>Late updates of components.</summary>
    public double LateUpdate;
    /// <summary>Late-frame systems (tweens, animators, render world).</summary>
    public double LateSystems;
    /// <summary>Drawing.</summary>
    public double Render;
    /// <summary>End-of-frame destruction.</summary>
    public double EndOfFrame;
}
