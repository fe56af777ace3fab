using App.Game.Const;
using R3;
using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>The character's hit receiver, on its whole-body hit shape: bullets, blasts and blocks report hits here.</summary>
public class PlayerHitAnythingView : Component, IPlayerHitAnythingView
{
    private readonly Subject<HitData> _onHitSubject = new();

    /// <inheritdoc/>
    public Observable<HitData> ObservableOnHit => _onHitSubject;

    /// <inheritdoc/>
    public void OnHit(HitData hitData)
    {
        if (!_onHitSubject.IsDisposed) _onHitSubject.OnNext(hitData);
    }

    protected override void OnDestroy() => _onHitSubject.Dispose();
}
