using System.Numerics;
using App.Game.Const;
using App.Game.View;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Physics;
using Ricochet.Engine.Rendering;
using Ricochet.Game.Content.Stages;

namespace Ricochet.Game.Content.Objects;

/// <summary>
/// Builders of the stage objects a stage file lists (blocks, bombs, boxes, moving pieces, authored enemies and hostages,
/// the basket goal), of the location scenery every stage gets and of the walls' location materials.
/// </summary>
/// <remarks>
/// Fields each kind reads (x, y, z place every kind, in stage metres; fields a kind does not read are ignored):
/// <list type="bullet">
/// <item><c>block</c>: w, h (1 × 1), angle (tilt about Z). Hangs still until play starts, then falls; bullets push it; it
/// crushes any character or hostage it touches after play start, so leave a gap to what it should not kill yet.</item>
/// <item><c>bomb</c>: w (diameter, 1), radius (blast reach from its centre, <see cref="DefaultBlastRadius"/>).</item>
/// <item><c>box</c>: w, h (1 × 1), angle. Breaks when a bullet touches it; blasts do not break it.</item>
/// <item><c>moveBox</c>, <c>moveBlock</c>: as box, plus path ([x, y] or [x, y, z] points in order), speed
/// (<see cref="DefaultSpeed"/>), mode ("None", "Loop" or "Reverse"; "Reverse" when not given). They start at play
/// start; a moving block stops bullets without being moved by them.</item>
/// <item><c>mover</c>: a moving wall that reflects the guide line and bullets: w, h, angle, path, speed, mode, bouncy
/// (a ball bounces off it). Moves from the stage's first frame.</item>
/// <item><c>enemy</c>: enemy (Soldier, Agent, Bear, Gorilla, Lion; Soldier when not given), yaw (degrees about the
/// vertical; 270 faces left). Placed in basketball stages too.</item>
/// <item><c>moveHuman</c>: an enemy that walks path at speed (<see cref="DefaultWalkSpeed"/>) with mode from play
/// start, facing its way (keep its path level): enemy, yaw, path, speed, mode.</item>
/// <item><c>rescuer</c>: a hostage: yaw. Hostages of a stage take the hostage looks in turn.</item>
/// <item><c>basketGoal</c>: w (scale, 1 = a 1.8 m board), angle. Shown only while the shooter is the basketball player.</item>
/// </list>
/// A stage file may name its scenery with a top-level "location" ("Gym", "Sky", "Mount"); the stage then sets the run's
/// location when it is created. Without it the stage keeps the current location.
/// </remarks>
public static class StageObjects
{
    /// <summary>Blast radius of a bomb whose stage file gives none.</summary>
    public const float DefaultBlastRadius = 2.5f;
    /// <summary>Speed of moving boxes, blocks and walls whose stage file gives none (m/s).</summary>
    public const float DefaultSpeed = 2f;
    /// <summary>Walking speed of a moving enemy whose stage file gives none (m/s).</summary>
    public const float DefaultWalkSpeed = 1.5f;
    /// <summary>Deepest a block or box gets along Z.</summary>
    public const float MaxDepth = 1.4f;

    private static readonly Rgba Cardboard = new(0.84f, 0.64f, 0.4f);
    private static readonly Rgba CardboardDark = new(0.62f, 0.44f, 0.25f);
    private static readonly Rgba Tape = new(0.95f, 0.87f, 0.66f);
    private static readonly Rgba MachineBody = new(0.97f, 0.76f, 0.18f);
    private static readonly Rgba MachineFace = new(0.24f, 0.26f, 0.31f);
    /// <summary>Moving walls: a steel door with a lighter panel and yellow ends, alike in every location.</summary>
    public static readonly Rgba DoorBody = new(0.3f, 0.33f, 0.4f);
    public static readonly Rgba DoorFace = new(0.55f, 0.6f, 0.68f);
    public static readonly Rgba DoorEnds = new(0.98f, 0.78f, 0.12f);

    /// <summary>Registers the builders on the engine's stage templates (once per engine).</summary>
    public static void Register(EngineContext engine)
    {
        if (engine.GetService<Registered>() != null) return;
        engine.SetService(new Registered());
        var templates = StageTemplates.Register(engine);
        templates.RegisterObject("block", Block);
        templates.RegisterObject("bomb", Bomb);
        templates.RegisterObject("box", (root, p) => Box<BoxView>(root, p, "Box"));
        templates.RegisterObject("moveBox", MoveBox);
        templates.RegisterObject("moveBlock", MoveBlock);
        templates.RegisterObject("mover", Mover);
        templates.RegisterObject("enemy", Characters.Enemy);
        templates.RegisterObject("moveHuman", Characters.MoveHuman);
        templates.RegisterObject("rescuer", Characters.Rescuer);
        templates.RegisterObject("basketGoal", BasketGoal.Build);
        templates.RegisterDressing(Scenery.Build);
        templates.RegisterWallDressing(DressWall);
    }

