/*
 * Builds a humanoid hierarchy for physics tests: Build lays the limbs out from the hips outward,
 * and Limb gives each one a collider, a body and, when a connected limb is passed, a joint.
 * Offsets are local to the parent, so a parent must be made before its children. The root carries
 * the world position, has no body and is not in the returned array.
 */
using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Physics;

namespace Ricochet.Engine.Tests.Physics;

/// <summary>An eleven-limb humanoid of capsules and boxes joined by character joints and hinges.</summary>
internal static class RagdollBuilder
{
    public static SceneObject[] Build(Vector3 at)
    {
        var root = new SceneObject("ragdoll");
        root.Transform.Position = at;
        var limbs = new List<SceneObject>();
        var hips = Limb(root, "hips", Vector3.Zero, new Vector3(0.4f, 0.3f, 0.25f), null, limbs);
        var chest = Limb(hips, "chest", new Vector3(0, 0.45f, 0), new Vector3(0.45f, 0.5f, 0.25f), hips, limbs);
        Limb(chest, "head", new Vector3(0, 0.5f, 0), new Vector3(0.25f, 0.25f, 0.25f), chest, limbs);
        foreach (var side in new[] { -1f, 1f })
        {
            var upperArm = Limb(chest, side < 0 ? "l_arm" : "r_arm", new Vector3(0.35f * side, 0.15f, 0), new Vector3(0.3f, 0.12f, 0.12f), chest, limbs);
            Limb(upperArm, side < 0 ? "l_forearm" : "r_forearm", new Vector3(0.32f * side, 0, 0), new Vector3(0.3f, 0.1f, 0.1f), upperArm, limbs, hinge: true);
            var thigh = Limb(hips, side < 0 ? "l_thigh" : "r_thigh", new Vector3(0.12f * side, -0.4f, 0), new Vector3(0.15f, 0.45f, 0.15f), hips, limbs);
            Limb(thigh, side < 0 ? "l_shin" : "r_shin", new Vector3(0, -0.48f, 0), new Vector3(0.12f, 0.45f, 0.12f), thigh, limbs, hinge: true);
        }
        return limbs.ToArray();
    }

    private static SceneObject Limb(SceneObject parent, string name, Vector3 local, Vector3 size, SceneObject? connected,
        List<SceneObject> limbs, bool hinge = false)
    {
        var limb = new SceneObject(name);
        limb.Transform.SetParent(parent.Transform, false);
        limb.Transform.LocalPosition = local;
        // Y must be strictly the longest side for a capsule. A thigh of (0.15, 0.45, 0.15) gets
        // radius 0.075 and height 0.45, while the head, a cube, ties and becomes a box.
        if (size.Y > size.X && size.Y > size.Z)
        {
            var capsule = limb.AddComponent<CapsuleCollider>();
            capsule.Radius = MathF.Max(size.X, size.Z) * 0.5f;
            capsule.Height = size.Y;
        }
        else
        {
            limb.AddComponent<BoxCollider>().Size = size;
        }
        var body = limb.AddComponent<Rigidbody>();
        body.Mass = 3f;
        if (connected != null)
        {
            Joint joint = hinge ? limb.AddComponent<HingeJoint>() : limb.AddComponent<CharacterJoint>();
            joint.ConnectedBody = connected.GetComponent<Rigidbody>();
            // The identity rotation changes nothing, so the anchor is half the offset back towards
            // the parent: the head's (0, 0.5, 0) gives (0, -0.25, 0).
            joint.Anchor = Vector3.Transform(-local * 0.5f, Quaternion.Identity);
            // Normalizing needs a non-zero offset; the hips sit at zero but have no connected
            // limb, so they never get here.
            joint.Axis = hinge ? Vector3.UnitX : Vector3.Normalize(local);
            if (joint is HingeJoint h)
            {
                h.UseLimits = true;
                h.MinAngle = -90f;
                h.MaxAngle = 0f;
            }
        }
        limbs.Add(limb);
        return limb;
    }
}
