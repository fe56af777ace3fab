/*
 * Turns a HumanoidShape into a jointed body and records its parts in a CharacterRig. Build works
 * outwards from the hips, because each limb is placed relative to its parent: chest, head, arms,
 * then legs. Arms hang from the chest, or, when grips are given, from a separate aiming node with
 * the elbows solved to reach them. Face then adds eyes and mouth, and needs the head radius and
 * face node already set on the rig. OnSphere places features on the head and also serves the
 * outfits and the lion.
 */
using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Rendering;
using static Ricochet.Game.Content.Characters.CharacterKit;

namespace Ricochet.Game.Content.Characters;

/// <summary>
/// Builds a two-legged ragdoll below a character root: hips, chest, head, two-part arms and legs, each a jointed limb
/// with its own kinematic body and shape. An armed character holds its arms below an aiming pivot at shoulder height,
/// posed so that the hands reach the given grips.
/// </summary>
internal static class HumanoidBuilder
{
    /// <summary>Where the hands of an armed character hold, in the hold space (origin between the shoulders, +Z ahead).</summary>
    public sealed record Grips(Vector3 Right, Vector3 Left);

    /// <summary>
    /// Grips decide only how the arms are parented and posed; torso, head and legs are built the
    /// same way in both cases.
    /// </summary>
    public static CharacterRig Build(SceneObject root, HumanoidShape s, Grips? grips = null)
    {
        var rig = new CharacterRig(root);
        // Hips at leg height put the feet at the root's origin; the default legs give 0.46 + 0.42
        // = 0.88.
        var hipHeight = s.LegLength;
        var hips = Limb(root, "Hips", new Vector3(0f, hipHeight, 0f), 4f);
        BoxShape(hips, s.HipsSize, new Vector3(0f, s.HipsSize.Y * 0.25f, 0f));
        var bodyMesh = s.RoundBody ? PrimitiveMesh.Sphere : PrimitiveMesh.Box;
        // A sphere fills less of its bounds than a box, so a round chest is drawn 22% larger. The
        // physics box keeps the plain chest size.
        var round = s.RoundBody ? 1.22f : 1f;
        Mesh(hips, "HipsMesh", bodyMesh, new Vector3(0f, s.HipsSize.Y * 0.25f, 0f), s.HipsSize, s.HipsColor);
        rig.Pelvis = hips;

        // The hips box reaches up to 0.75 of its height and the chest starts at 0.55, an overlap
        // that hides the joint when the chest bends. For the default 0.26 that is 0.195 against
        // 0.143.
        var waist = s.HipsSize.Y * 0.55f;
        var chest = Limb(hips, "Chest", new Vector3(0f, waist, 0f), 4f, Rotation.Euler(s.Hunch, 0f, 0f));
        BoxShape(chest, s.ChestSize, new Vector3(0f, s.ChestSize.Y * 0.5f, 0f));
        Mesh(chest, "ChestMesh", bodyMesh, new Vector3(0f, s.ChestSize.Y * 0.5f, 0f), s.ChestSize * round, s.Top);
        Socket(chest, hips, Vector3.UnitY, 25f, -15f, 15f);
        rig.Chest = chest;

        var r = s.HeadSize * 0.5f;
        var head = Limb(chest, "Head", new Vector3(0f, s.ChestSize.Y, 0f), 3f);
        SphereShape(head, r * 0.92f, new Vector3(0f, s.NeckLength + r, 0f));
        Mesh(head, "NeckMesh", PrimitiveMesh.Cylinder, new Vector3(0f, s.NeckLength * 0.5f + 0.02f, 0f),
            new Vector3(s.HeadSize * 0.38f, s.NeckLength + 0.08f, s.HeadSize * 0.38f), s.Skin);
        Socket(head, chest, Vector3.UnitY, 35f, -30f, 30f);
        var headVisual = Node(head, "HeadVisual", new Vector3(0f, s.NeckLength + r, 0f));
        Mesh(headVisual, "HeadMesh", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(s.HeadSize, s.HeadSize * 0.96f, s.HeadSize), s.HeadTint);
        rig.Head = head;
        rig.HeadVisual = headVisual;
        rig.Face = Node(headVisual, "Face", Vector3.Zero);
        rig.HeadRadius = r;
        var chestTilt = s.Hunch * MathF.PI / 180f;
        // Height of the head's centre above the feet. Only the part above the waist is shortened
        // by the lean. The default shape gives 0.88 + 0.143 + 0.93 = 1.953.
        rig.HeadHeight = hipHeight + waist + (s.ChestSize.Y + s.NeckLength + r) * MathF.Cos(chestTilt);

        var shoulderX = s.ChestSize.X * 0.5f + s.ArmThickness * 0.45f;
        var shoulderY = s.ChestSize.Y - s.ArmThickness * 0.6f;
        if (grips == null)
        {
            foreach (var side in new[] { 1f, -1f })
            {
                // Multiplying by side mirrors the angle, so both arms spread away from the body.
                var upper = Arm(chest, chest, side, new Vector3(side * shoulderX, shoulderY, 0f), Rotation.Euler(0f, 0f, side * s.ArmSpread), s);
                Forearm(upper, side, Rotation.Euler(-12f, 0f, 0f), s);
            }
        }
        else
        {
            // The pivot belongs to the root, so aiming turns the arms without turning the chest.
            // Its height takes no account of the chest's lean.
            var anchor = Node(root, "AimAnchor", new Vector3(0f, hipHeight + waist + shoulderY, 0f));
            var hold = Node(anchor, "Hold", Vector3.Zero);
            rig.AimAnchor = anchor;
            rig.Hold = hold;
            foreach (var side in new[] { 1f, -1f })
            {
                var shoulder = new Vector3(side * shoulderX, 0f, 0f);
                // Grips are measured from between the shoulders, while the arm is solved from its
                // own shoulder, hence the subtraction.
                var target = (side > 0f ? grips.Right : grips.Left) - shoulder;
                // The forearm's length is extended to the centre of the hand mesh, so that the
                // hand and not the wrist meets the grip: by default 0.36 + 0.045 = 0.405. The last
                // vector asks for an elbow that points down, outwards and slightly back.
                var elbow = MiddleJoint(target, s.UpperArmLength, s.ForeArmLength + s.HandSize * 0.3f, new Vector3(side * 0.7f, -1f, -0.2f));
                // Limbs extend along their own -Y, so the rotation is the one that carries -Y onto
                // the direction of the elbow.
                var upperRotation = FromTo(-Vector3.UnitY, elbow);
                var upper = Arm(hold, chest, side, shoulder, upperRotation, s);
                // The forearm is a child of the upper arm, so the wanted direction is brought into
                // the parent's space by undoing the parent's rotation first.
                var foreRotation = Quaternion.Normalize(Quaternion.Inverse(upperRotation) * FromTo(-Vector3.UnitY, target - elbow));
                Forearm(upper, side, foreRotation, s);
            }
        }

        foreach (var side in new[] { 1f, -1f })
        {
            var suffix = side > 0f ? "R" : "L";
            var thigh = Limb(hips, "Thigh" + suffix, new Vector3(side * s.HipWidth, 0f, 0f), 3f);
            HangingCapsule(thigh, s.ThighLength, s.LegThickness * 0.5f);
            // The mesh is longer than the capsule by 0.3 of the leg's thickness, which covers the
            // knee when it bends.
            HangingMesh(thigh, "ThighMesh" + suffix, s.ThighLength + s.LegThickness * 0.3f, s.LegThickness, s.Bottom);
            Socket(thigh, hips, -Vector3.UnitY, 50f, -15f, 15f);
            var shin = Limb(thigh, "Shin" + suffix, new Vector3(0f, -s.ThighLength, 0f), 3f);
            HangingCapsule(shin, s.ShinLength - 0.04f, s.LegThickness * 0.45f);
            HangingMesh(shin, "ShinMesh" + suffix, s.ShinLength, s.LegThickness * 0.92f, s.ShinColor);
            if (s.Shoes)
            {
                Mesh(shin, "Shoe" + suffix, PrimitiveMesh.Box, new Vector3(0f, -s.ShinLength + 0.05f, 0.06f),
                    new Vector3(s.LegThickness * 1.05f, 0.1f, s.LegThickness * 1.6f), s.Shoe);
            }
            Socket(shin, thigh, -Vector3.UnitY, 60f, -5f, 5f);
            rig.Limbs.Add(thigh);
            rig.Limbs.Add(shin);
        }

        // Arms and legs were added while they were built, so the torso parts are put in front. The
        // list then reads hips, chest, head, right arm, left arm, right leg, left leg, with upper
        // parts before lower ones.
        rig.Limbs.InsertRange(0, new[] { hips, chest, head });
        rig.BodyHeight = rig.HeadHeight + r;
        // Half the wider side of the chest plus a margin of 0.06; the default chest gives 0.31.
        rig.BodyRadius = MathF.Max(s.ChestSize.X, s.ChestSize.Z) * 0.5f + 0.06f;
        return rig;

        // The parent and the jointed limb are separate arguments because an armed character's arm
        // follows the hold node but is still socketed to the chest.
        SceneObject Arm(SceneObject parent, SceneObject chestLimb, float side, Vector3 at, Quaternion rotation, HumanoidShape shape)
        {
            var suffix = side > 0f ? "R" : "L";
            var upper = Limb(parent, "UpperArm" + suffix, at, 2.5f, rotation);
            HangingCapsule(upper, shape.UpperArmLength, shape.ArmThickness * 0.5f);
            HangingMesh(upper, "UpperArmMesh" + suffix, shape.UpperArmLength + shape.ArmThickness * 0.4f, shape.ArmThickness, shape.SleeveColor);
            Socket(upper, chestLimb, -Vector3.UnitY, 80f, -30f, 30f);
            rig.Limbs.Add(upper);
            return upper;
        }

        void Forearm(SceneObject upper, float side, Quaternion rotation, HumanoidShape shape)
        {
            var suffix = side > 0f ? "R" : "L";
            var fore = Limb(upper, "ForeArm" + suffix, new Vector3(0f, -shape.UpperArmLength, 0f), 2.5f, rotation);
            HangingCapsule(fore, shape.ForeArmLength, shape.ArmThickness * 0.45f);
            HangingMesh(fore, "ForeArmMesh" + suffix, shape.ForeArmLength, shape.ArmThickness * 0.9f, shape.SleeveColor);
            // The hand is a mesh on the forearm and not a limb, so it has no joint of its own.
            Mesh(fore, "Hand" + suffix, PrimitiveMesh.Sphere, new Vector3(0f, -shape.ForeArmLength - shape.HandSize * 0.3f, 0f),
                new Vector3(shape.HandSize, shape.HandSize * 1.1f, shape.HandSize), shape.HandColor);
            Socket(fore, upper, -Vector3.UnitY, 70f, -10f, 10f);
            rig.Limbs.Add(fore);
        }
    }

