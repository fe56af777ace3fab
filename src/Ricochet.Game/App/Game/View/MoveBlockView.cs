using System.Numerics;
using MorvaLib;
using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>A block that travels its route from play start; bullets do not move it.</summary>
public class MoveBlockView : Component, IStageObjectView
{
    internal MoveAlongPositionsController? _moveController;
    internal AbstractPathProvider? _pathProvider;

    public virtual void PlayStart() => StageMover.Start(this, _moveController, _pathProvider);

    public virtual void TouchStart() { }

    public virtual void WillShoot() { }

    public virtual void OnHitBullet(Vector3 direction) { }
}
