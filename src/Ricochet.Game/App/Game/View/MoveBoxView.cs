using System.Numerics;
using MorvaLib;

namespace App.Game.View;

/// <summary>A box that travels its route from play start and breaks, stopping there, when a bullet touches it.</summary>
public class MoveBoxView : BoxView
{
    internal MoveAlongPositionsController? _moveController;
    internal AbstractPathProvider? _pathProvider;

    public override void PlayStart() => StageMover.Start(this, _moveController, _pathProvider);

    public override void OnHitBullet(Vector3 direction)
    {
        Break();
        _moveController?.Stop();
    }
}
