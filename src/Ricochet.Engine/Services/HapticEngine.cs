using Ricochet.Engine.Core;

namespace Ricochet.Engine.Services;

/// <summary>
/// The desktop haptic engine. A desktop has no vibration motor, so every request is recorded with its frame number:
/// development builds show the recent ones and tests read them. The record keeps the latest
/// <see cref="Capacity"/> requests.
/// </summary>
public sealed class HapticEngine : IHapticEngine
{
    /// <summary>Most requests kept; older ones are dropped first.</summary>
    public const int Capacity = 1024;

    private readonly EngineContext _engine;
    private readonly List<HapticRequest> _requests = new();

    public HapticEngine(EngineContext engine) => _engine = engine;

    /// <summary>The requests in the order they were made, oldest first.</summary>
    public IReadOnlyList<HapticRequest> Requests => _requests;

    /// <summary>Raised after every request (a development overlay listens).</summary>
    public event Action<HapticRequest>? Requested;

    public void Notification(int style) => Record(HapticKind.Notification, style);

    public void Impact(int style) => Record(HapticKind.Impact, style);

    public void Selection() => Record(HapticKind.Selection, 0);

    /// <summary>Forgets every recorded request.</summary>
    public void Clear() => _requests.Clear();

    private void Record(HapticKind kind, int style)
    {
        if (_requests.Count == Capacity) _requests.RemoveAt(0);
        var request = new HapticRequest(kind, style, _engine.Time.FrameCount);
        _requests.Add(request);
        Requested?.Invoke(request);
    }
}
