using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Ricochet.Engine.Core;

/// <summary>
/// The registry of active, enabled components and the per-phase calls over them. Registration order is
/// update order. Slots freed during a pass are compacted at the end of the frame, so a pass never allocates.
/// Each phase walks only the components whose type overrides its hook.
/// </summary>
public sealed class FrameLoop
{
    private static readonly ConcurrentDictionary<Type, Hooks> HooksByType = new();

    private readonly List<Component?> _live = new();
    private readonly PhaseList _update = new();
    private readonly PhaseList _lateUpdate = new();
    private readonly PhaseList _fixedUpdate = new();
    private readonly List<Component> _pendingStart = new();
    private int _holes;
    private int _passFrom;
    private int _passAt;
    // The slots of the running pass, and the component it was calling when that one was removed (for the fault report).
    private Component[]? _walking;
    private Component? _removedCaller;
    private readonly EngineContext _engine;

    internal FrameLoop(EngineContext engine) => _engine = engine;

    public int LiveCount => _live.Count - _holes;

    internal void Register(Component c)
    {
        c.LiveIndex = _live.Count;
        _live.Add(c);
        var hooks = HooksByType.GetOrAdd(c.GetType(), HooksOf);
        if ((hooks & Hooks.Update) != 0) c.UpdateIndex = _update.Add(c);
        if ((hooks & Hooks.LateUpdate) != 0) c.LateUpdateIndex = _lateUpdate.Add(c);
        if ((hooks & Hooks.FixedUpdate) != 0) c.FixedUpdateIndex = _fixedUpdate.Add(c);
        if (!c.Started && !c.PendingStart)
        {
            c.PendingStart = true;
            _pendingStart.Add(c);
        }
    }

    internal void Unregister(Component c)
    {
        if (c.LiveIndex < 0) return;
        if (_walking != null)
        {
            var at = _passFrom + _passAt;
            if ((uint)at < (uint)_walking.Length && _walking[at] == c) _removedCaller = c;
        }
        _live[c.LiveIndex] = null;
        c.LiveIndex = -1;
        _holes++;
        _update.Remove(ref c.UpdateIndex);
        _lateUpdate.Remove(ref c.LateUpdateIndex);
        _fixedUpdate.Remove(ref c.FixedUpdateIndex);
    }

    /// <summary>
    /// The components of one phase in a plain array, in registration order. A removed one leaves the vacant marker in
    /// its slot until the end of the frame, so a pass needs no null test; a pass walks the array it started with, and a
    /// removal reaches that array too when the list has grown since.
    /// </summary>
    private sealed class PhaseList
    {
        public Component[] Items = new Component[16];
        public int Count;
        public Component[]? Passing;

