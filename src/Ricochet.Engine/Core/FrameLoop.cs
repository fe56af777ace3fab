namespace Ricochet.Engine.Core;

/// <summary>
/// The registry of active, enabled components and the per-phase calls over them. Registration order is
/// update order. Slots freed during a pass are compacted at the end of the frame, so a pass never allocates.
/// </summary>
public sealed class FrameLoop
{
    private readonly List<Component?> _live = new();
    private readonly List<Component> _pendingStart = new();
    private int _holes;
    private readonly EngineContext _engine;

    internal FrameLoop(EngineContext engine) => _engine = engine;

    public int LiveCount => _live.Count - _holes;

    internal void Register(Component c)
    {
        c.LiveIndex = _live.Count;
        _live.Add(c);
        if (!c.Started && !c.PendingStart)
        {
            c.PendingStart = true;
            _pendingStart.Add(c);
        }
    }

    internal void Unregister(Component c)
    {
        if (c.LiveIndex < 0) return;
        _live[c.LiveIndex] = null;
        c.LiveIndex = -1;
        _holes++;
    }

    internal void RunStarts()
    {
        // Starts may enable further components; they start in this pass as well.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            c.PendingStart = false;
            if (c.Started || !c.IsEnabledAndRegistered || c.IsDestroyed) continue;
            c.Started = true;
            Invoke(c, Phase.Start);
        }
        _pendingStart.Clear();
    }

    internal void Run(Phase phase)
    {
        var count = _live.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _live[i];
            if (c == null || !c.Started) continue;
            Invoke(c, phase);
        }
    }

    internal void Compact()
    {
        if (_holes == 0) return;
        var write = 0;
        for (var i = 0; i < _live.Count; i++)
        {
            var c = _live[i];
            if (c == null) continue;
            c.LiveIndex = write;
            _live[write++] = c;
        }
        _live.RemoveRange(write, _live.Count - write);
        _holes = 0;
    }

    private void Invoke(Component c, Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.Start: c.Start(); break;
                case Phase.Update: c.Update(); break;
                case Phase.LateUpdate: c.LateUpdate(); break;
                case Phase.FixedUpdate: c.FixedUpdate(); break;
            }
        }
        catch (Exception e)
        {
            // One faulty component must not stop the frame for everyone else.
            _engine.Log.Error($"[Engine] {c.GetType().Name}.{phase} on '{c.SceneObjectOrNull?.Name}' threw: {e}");
            if (_engine.RethrowComponentExceptions) throw;
        }
    }

    internal enum Phase { Start, Update, LateUpdate, FixedUpdate }
}
