using System.Numerics;
using App.Game.Const;
using R3;

namespace App.Game.View;

/// <summary>What a shooter or enemy presenter shows; its character views subscribe to it.</summary>
public interface IStageTargetView
{
    /// <summary>The character fires with this gun kind.</summary>
    Observable<kGun> ObservableShootView { get; }

    /// <summary>The stage is cleared: the character rejoices.</summary>
    Observable<Unit> ObservableGladView { get; }

    /// <summary>Killed other than by an explosion; carries the direction of the hit.</summary>
    Observable<Vector3> ObservableDeadView { get; }

    /// <summary>Killed by an explosion; carries the direction of the blast.</summary>
    Observable<Vector3> ObservableExplosionView { get; }
}
