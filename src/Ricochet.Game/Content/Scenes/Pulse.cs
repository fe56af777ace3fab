using Ricochet.Engine.Core;
using Ricochet.Engine.UI;

namespace Ricochet.Game.Content.Scenes;

/// <summary>Breathes the opacity of a picture or label and everything drawn on it between <see cref="Low"/> and full, once per <see cref="Period"/>.</summary>
public sealed class Pulse : Component
{
    public float Period = 1.4f;
    public float Low = 0.35f;

    private Graphic[] _graphics = Array.Empty<Graphic>();
    private float[] _base = Array.Empty<float>();
    private float _time;

    protected override void Awake()
    {
        _graphics = GetComponentsInChildren<Graphic>(true);
        _base = _graphics.Select(g => g.Color.A).ToArray();
    }

    protected override void OnEnable() => _time = 0f;

    protected override void Update()
    {
        _time += Engine.Time.UnscaledDeltaTime;
        var wave = 0.5f + 0.5f * MathF.Cos(_time / Period * MathF.Tau);
        var share = Low + (1f - Low) * wave;
        for (var i = 0; i < _graphics.Length; i++) _graphics[i].Color = _graphics[i].Color.WithAlpha(_base[i] * share);
    }
}
