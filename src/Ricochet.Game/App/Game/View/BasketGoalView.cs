using App.Core.Manager;
using App.Game.Const;
using R3;
using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>The basket goal: its object is active exactly while the shooter is the basketball player.</summary>
public class BasketGoalView : Component
{
    private IDisposable? _subscription;

    protected override void Awake() =>
        _subscription = PlayingDataManager.I.ObservablePlayerType.Subscribe(type => SceneObject.SetActive(type == kPlayerType.Basket));

    protected override void OnDestroy() => _subscription?.Dispose();
}
