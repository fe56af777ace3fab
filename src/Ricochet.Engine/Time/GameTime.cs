namespace Ricochet.Engine.Time;

/// <summary>
/// Game time (scaled, capped per frame, advanced by the frame loop) and wall-clock time (real seconds since start).
/// </summary>
public sealed class GameTime
{
    /// <summary>Tolerance for comparing accumulated frame times with deadlines.</summary>
    public const double Epsilon = 1e-7;

    private double _time;
    private double _unscaledTime;

    /// <summary>Longest frame the loop accepts; a stall beyond it is cut short so physics cannot explode.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float FixedDeltaTime { get; set; } = 1f / 60f;
    public float TimeScale { get; set; } = 1f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start.</summary>
    public float Time => (float)_time;
    public double TimeAsDouble => _time;
    public double UnscaledTime => _unscaledTime;

    /// <summary>Game seconds at the start of the current fixed step while fixed steps run.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Wall-clock seconds since start.</summary>
    public double RealtimeSinceStartup { get; internal set; }

    public long FrameCount { get; private set; }

    /// <summary>True while fixed steps run (so <see cref="DeltaTime"/> reads the fixed step).</summary>
    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(double realDelta, double wallClockNow)
    {
        var capped = Math.Clamp(realDelta, 0.0, MaximumDeltaTime);
        UnscaledDeltaTime = (float)capped;
        DeltaTime = (float)(capped * TimeScale);
        _time += capped * TimeScale;
        _unscaledTime += capped;
        RealtimeSinceStartup = wallClockNow;
        FrameCount++;
    }

    internal void SetFixed(bool inFixed, float currentDelta)
    {
        InFixedStep = inFixed;
        DeltaTime = currentDelta;
    }
}