    private sealed class Registered;

    /// <summary>Depth along Z of a block or box of the given face size.</summary>
    public static float Depth(Vector2 size) => MathF.Min(MaxDepth, MathF.Min(size.X, size.Y));

    /// <summary>An object of the stage: placed and tilted as the piece says, tagged as a stage object on the obstacle layer.</summary>
    internal static SceneObject Placed(SceneObject root, string name, StageObjectPiece piece, string? tag = null, string layer = "Obstacle")
    {
        var obj = Parts.Child(root, name, piece.Position);
        obj.Transform.LocalRotation = Rotation.Euler(0f, 0f, piece.Angle);
        obj.Tag = tag ?? InspectorData.Tag.StageObject;
        var index = root.Engine.Layers.NameToLayer(layer);
        if (index >= 0) obj.Layer = index;
        return obj;
    }

    private static void Block(SceneObject root, StageObjectPiece piece)
    {
        var obj = Placed(root, "Block", piece);
        var size = Solid(obj, piece.Size);
        var body = obj.AddComponent<Rigidbody>();
        body.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        obj.AddComponent<BlockView>();
        var (frame, face) = FramedLook(obj, size, LocationPalette.BlockBody[0], LocationPalette.BlockFace[0]);
        FollowLocation(frame, LocationPalette.Materials("BlockBody", LocationPalette.BlockBody));
        FollowLocation(face, LocationPalette.Materials("BlockFace", LocationPalette.BlockFace));
    }

    private static void MoveBlock(SceneObject root, StageObjectPiece piece)
    {
        var obj = Placed(root, "MoveBlock", piece);
        var size = Solid(obj, piece.Size);
        var view = obj.AddComponent<MoveBlockView>();
        (view._moveController, view._pathProvider) = Routes.Attach(root, obj, piece, DefaultSpeed, physicsBody: true, faceMotion: false);
        FramedLook(obj, size, MachineBody, MachineFace);
    }

    private static void Bomb(SceneObject root, StageObjectPiece piece)
    {
        var obj = Placed(root, "Bomb", piece);
        var diameter = piece.Size.X;
        obj.AddComponent<SphereCollider>().Radius = diameter * 0.5f;
        var view = obj.AddComponent<BombView>();
        view._ExplosionRadius = piece.Radius > 0f ? piece.Radius : DefaultBlastRadius;

        var bodyObject = Parts.Child(obj, "Body", Vector3.Zero);
        view._bodyObject = bodyObject;
        var d = diameter;
        Parts.Mesh(bodyObject, "Shell", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(d), Parts.Lit(new Rgba(0.13f, 0.13f, 0.16f)));
        Parts.Mesh(bodyObject, "Shine", PrimitiveMesh.Sphere, new Vector3(-0.18f * d, 0.2f * d, -0.44f * d), new Vector3(0.2f * d, 0.13f * d, 0.04f * d),
            Parts.Flat(new Rgba(0.75f, 0.77f, 0.85f)), new Vector3(0f, 0f, 35f));
        Parts.Mesh(bodyObject, "Cap", PrimitiveMesh.Cylinder, new Vector3(0f, 0.5f * d, 0f), new Vector3(0.32f * d, 0.08f * d, 0.32f * d),
            Parts.Lit(new Rgba(0.45f, 0.46f, 0.5f)));
        Parts.Mesh(bodyObject, "Fuse", PrimitiveMesh.Cylinder, new Vector3(0.08f * d, 0.68f * d, 0f), new Vector3(0.06f * d, 0.12f * d, 0.06f * d),
            Parts.Lit(new Rgba(0.55f, 0.4f, 0.25f)), new Vector3(0f, 0f, -25f));
        Parts.Mesh(bodyObject, "Ember", PrimitiveMesh.Sphere, new Vector3(0.16f * d, 0.8f * d, 0f), new Vector3(0.1f * d), Parts.Glow(new Rgba(1f, 0.6f, 0.15f)));
        Effects.FuseSpark(bodyObject, new Vector3(0.16f * d, 0.82f * d, 0f));
        view._explodeParticles.AddRange(Effects.Explosion(bodyObject, view._ExplosionRadius));
    }

    private static void MoveBox(SceneObject root, StageObjectPiece piece)
    {
        var (obj, view) = Box<MoveBoxView>(root, piece, "MoveBox");
        (view._moveController, view._pathProvider) = Routes.Attach(root, obj, piece, DefaultSpeed, physicsBody: true, faceMotion: false);
    }

