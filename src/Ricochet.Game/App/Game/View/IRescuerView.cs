using App.Game.Const;
using R3;

namespace App.Game.View;

/// <summary>A hostage.</summary>
public interface IRescuerView
{
    /// <summary>One event per death of the hostage.</summary>
    Observable<Unit> ObservableOnDead { get; }

    /// <summary>Something deadly touched the hostage.</summary>
    void OnHitAnything(HitData hitData);
}
