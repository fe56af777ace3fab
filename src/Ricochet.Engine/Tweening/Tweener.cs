namespace Ricochet.Engine.Tweening;

/// <summary>A tween of one value from its value at start-up (or a given start) to an end value.</summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private bool _hasStart;

    public Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        EndValue = end;
        Duration = MathF.Max(0f, duration);
    }

    public T StartValue { get; private set; }
    public T EndValue { get; private set; }

    /// <summary>Starts from <paramref name="start"/> instead of the value found at start-up.</summary>
    public Tweener<T> From(T start)
    {
        StartValue = start;
        _hasStart = true;
        return this;
    }

    /// <summary>Changes the end value; a running tween continues towards the new end.</summary>
    public Tweener<T> ChangeEnd(T end)
    {
        EndValue = end;
        return this;
    }

    internal override void Startup()
    {
        if (!_hasStart) StartValue = _getter();
    }

    internal override void Apply(float time, int loop, bool reversed)
    {
        var t = Duration <= 0f ? 1f : time / Duration;
        _setter(_lerp(StartValue, EndValue, Easing.Evaluate(Ease, t)));
    }
}
