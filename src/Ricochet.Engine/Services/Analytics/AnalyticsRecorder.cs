using Ricochet.Engine.Core;

namespace Ricochet.Engine.Services.Analytics;

/// <summary>Writes analytics records of one session to the event queue; shared by the desktop's analytics services.</summary>
public sealed class AnalyticsRecorder
{
    private readonly EngineContext _engine;

    public AnalyticsRecorder(EngineContext engine, EventQueue queue)
    {
        _engine = engine;
        Queue = queue;
        Session = Guid.NewGuid().ToString("N");
    }

    public EventQueue Queue { get; }
    public string Session { get; }

    public AnalyticsRecord Record(string category, string id, double? value = null, IReadOnlyDictionary<string, string>? fields = null)
    {
        var now = _engine.Clock.UtcNow;
        return Queue.Append(seq => AnalyticsRecord.Create(seq, now, Session, category, id, value, fields));
    }
}