        public int Add(Component c)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count] = c;
            return Count++;
        }

        public void Remove(ref int index)
        {
            if (index < 0) return;
            Items[index] = Vacant;
            if (Passing != null && index < Passing.Length) Passing[index] = Vacant;
            index = -1;
        }
    }

    /// <summary>Stands in a freed slot until the end of the frame: it has started and its hooks do nothing.</summary>
    private sealed class VacantSlot : Component
    {
        public VacantSlot() => Started = true;
    }

    private static readonly VacantSlot Vacant = new();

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
        switch (phase)
        {
            case Phase.Update: Run<UpdateCall>(_update, phase); break;
            case Phase.LateUpdate: Run<LateUpdateCall>(_lateUpdate, phase); break;
            case Phase.FixedUpdate: Run<FixedUpdateCall>(_fixedUpdate, phase); break;
        }
    }

    // One protected region for the whole pass (entering it costs nothing); a component that throws is reported and the
    // pass goes on with the next one. Components registered during the pass wait for the next frame.
    private void Run<TCall>(PhaseList list, Phase phase) where TCall : struct, IPhaseCall
    {
        var items = list.Items;
        var count = list.Count;
        var from = 0;
        _passFrom = _passAt = 0;
        _walking = list.Passing = items;
        try
        {
            while (from < count)
            {
                try
                {
                    Pass<TCall>(items, from, count);
                    from = count;
                }
                catch (Exception e)
                {
                    var at = _passFrom + _passAt;
                    from = at + 1;
                    // Its slot is vacant when it was disabled before it threw.
                    var c = items[at] == Vacant ? _removedCaller : items[at];
                    // One faulty component must not stop the frame for everyone else.
                    _engine.Log.Error($"[Engine] {c?.GetType().Name}.{phase} on '{c?.SceneObjectOrNull?.Name}' threw: {e}");
                    if (_engine.RethrowComponentExceptions) throw;
                }
            }
        }
        finally
        {
            _walking = list.Passing = null;
            _removedCaller = null;
        }
    }

    // The loop itself holds no handler, so its counter stays in a register; the position of the component being called
    // is noted for the handler above. Kept out of line: inlined into the method with the handler, its locals would live
    // on the stack.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Pass<TCall>(Component[] items, int from, int count) where TCall : struct, IPhaseCall
    {
        _passFrom = from;
        _passAt = 0;
        // Over a span of exactly the pass's slots the loop needs no bounds checks.
        var slots = new ReadOnlySpan<Component>(items, from, count - from);
        for (var i = 0; i < slots.Length; i++)
        {
            var c = slots[i];
            if (default(TCall).MayMeetUnstarted && !c.Started) continue;
            _passAt = i;
            default(TCall).Call(c);
        }
    }

    private interface IPhaseCall
    {
        /// <summary>
        /// Whether the pass can find components whose Start has not run yet: fixed steps run before the frame's
        /// starts, and late updates see components enabled during updates. Updates follow the starts directly, and
        /// components enabled during them lie past the pass's end, so every one they meet has started.
        /// </summary>
        bool MayMeetUnstarted { get; }
        void Call(Component c);
    }

    private readonly struct UpdateCall : IPhaseCall
    {
        public bool MayMeetUnstarted => false;
        public void Call(Component c) => c.Update();
    }

    private readonly struct LateUpdateCall : IPhaseCall
    {
        public bool MayMeetUnstarted => true;
        public void Call(Component c) => c.LateUpdate();
    }

    private readonly struct FixedUpdateCall : IPhaseCall
    {
        public bool MayMeetUnstarted => true;
        public void Call(Component c) => c.FixedUpdate();
    }

    internal void Compact()
    {
        if (_holes == 0) return;
        Compact(_update, Phase.Update);
        Compact(_lateUpdate, Phase.LateUpdate);
        Compact(_fixedUpdate, Phase.FixedUpdate);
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

    private static void Compact(PhaseList list, Phase phase)
    {
        var items = list.Items;
        var write = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var c = items[i];
            if (c == Vacant) continue;
            switch (phase)
            {
                case Phase.Update: c.UpdateIndex = write; break;
                case Phase.LateUpdate: c.LateUpdateIndex = write; break;
                default: c.FixedUpdateIndex = write; break;
            }
            items[write++] = c;
        }
        Array.Clear(items, write, list.Count - write);
        list.Count = write;
    }

    // Which of the per-frame hooks a component type overrides; the others need not be called.
    private static Hooks HooksOf(Type type)
    {
        var hooks = Hooks.None;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            if (Overrides(t, nameof(Component.Update))) hooks |= Hooks.Update;
            if (Overrides(t, nameof(Component.LateUpdate))) hooks |= Hooks.LateUpdate;
            if (Overrides(t, nameof(Component.FixedUpdate))) hooks |= Hooks.FixedUpdate;
        }
        return hooks;
    }

    private static bool Overrides(Type t, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var m in t.GetMethods(flags))
        {
            if (m.Name == name && m.IsVirtual && m.GetParameters().Length == 0 && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }

    [Flags]
    private enum Hooks
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        FixedUpdate = 4,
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
