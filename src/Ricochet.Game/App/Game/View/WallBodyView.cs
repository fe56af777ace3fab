using App.Core.Manager;
using App.Game.Const;
using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.Rendering;

namespace App.Game.View;

/// <summary>Gives every renderer of a wall the material of the current location. Walls do not react to bullets.</summary>
public class WallBodyView : Component
{
    internal readonly List<MeshRenderer> _renderer = new();
    /// <summary>One material per location, indexed by the location value modulo the count.</summary>
    internal readonly List<Material> _materials = new();

    private IDisposable? _subscription;

    protected override void Awake() => _subscription = PlayingDataManager.I.ObservableLocation.Subscribe(Apply);

    private void Apply(kLocation location)
    {
        if (_materials.Count == 0) return;
        var material = _materials[LocationIndex.Of(location, _materials.Count)];
        foreach (var r in _renderer)
        {
            if (r != null && r.IsAlive) r.Material = material;
        }
    }

    protected override void OnDestroy() => _subscription?.Dispose();
}
