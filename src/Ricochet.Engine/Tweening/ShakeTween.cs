using System.Numerics;
using Ricochet.Engine.Core;

namespace Ricochet.Engine.Tweening;

/// <summary>
/// Shakes a transform's local position around where it stood at start-up: <c>vibrato × duration</c> jolts in
/// directions that turn by about 180° ± <c>randomness</c> each time, shrinking to nothing when fading out, and it
/// ends exactly at the original position.
/// </summary>
public sealed class ShakeTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3 _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _fadeOut;
    private readonly EngineRandom _random;
    private Vector3[] _points = Array.Empty<Vector3>();

    public ShakeTween(Transform transform, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, EngineRandom random)
    {
        _transform = transform;
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _fadeOut = fadeOut;
        _random = random;
        Duration = MathF.Max(0f, duration);
        SetEaseCore(Ease.Linear);
    }

    /// <summary>The local position the shake returns to.</summary>
    public Vector3 Origin { get; private set; }

    internal override void Startup()
    {
        Origin = _transform.LocalPosition;
        var count = Math.Max(2, (int)MathF.Round(_vibrato * Duration));
        _points = new Vector3[count + 1];
        var angle = _random.Range(0f, 360f);
        for (var i = 0; i < count; i++)
        {
            if (i > 0) angle += 180f + _random.Range(-_randomness, _randomness);
            var rad = angle * MathF.PI / 180f;
            var fade = _fadeOut ? (count - i) / (float)count : 1f;
            var z = _strength.Z != 0f ? _random.Range(-1f, 1f) : 0f;
            _points[i] = new Vector3(MathF.Cos(rad) * _strength.X, MathF.Sin(rad) * _strength.Y, z * _strength.Z) * fade;
        }
        _points[count] = Vector3.Zero;
    }

    internal override void Apply(float time, int loop, bool reversed)
    {
        if (_transform.SceneObject.IsDestroyed) return;
        var t = Duration <= 0f ? 1f : Math.Clamp(time / Duration, 0f, 1f);
        var segments = _points.Length - 1;
        var s = t * segments;
        var i = Math.Min((int)s, segments - 1);
        var offset = Vector3.Lerp(_points[i], _points[i + 1], s - i);
        _transform.LocalPosition = Origin + offset;
    }
}
