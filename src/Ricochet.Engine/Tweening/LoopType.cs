namespace Ricochet.Engine.Tweening;

/// <summary>How a looping tween starts its next cycle.</summary>
public enum LoopType
{
    /// <summary>Each cycle runs again from the start.</summary>
    Restart,
    /// <summary>Cycles alternate forwards and backwards (ping-pong).</summary>
    Yoyo,
}
