/*
 * Builds a basketball goal out of simple meshes and line strands under one object placed at the
 * stage piece. Build sets that object's position, roll and scale, then adds the board, its marked
 * square, the arm and a tilted rim made of short cylinders. The two net passes hang from the rim,
 * so they inherit its tilt as well as the goal's transform. Local -Z is the front: the board's
 * layers step that way and the rim juts out along it.
 */
using System.Numerics;
using App.Game.View;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Rendering;
using Ricochet.Game.Content.Stages;

namespace Ricochet.Game.Content.Objects;

/// <summary>The basket goal: a backboard, an orange rim and a net, shown only while the shooter is the basketball player.</summary>
internal static class BasketGoal
{
    private static readonly Rgba Board = new(0.98f, 0.98f, 0.97f);
    private static readonly Rgba BoardEdge = new(0.55f, 0.58f, 0.63f);
    private static readonly Rgba Mark = new(0.9f, 0.2f, 0.17f);
    private static readonly Rgba Rim = new(1f, 0.45f, 0.1f);
    private static readonly Rgba Net = new(1f, 1f, 1f, 0.9f);

    private const int RimSegments = 18;
    /// <summary>
    /// Shared by the rim pieces, the rim's offset from the board and the top of each net strand, so
    /// the net stays attached when it changes.
    /// </summary>
    private const float RimRadius = 0.4f;
    private const float NetDepth = 0.6f;
    private const float NetBottomRadius = 0.25f;
    /// <summary>
    /// Strands per twist direction; the two passes give 18 in all.
    /// </summary>
    private const int NetStrands = 9;

    /// <summary>Builds the goal at the piece, scaled by its width (1 = a 1.8 m board).</summary>
    public static void Build(SceneObject root, StageObjectPiece piece)
    {
        var goal = Parts.Child(root, "BasketGoal", piece.Position);
        goal.Transform.LocalRotation = Rotation.Euler(0f, 0f, piece.Angle);
        // Only the width counts, applied to all three axes, so the proportions hold and the
        // piece's height is ignored.
        goal.Transform.LocalScale = new Vector3(piece.Size.X);

        Parts.Mesh(goal, "BoardEdge", PrimitiveMesh.Box, Vector3.Zero, new Vector3(1.9f, 1.3f, 0.08f), Parts.Lit(BoardEdge));
        // Front face at z -0.06 against -0.04 for the larger edge box behind it, which leaves a
        // 0.07 border visible on each side.
        Parts.Mesh(goal, "Board", PrimitiveMesh.Box, new Vector3(0f, 0f, -0.02f), new Vector3(1.76f, 1.16f, 0.08f), Parts.Lit(Board));
        Square(goal, new Vector3(0f, -0.12f, -0.07f), new Vector2(0.62f, 0.46f), 0.05f);
        Parts.Mesh(goal, "Arm", PrimitiveMesh.Box, new Vector3(0f, -0.5f, -0.2f), new Vector3(0.12f, 0.07f, 0.35f), Parts.Lit(BoardEdge));

        // Pushed out by its own radius, so before the tilt the back of the ring lies at z -0.2,
        // inside the arm.
        var rim = Parts.Child(goal, "Rim", new Vector3(0f, -0.5f, -0.2f - RimRadius));
        // Tilted towards the camera so that the ring reads as a ring from the front.
        rim.Transform.LocalRotation = Rotation.Euler(-22f, 0f, 0f);
        var segment = 2f * MathF.PI * RimRadius / RimSegments;
        for (var i = 0; i < RimSegments; i++)
        {
            var a = i * 2f * MathF.PI / RimSegments;
            var at = new Vector3(RimRadius * MathF.Cos(a), 0f, RimRadius * MathF.Sin(a));
            // The 90 degree pitch lays the cylinder flat and the yaw of -a turns it along the
            // ring's tangent: at a = 0 the piece sits on +X and points along Z.
            Parts.Mesh(rim, "RimPiece", PrimitiveMesh.Cylinder, at, new Vector3(0.06f, segment * 0.6f, 0.06f), Parts.Lit(Rim),
                new Vector3(90f, -a * 180f / MathF.PI, 0f));
        }
        NetStrandsOf(rim, 1);
        NetStrandsOf(rim, -1);

        goal.AddComponent<BasketGoalView>();
    }

    /// <summary>
    /// Bars are centred on the outline, so 0.62 by 0.46 with thickness 0.05 measures 0.67 by 0.51
    /// outside.
    /// </summary>
    private static void Square(SceneObject goal, Vector3 centre, Vector2 size, float thickness)
    {
        var material = Parts.Lit(Mark);
        Parts.Mesh(goal, "MarkTop", PrimitiveMesh.Box, centre + new Vector3(0f, size.Y * 0.5f, 0f), new Vector3(size.X, thickness, 0.02f), material);
        Parts.Mesh(goal, "MarkBottom", PrimitiveMesh.Box, centre - new Vector3(0f, size.Y * 0.5f, 0f), new Vector3(size.X, thickness, 0.02f), material);
        Parts.Mesh(goal, "MarkLeft", PrimitiveMesh.Box, centre - new Vector3(size.X * 0.5f, 0f, 0f), new Vector3(thickness, size.Y, 0.02f), material);
        Parts.Mesh(goal, "MarkRight", PrimitiveMesh.Box, centre + new Vector3(size.X * 0.5f, 0f, 0f), new Vector3(thickness, size.Y, 0.02f), material);
    }

    /// <summary>Strands from the rim down to the narrower bottom of the net, all twisted one way.</summary>
    private static void NetStrandsOf(SceneObject rim, int twist)
    {
        var obj = Parts.Child(rim, twist > 0 ? "NetRight" : "NetLeft", Vector3.Zero);
        for (var i = 0; i < NetStrands; i++)
        {
            var a = i * 2f * MathF.PI / NetStrands;
            // Each strand turns 30 degrees on its way down (180 / 9 * 1.5) while neighbours are 40
            // apart, so the opposite passes cross into a mesh.
            var b = a + twist * MathF.PI / NetStrands * 1.5f;
            var strand = Parts.Child(obj, "Strand", Vector3.Zero).AddComponent<PolylineRenderer>();
            // The points below are in the rim's space.
            strand.UseWorldSpace = false;
            strand.Width = 0.025f;
            strand.Color = Net;
            strand.SetPositions(new[]
            {
                new Vector3(RimRadius * MathF.Cos(a), 0f, RimRadius * MathF.Sin(a)),
                new Vector3(NetBottomRadius * MathF.Cos(b), -NetDepth, NetBottomRadius * MathF.Sin(b)),
            });
        }
    }
}
