/*
 * Presents GameTime as a TimeProvider clock and fires its timers from Tick, on the caller's
 * thread. Change arms a timer by setting its due time in game seconds and adding it to _timers.
 * Tick collects the due ones, sorts them and calls Fire, which reschedules or removes each timer
 * before running its callback.
 */
namespace Ricochet.Engine.Time;

/// <summary>
/// A <see cref="TimeProvider"/> that reads game time. Timers created on it fire from the frame loop
/// (after updates), on the first frame whose game time reaches their due time, so they are deterministic
/// under the headless host.
/// </summary>
public sealed class EngineTimeProvider : TimeProvider
{
    private const long Frequency = TimeSpan.TicksPerSecond;
    private readonly GameTime _time;
    private readonly List<EngineTimer> _timers = new();
    private readonly List<EngineTimer> _due = new();
    private readonly DateTimeOffset _start;

    internal EngineTimeProvider(GameTime time, DateTimeOffset start)
    {
        _time = time;
        _start = start;
    }

    public override long TimestampFrequency => Frequency;
    public override long GetTimestamp() => (long)(_time.TimeAsDouble * Frequency);
    public override DateTimeOffset GetUtcNow() => _start + TimeSpan.FromSeconds(_time.TimeAsDouble);

    public int ActiveTimerCount => _timers.Count;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new EngineTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Fires every timer that is due, in due-time order (creation order on ties).</summary>
    internal void Tick()
    {
        if (_timers.Count == 0) return;
        // Summed frame times can land just short of a deadline; the slack keeps such a timer from
        // slipping a frame.
        var now = _time.TimeAsDouble + GameTime.Epsilon;
        _due.Clear();
        // Callbacks can add or remove timers, so the due ones are copied out first; a timer
        // created by a callback waits for the next Tick.
        for (var i = 0; i < _timers.Count; i++)
        {
            if (_timers[i].DueTime <= now) _due.Add(_timers[i]);
        }
        if (_due.Count == 0) return;
        if (_due.Count > 1) _due.Sort(ByDueTime);
        for (var i = 0; i < _due.Count; i++) _due[i].Fire(now);
        _due.Clear();
    }

    private static readonly Comparer<EngineTimer> ByDueTime =
        Comparer<EngineTimer>.Create(static (a, b) => a.DueTime != b.DueTime ? a.DueTime.CompareTo(b.DueTime) : a.Sequence.CompareTo(b.Sequence));
    private long _sequence;

    private void Schedule(EngineTimer timer)
    {
        // Each arming takes a new number, so on equal due times a timer re-armed through Change
        // goes after those armed earlier.
        timer.Sequence = _sequence++;
        if (!_timers.Contains(timer)) _timers.Add(timer);
    }

    private void Unschedule(EngineTimer timer) => _timers.Remove(timer);

    private sealed class EngineTimer(EngineTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        private double _period = -1;
        private bool _disposed;
        public double DueTime = double.MaxValue;
        public long Sequence;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (_disposed) return false;
            _period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? -1 : period.TotalSeconds;
            if (dueTime == Timeout.InfiniteTimeSpan)
            {
                DueTime = double.MaxValue;
                owner.Unschedule(this);
                return true;
            }
            DueTime = owner._time.TimeAsDouble + Math.Max(0, dueTime.TotalSeconds);
            owner.Schedule(this);
            return true;
        }

        public void Fire(double now)
        {
            // An earlier callback in the same Tick may have disposed this timer or postponed it.
            if (_disposed || DueTime > now) return;
            if (_period > 0)
            {
                // Counting from the old due time avoids drift. A 0.1 s timer due at 1.0 but
                // reached at 1.35 fires once now, and its 1.1 firing follows on the next Tick.
                DueTime += _period;
            }
            else
            {
                // Disarming comes before the callback, so a Change made inside it stays in force.
                DueTime = double.MaxValue;
                owner.Unschedule(this);
            }
            callback(state);
        }

        public void Dispose()
        {
            _disposed = true;
            owner.Unschedule(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
