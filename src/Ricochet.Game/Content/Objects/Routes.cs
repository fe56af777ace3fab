using System.Numerics;
using MorvaLib;
using MorvaLib.EditorUtils;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Physics;
using Ricochet.Engine.Rendering;
using Ricochet.Game.Content.Stages;

namespace Ricochet.Game.Content.Objects;

/// <summary>Routes of moving stage objects: the route points, the mover and a faint line that shows the way.</summary>
internal static class Routes
{
    public static readonly Rgba LineColor = new(1f, 1f, 1f, 0.35f);
    private const float LineWidth = 0.07f;
    /// <summary>The line runs behind the objects that travel it.</summary>
    private const float LineDepth = 0.75f;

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

        DrawLine(root, moving.Name, piece, mover._LoopMode);
        return (mover, provider);
    }

    /// <summary>The loop mode named by a stage file ("None", "Loop", "Reverse"); back and forth when not given.</summary>
    public static MoveAlongPositionsController.kLoopMode LoopMode(string mode) =>
        Enum.TryParse<MoveAlongPositionsController.kLoopMode>(mode, ignoreCase: false, out var m) && Enum.IsDefined(m)
            ? m
            : MoveAlongPositionsController.kLoopMode.Reverse;

    private static void DrawLine(SceneObject root, string name, StageObjectPiece piece, MoveAlongPositionsController.kLoopMode mode)
    {
        if (piece.Path.Count == 0) return;
        var points = new List<Vector3> { piece.Position };
        points.AddRange(piece.Path);
        if (mode == MoveAlongPositionsController.kLoopMode.Loop && piece.Path.Count > 1) points.Add(piece.Path[0]);
        for (var i = 0; i < points.Count; i++) points[i] = points[i] with { Z = points[i].Z + LineDepth };

        var obj = Parts.Child(root, name + "RouteLine", Vector3.Zero);
        var line = obj.AddComponent<PolylineRenderer>();
        line.UseWorldSpace = false;
        line.Width = LineWidth;
        line.Color = LineColor;
        line.SetPositions(points.ToArray());
        foreach (var p in piece.Path)
        {
            Parts.Mesh(obj, "Stop", PrimitiveMesh.Sphere, p with { Z = p.Z + LineDepth }, new Vector3(0.18f), Parts.Flat(LineColor));
        }
    }
}
