using R3;
using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>Removes its object <see cref="_LifeTime"/> seconds after its first frame (short-lived effects).</summary>
public class AutoDestoryView : Component
{
    internal float _LifeTime = 1.0f;

    private IDisposable? _timer;

    protected override void Start() =>
        _timer = Observable.Timer(TimeSpan.FromSeconds(Math.Max(0f, _LifeTime)), Engine.TimeProvider).Subscribe(_ =>
        {
            if (IsAlive) SceneObject.Destroy(SceneObject);
        });

    protected override void OnDestroy() => _timer?.Dispose();
}
