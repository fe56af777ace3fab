using App.Core.Manager;
using App.Game.Const;
using R3;
using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>Shows the one of its objects that belongs to the current location.</summary>
public class LocationView : Component
{
    /// <summary>One object per location, indexed by the location value modulo the count.</summary>
    internal readonly List<SceneObject> _objects = new();

    private IDisposable? _subscription;

    protected override void Awake() => _subscription = PlayingDataManager.I.ObservableLocation.Subscribe(Apply);

    private void Apply(kLocation location)
    {
        if (_objects.Count == 0) return;
        foreach (var o in _objects)
        {
            if (o is { IsDestroyed: false }) o.SetActive(false);
        }
        var chosen = _objects[LocationIndex.Of(location, _objects.Count)];
        if (chosen is { IsDestroyed: false }) chosen.SetActive(true);
    }

    protected override void OnDestroy() => _subscription?.Dispose();
}