    /// <summary>Eyes, the dead eyes (hidden crosses), a mouth and a smile (hidden), on the rig's face.</summary>
    public static void Face(CharacterRig rig, Rgba eyeColor, Rgba mouthColor, float eyeSpacing = 0.36f, float eyeSize = 1f)
    {
        var r = rig.HeadRadius;
        var face = rig.Face;
        foreach (var side in new[] { -1f, 1f })
        {
            var suffix = side > 0f ? "R" : "L";
            var at = OnSphere(side * eyeSpacing, 0.12f, r * 0.97f);
            var eye = Node(face, "Eye" + suffix, at);
            Mesh(eye, "EyeMesh" + suffix, PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(0.2f, 0.27f, 0.12f) * r * eyeSize, eyeColor);
            var dead = Node(face, "DeadEye" + suffix, at);
            // Hidden by zero scale, not by deactivation: showing the crosses means restoring the
            // scale here and shrinking the eye at the same spot.
            dead.Transform.LocalScale = Vector3.Zero;
            Mesh(dead, "DeadEyeA" + suffix, PrimitiveMesh.Box, Vector3.Zero, new Vector3(0.34f, 0.08f, 0.06f) * r * eyeSize, eyeColor, Rotation.Euler(0f, 0f, 45f));
            Mesh(dead, "DeadEyeB" + suffix, PrimitiveMesh.Box, Vector3.Zero, new Vector3(0.34f, 0.08f, 0.06f) * r * eyeSize, eyeColor, Rotation.Euler(0f, 0f, -45f));
        }
        var mouth = Node(face, "Mouth", OnSphere(0f, -0.36f, r * 0.96f));
        Mesh(mouth, "MouthMesh", PrimitiveMesh.Box, Vector3.Zero, new Vector3(0.3f, 0.06f, 0.08f) * r, mouthColor);
        var smile = Node(face, "Smile", OnSphere(0f, -0.32f, r * 0.95f));
        smile.Transform.LocalScale = Vector3.Zero;
        Mesh(smile, "SmileMesh", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(0.5f, 0.3f, 0.14f) * r, mouthColor);
    }

    /// <summary>A point on the front of a sphere of radius <paramref name="radius"/>, at the given fractions of it sideways and up.</summary>
    public static Vector3 OnSphere(float x, float y, float radius)
    {
        // The floor of 0.05 keeps the root real and the point ahead of the centre even for
        // fractions outside the unit circle. For (0.36, 0.12) z is about 0.925 and normalising
        // changes nothing; for (1, 0) z is 0.224 and x shrinks to about 0.976.
        var z = MathF.Sqrt(MathF.Max(0.05f, 1f - x * x - y * y));
        return Vector3.Normalize(new Vector3(x, y, z)) * radius;
    }
}
