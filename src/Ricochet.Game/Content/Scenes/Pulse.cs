using Ricochet.Engine.Core;
using Ricochet.Engine.UI;

namespace Ricochet.Game.Content.Scenes;

/// <summary>Breathes a label's or picture's opacity between <see cref="Low"/> and full, once per <see cref="Period"/>.</summary>
public sealed class Pulse : Component
{
    public float Period = 1.4f;
    public float Low = 0.35f;

    private Graphic? _graphic;
    private float _base = 1f;
    private float _time;

    protected override void Awake()
    {
        _graphic = GetComponent<Graphic>();
        _base = _graphic?.Color.A ?? 1f;
    }

    protected override void OnEnable() => _time = 0f;

    protected override void Update()
    {
        if (_graphic == null) return;
        _time += Engine.Time.UnscaledDeltaTime;
        var wave = 0.5f + 0.5f * MathF.Cos(_time / Period * MathF.Tau);
        _graphic.Color = _graphic.Color.WithAlpha(_base * (Low + (1f - Low) * wave));
    }
}
