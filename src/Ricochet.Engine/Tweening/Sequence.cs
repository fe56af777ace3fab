namespace Ricochet.Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks played as one tween. A nested tween captures its start values
/// when the timeline first reaches it, so consecutive moves chain from where the previous one ended.
/// Callbacks fire when the play head passes their time (also on backward cycles of a ping-pong loop).
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private float _lastAppendStart;
    private float _lastTime = -1f;
    private int _lastLoop;

    internal Sequence() { }

    /// <summary>Adds <paramref name="tween"/> after everything already in the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        _lastAppendStart = Duration;
        return Insert(Duration, tween);
    }

    /// <summary>Adds <paramref name="tween"/> at the start time of the previously appended or inserted entry.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendStart, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds into the timeline.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        if (tween.Parent != null || tween.HasStarted)
            throw new InvalidOperationException("A tween can join one sequence only, before it has started.");
        tween.Parent = this;
        _lastAppendStart = time;
        AddItem(new Item(MathF.Max(0f, time), tween, null));
        Recompute();
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        AddItem(new Item(Duration + MathF.Max(0f, seconds), null, null));
        Recompute();
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float time, Action callback)
    {
        AddItem(new Item(MathF.Max(0f, time), null, callback));
        Recompute();
        return this;
    }

    private void Recompute()
    {
        var end = 0f;
        foreach (var item in _items)
        {
            var e = item.Tween != null ? item.Start + ChildLength(item.Tween) : item.Start;
            if (e > end) end = e;
        }
        Duration = end;
    }

    // Keeps the items ordered by start time, entries with equal times in the order they were added.
    private void AddItem(Item item)
    {
        var index = _items.Count;
        while (index > 0 && _items[index - 1].Start > item.Start) index--;
        _items.Insert(index, item);
    }

    private static float ChildLength(Tween t) => t.Loops < 0 ? t.Delay + t.Duration : t.TotalDuration;

    internal override void Startup() { }

    internal override void Apply(float time, int loop, bool reversed)
    {
        if (loop != _lastLoop)
        {
            var previousReversed = LoopType == LoopType.Yoyo && (_lastLoop & 1) == 1;
            Render(_lastTime, previousReversed ? 0f : Duration, fire: true);
            if (LoopType == LoopType.Restart)
            {
                Render(Duration, 0f, fire: false);
                _lastTime = -1f;
            }
            else
            {
                _lastTime = reversed ? Duration : 0f;
            }
            _lastLoop = loop;
        }
        Render(_lastTime, time, fire: true);
        _lastTime = time;
    }

    private void Render(float from, float to, bool fire)
    {
        if (to >= from)
        {
            for (var i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item.Callback != null)
                {
                    if (fire && from < item.Start && item.Start <= to) item.Callback();
                    continue;
                }
                var child = item.Tween;
                if (child == null || !child.IsActive) continue;
                var length = ChildLength(child);
                if (to < item.Start || from > item.Start + length) continue;
                child.Goto(Math.Clamp(to - item.Start, 0f, length), asChild: true);
            }
            return;
        }
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Callback != null)
            {
                if (fire && to <= item.Start && item.Start < from) item.Callback();
                continue;
            }
            var child = item.Tween;
            if (child == null || !child.IsActive || !child.HasStarted) continue;
            var length = ChildLength(child);
            if (from < item.Start || to > item.Start + length) continue;
            child.Goto(Math.Clamp(to - item.Start, 0f, length), asChild: true);
        }
    }

    private readonly record struct Item(float Start, Tween? Tween, Action? Callback);
}
