namespace Ricochet.Engine.Services;

/// <summary>Remote values for tests: the test decides what is ready and when values are delivered.</summary>
public sealed class ScriptedRemoteValues : IRemoteValues
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private Action? _updated;

    public event Action? Updated
    {
        add => _updated += value;
        remove => _updated -= value;
    }

    public bool IsReady { get; set; }

    /// <summary>Number of handlers attached to <see cref="Updated"/>.</summary>
    public int SubscriberCount => _updated?.GetInvocationList().Length ?? 0;

    /// <summary>Number of times <see cref="RaiseUpdated"/> was asked for.</summary>
    public int RaiseRequests { get; private set; }

    public void RaiseUpdated()
    {
        RaiseRequests++;
        if (IsReady) _updated?.Invoke();
    }

    public string GetValue(string key, string defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Makes <paramref name="values"/> the current set, marks them ready and announces them.</summary>
    public void Deliver(IReadOnlyDictionary<string, string> values)
    {
        _values.Clear();
        foreach (var (k, v) in values) _values[k] = v;
        IsReady = true;
        _updated?.Invoke();
    }
}
