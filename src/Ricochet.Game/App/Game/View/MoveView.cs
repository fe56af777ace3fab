using MorvaLib;
using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>An object that travels its route from its first frame on, whether or not play has started.</summary>
public class MoveView : Component
{
    internal MoveAlongPositionsController? _moveController;
    internal AbstractPathProvider? _pathProvider;

    protected override void Start() => StageMover.Start(this, _moveController, _pathProvider);
}
