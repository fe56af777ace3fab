/*
 * Runs registered work items once per Tick, passing each the current GameTime frame count, and
 * keeps those whose MoveNext returns true. Register fills one of two lists, so callbacks never
 * change the one being iterated.
 */
using R3;

namespace Ricochet.Engine.Time;

/// <summary>An R3 frame provider driven by the engine's frame loop (work items run after updates).</summary>
public sealed class EngineFrameProvider : FrameProvider
{
    private readonly GameTime _time;
    private readonly List<IFrameRunnerWorkItem> _items = new();
    private readonly List<IFrameRunnerWorkItem> _added = new();
    private bool _running;

    internal EngineFrameProvider(GameTime time) => _time = time;

    public override long GetFrameCount() => _time.FrameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        // An item registered from inside MoveNext waits in _added and first runs at the next Tick.
        if (_running) _added.Add(callback);
        else _items.Add(callback);
    }

    internal void Tick()
    {
        if (_items.Count == 0 && _added.Count == 0) return;
        _items.AddRange(_added);
        _added.Clear();
        _running = true;
        var frame = _time.FrameCount;
        var write = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            bool keep;
            try
            {
                keep = item.MoveNext(frame);
            }
            catch (Exception e)
            {
                ObservableSystem.GetUnhandledExceptionHandler()(e);
                keep = false;
            }
            // Compacts in place and keeps order: if B of A, B, C ends, C moves to slot 1 and
            // RemoveRange drops one slot.
            if (keep) _items[write++] = item;
        }
        _items.RemoveRange(write, _items.Count - write);
        _running = false;
    }
}
