using System.Diagnostics;

namespace Ricochet.Engine.Time;

/// <summary>The wall clock: local date and time, and real seconds since start.</summary>
public interface IClock
{
    DateTime Now { get; }
    DateTimeOffset UtcNow { get; }
    double ElapsedSeconds { get; }
}

/// <summary>The machine's clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public DateTime Now => DateTime.Now;
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
    public double ElapsedSeconds => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told: the headless host advances it with each fixed frame.</summary>
public sealed class SimulatedClock(DateTime start) : IClock
{
    private double _elapsed;

    public SimulatedClock() : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local)) { }

    public DateTime Now => start.AddSeconds(_elapsed);
    public DateTimeOffset UtcNow => new DateTimeOffset(start.ToUniversalTime()).AddSeconds(_elapsed);
    public double ElapsedSeconds => _elapsed;

    public void Advance(double seconds) => _elapsed += Math.Max(0, seconds);
}
