using System.Numerics;
using MorvaLib;
using MorvaLib.EditorUtils;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Physics;
using Ricochet.Engine.Rendering;
using Ricochet.Game.Content.Stages;

namespace Ricochet.Game.Content.Objects;

/// <summary>
/// Routes of moving stage objects: the route points and the mover. A route is authoring data: nothing of it is drawn,
/// so a player sees only what moves.
/// </summary>
internal static class Routes
{
    /// <summary>
    /// Gives <paramref name="moving"/> a mover along <paramref name="piece"/>'s route (stage coordinates) and builds the
    /// route under <paramref name="root"/>. With <paramref name="physicsBody"/> the object gets a kinematic body and is
    /// moved through it, so that it pushes what it meets.
    /// </summary>
    public static (MoveAlongPositionsController Mover, AbstractPathProvider Path) Attach(SceneObject root, SceneObject moving, StageObjectPiece piece,
        float defaultSpeed, bool physicsBody, bool faceMotion)
    {
        if (physicsBody)
        {
            var body = moving.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        var mover = moving.AddComponent<MoveAlongPositionsController>();
        mover._UsePhysicsBody = physicsBody;
        mover.Speed = piece.Speed > 0f ? piece.Speed : defaultSpeed;
        mover._LoopMode = LoopMode(piece.Mode);
        mover.NeedForward = faceMotion;

        var route = Parts.Child(root, moving.Name + "Route", Vector3.Zero);
        var generator = route.AddComponent<PathGenerator>();
        for (var i = 0; i < piece.Path.Count; i++) Parts.Child(route, "Point", piece.Path[i]);
        var provider = route.AddComponent<MorvaPathGeneratorWrapper>();
        generator._Closed = false;

        return (mover, provider);
    }

    /// <summary>The loop mode named by a stage file ("None", "Loop", "Reverse"); back and forth when not given.</summary>
    public static MoveAlongPositionsController.kLoopMode LoopMode(string mode) =>
        Enum.TryParse<MoveAlongPositionsController.kLoopMode>(mode, ignoreCase: false, out var m) && Enum.IsDefined(m)
            ? m
            : MoveAlongPositionsController.kLoopMode.Reverse;
}
