using App.Core.Manager;
using App.Game.Const;
using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.Rendering;

namespace App.Game.View;

/// <summary>Gives a renderer the material of the current location.</summary>
public class LocationChangeMaterialView : Component
{
    internal MeshRenderer? _Renderer;
    /// <summary>One material per location, indexed by the location value modulo the count.</summary>
    internal readonly List<Material> _Materials = new();

    private IDisposable? _subscription;

    protected override void Awake() => _subscription = PlayingDataManager.I.ObservableLocation.Subscribe(Apply);

    private void Apply(kLocation location)
    {
        if (_Renderer == null || _Materials.Count == 0) return;
        _Renderer.Material = _Materials[LocationIndex.Of(location, _Materials.Count)];
    }

    protected override void OnDestroy() => _subscription?.Dispose();
}
