using App.Game.Const;
using R3;

namespace App.Game.View;

/// <summary>A character's hit receiver: bullets and stage objects call <see cref="OnHit"/>, the presenter subscribes.</summary>
public interface IPlayerHitAnythingView
{
    Observable<HitData> ObservableOnHit { get; }

    /// <summary>Publishes <paramref name="hitData"/> on <see cref="ObservableOnHit"/>.</summary>
    void OnHit(HitData hitData);
}