    private static (SceneObject Obj, T View) Box<T>(SceneObject root, StageObjectPiece piece, string name) where T : BoxView, new()
    {
        var obj = Placed(root, name, piece);
        var size = Solid(obj, piece.Size);
        var view = obj.AddComponent<T>();
        var front = -size.Z * 0.5f - 0.01f;
        Parts.Mesh(obj, "Carton", PrimitiveMesh.Box, Vector3.Zero, size, Parts.Lit(Cardboard));
        var tape = MathF.Min(size.X, size.Y) * 0.22f;
        Parts.Mesh(obj, "TapeAcross", PrimitiveMesh.Box, new Vector3(0f, 0f, front), new Vector3(size.X + 0.02f, tape, 0.02f), Parts.Lit(Tape));
        Parts.Mesh(obj, "TapeDown", PrimitiveMesh.Box, new Vector3(0f, 0f, front - 0.005f), new Vector3(tape, size.Y + 0.02f, 0.02f), Parts.Lit(Tape));
        Parts.Mesh(obj, "Label", PrimitiveMesh.Box, new Vector3(-size.X * 0.27f, -size.Y * 0.27f, front), new Vector3(size.X * 0.22f, size.Y * 0.14f, 0.02f),
            Parts.Lit(CardboardDark));
        view._breakParticles.Add(Effects.Break(obj, new Vector2(size.X, size.Y), Cardboard, CardboardDark));
        return (obj, view);
    }

    private static void Mover(SceneObject root, StageObjectPiece piece)
    {
        var obj = Placed(root, "MovingWall", piece, piece.Bouncy ? InspectorData.Tag.Boundable : InspectorData.Tag.Wall, piece.Bouncy ? "Boundable" : "Hittable");
        var size = new Vector3(piece.Size.X, piece.Size.Y, 2f);
        obj.AddComponent<BoxCollider>().Size = size;
        var view = obj.AddComponent<MoveView>();
        (view._moveController, view._pathProvider) = Routes.Attach(root, obj, piece, DefaultSpeed, physicsBody: true, faceMotion: false);
        // A moving wall must not pass for a wall: it is drawn as a sliding door, or as a moving bouncy panel.
        if (piece.Bouncy)
        {
            FramedLook(obj, size, StageTemplates.BouncyColor, Rgba.Lerp(StageTemplates.BouncyColor, Rgba.White, 0.45f));
            return;
        }
        FramedLook(obj, size, DoorBody, DoorFace);
        var alongY = size.Y >= size.X;
        var length = alongY ? size.Y : size.X;
        var cap = MathF.Min(0.18f, length * 0.2f);
        foreach (var end in new[] { -1f, 1f })
        {
            var at = (length * 0.5f - cap * 0.5f) * end;
            Parts.Mesh(obj, "DoorEnd", PrimitiveMesh.Box, alongY ? new Vector3(0f, at, 0f) : new Vector3(at, 0f, 0f),
                alongY ? new Vector3(size.X + 0.02f, cap, size.Z + 0.02f) : new Vector3(cap, size.Y + 0.02f, size.Z + 0.02f), Parts.Lit(DoorEnds));
        }
    }

    /// <summary>A box collider of the piece's face size and the matching depth; returns the full size.</summary>
    private static Vector3 Solid(SceneObject obj, Vector2 face)
    {
        var size = new Vector3(face.X, face.Y, Depth(face));
        obj.AddComponent<BoxCollider>().Size = size;
        return size;
    }

    /// <summary>A body with a lighter face inset on its front: the body and face renderers.</summary>
    private static (MeshRenderer Body, MeshRenderer Face) FramedLook(SceneObject obj, Vector3 size, Rgba body, Rgba face)
    {
        var frame = Parts.Mesh(obj, "Frame", PrimitiveMesh.Box, Vector3.Zero, size, Parts.Lit(body));
        var border = MathF.Min(size.X, size.Y) * 0.14f;
        var plate = Parts.Mesh(obj, "Face", PrimitiveMesh.Box, new Vector3(0f, 0f, -size.Z * 0.5f - 0.01f),
            new Vector3(MathF.Max(0.05f, size.X - 2f * border), MathF.Max(0.05f, size.Y - 2f * border), 0.02f), Parts.Lit(face));
        return (frame, plate);
    }

    private static void FollowLocation(MeshRenderer renderer, Material[] materials)
    {
        var view = renderer.SceneObject.AddComponent<LocationChangeMaterialView>();
        view._Renderer = renderer;
        view._Materials.AddRange(materials);
    }

    /// <summary>Plain walls take the location's wall material; bouncy walls keep their colour everywhere.</summary>
    private static void DressWall(SceneObject wall, WallPiece piece, MeshRenderer visual)
    {
        if (piece.Bouncy) return;
        var view = wall.AddComponent<WallBodyView>();
        view._renderer.Add(visual);
        view._materials.AddRange(LocationPalette.Materials("Wall", LocationPalette.Wall));
    }
}
