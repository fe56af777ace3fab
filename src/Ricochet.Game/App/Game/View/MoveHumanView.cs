using System.Numerics;
using MorvaLib;
using R3;
using Ricochet.Engine.Animation;
using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>
/// A character that walks its route from play start and stops where it is killed. It reports the walker's position
/// and facing as the character's.
/// </summary>
public class MoveHumanView : Component, IStageObjectView, IPlayerBehaviourView, IPlayerPositionView
{
    /// <summary>The animation trigger that starts the walk.</summary>
    public const string MoveTrigger = "Move";

    internal MoveAlongPositionsController? _moveController;
    internal AbstractPathProvider? _pathProvider;
    internal Animator? _animator;

    private readonly CompositeDisposable _disposables = new();

    public virtual void PlayStart()
    {
        _animator?.SetTrigger(MoveTrigger);
        StageMover.Start(this, _moveController, _pathProvider);
    }

    public virtual void TouchStart() { }

    public virtual void WillShoot() { }

    public virtual void OnHitBullet(Vector3 direction) { }

    public void SetPlayerView(IStageTargetView view)
    {
        _disposables.Add(view.ObservableDeadView.Subscribe(_ => StopMoving()));
        _disposables.Add(view.ObservableExplosionView.Subscribe(_ => StopMoving()));
    }

    public Vector3 GetPosition() => MoverTransform.Position;

    public Vector3 GetForward() => MoverTransform.Forward;

    private Transform MoverTransform => _moveController != null && _moveController.IsAlive ? _moveController.Transform : Transform;

    private void StopMoving()
    {
        if (_moveController != null && _moveController.IsAlive) _moveController.Stop();
    }

    protected override void OnDestroy() => _disposables.Dispose();
}
