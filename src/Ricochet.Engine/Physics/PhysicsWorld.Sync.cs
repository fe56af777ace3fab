using System.Numerics;
using Jitter2.LinearMath;

namespace Ricochet.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private long _depthEpoch = -1;

    private void SyncTransformsToBodies(float dt)
    {
        _rebuildBuffer.Clear();
        var sweeps = false;
        for (var i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            sweeps |= rb.ContinuousCollision;
            // When nothing in the step sees this body's pose, it catches up with its transform when it is read or
            // when the body gains a shape, a joint or motion.
            rb.PoseDeferred = FollowsUnseen(rb);
            // Reading a version walks up to the root: the body's own is read once, for its colliders on its object too.
            var version = -1L;
            if (!rb.PoseDeferred)
            {
                version = t.Version;
                if (version != rb.SyncedVersion)
                {
                    body.Position = t.Position;
                    body.Orientation = t.Rotation;
                    rb.SyncedVersion = version;
                }
            }
            var colliders = rb.Colliders;
            for (var k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                var ct = c.Transform;
                var colliderVersion = version >= 0 && ct == t ? version : ct.Version;
                if (colliderVersion == c.SyncedVersion) continue;
                c.SyncedVersion = colliderVersion;
                if (AttachedPoseChanged(c, rb)) _rebuildBuffer.Add(c);
            }

            rb.KinematicDriven = rb.IsKinematic && (rb.HasMovePosition || rb.HasMoveRotation);
            if (rb.IsKinematic) DriveKinematic(rb, dt);
            else
            {
                if (rb.WakeSteps > 0)
                {
                    rb.WakeSteps--;
                    if (!body.IsActive) body.SetActivationState(true);
                }
                if (rb.HasMovePosition) body.Position = rb.MovePositionTarget;
                if (rb.HasMoveRotation) body.Orientation = rb.MoveRotationTarget;
            }
            rb.HasMovePosition = false;
            rb.HasMoveRotation = false;
            if (rb.DampingDirty) rb.UpdateDamping(dt);
            rb.PreStepVelocity = body.Velocity;
        }

        _sweepsFree = !sweeps;

        for (var i = 0; i < _staticColliders.Count; i++)
        {
            var c = _staticColliders[i];
            var t = c.Transform;
            if (t.Version == c.SyncedVersion) continue;
            c.SyncedVersion = t.Version;
            if (t.LossyScale != c.BuiltScale)
            {
                _rebuildBuffer.Add(c);
                continue;
            }
            c.CreateLocalRotation(out var localRotation);
            ColliderPose(c, out var center, out var rotation, localRotation);
            if (center == c.BuiltPosition && rotation == c.BuiltRotation) continue;
            var body = c.StaticBody!;
            body.Position = center;
            body.Orientation = rotation;
            c.BuiltPosition = center;
            c.BuiltRotation = rotation;
            InvalidateStaticShapes();
        }

        for (var i = 0; i < _rebuildBuffer.Count; i++) RebuildCollider(_rebuildBuffer[i]);
        _rebuildBuffer.Clear();
    }

    // A kinematic body without shapes, not moved by MovePosition/MoveRotation and jointed only to kinematic bodies or
    // the world (an animated limb, for one) pushes nothing and is hit by nothing.
    private static bool FollowsUnseen(Rigidbody rb)
    {
        if (!rb.IsKinematic || rb.Colliders.Count > 0 || rb.HasMovePosition || rb.HasMoveRotation) return false;
        var joints = rb.BuiltJoints;
        for (var i = 0; i < joints.Count; i++)
        {
            var other = joints[i].BuiltOwn == rb ? joints[i].BuiltConnected : joints[i].BuiltOwn;
            if (other != null && !other.IsKinematic) return false;
        }
        return true;
    }

    private static bool AttachedPoseChanged(Collider c, Rigidbody rb)
    {
        if (c.Transform.LossyScale != c.BuiltScale) return true;
        c.CreateLocalRotation(out var localRotation);
        ColliderPose(c, out var center, out var rotation, localRotation);
        RelativePose(rb, center, rotation, out var relPosition, out var relRotation);
        return Vector3.DistanceSquared(relPosition, c.BuiltPosition) > 1e-10f
               || MathF.Abs(Quaternion.Dot(relRotation, c.BuiltRotation)) < 1f - 1e-6f;
    }

    private static void DriveKinematic(Rigidbody rb, float dt)
    {
        var body = rb.Body!;
        if (rb.HasMovePosition)
        {
            body.Velocity = (rb.MovePositionTarget - (Vector3)body.Position) / dt;
        }
        else if (body.Velocity != JVector.Zero)
        {
            body.Velocity = JVector.Zero;
        }

        if (rb.HasMoveRotation)
        {
            var delta = Quaternion.Normalize(rb.MoveRotationTarget * Quaternion.Conjugate(body.Orientation));
            if (delta.W < 0f) delta = -delta;
            var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
            var angular = Vector3.Zero;
            if (sinHalf > 1e-7f)
            {
                var angle = 2f * MathF.Atan2(sinHalf, delta.W);
                angular = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
            }
            body.AngularVelocity = angular;
        }
        else if (body.AngularVelocity != JVector.Zero)
        {
            body.AngularVelocity = JVector.Zero;
        }
    }

    private void SyncBodiesToTransforms()
    {
        KeepDepthOrder();
        // Parents come before their children: a parent's fresh pose is written before any child's local pose is worked
        // out from it, and a body's version, recorded once it is written, changes no more in the pass.
        for (var i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            // A kinematic body that only follows its transform has nothing to give back (animated limbs, for one).
            var writes = body.IsActive && (!rb.IsKinematic || rb.KinematicDriven);
            if (writes)
            {
                Vector3 position = body.Position;
                Quaternion rotation = body.Orientation;
                // A root's world pose is its local pose; a body that has not moved since it was written, under a chain
                // nothing has moved since, is left as it is.
                var unmoved = t.Parent == null
                    ? position == t.LocalPosition && rotation == t.LocalRotation
                    : position == rb.WrittenPosition && rotation == rb.WrittenRotation && t.Version == rb.WrittenVersion;
                if (!unmoved)
                {
                    t.SetBodyPose(position, rotation);
                    rb.WrittenPosition = position;
                    rb.WrittenRotation = rotation;
                }
            }
            if (rb.PoseDeferred) continue;
            var version = t.Version;
            rb.SyncedVersion = version;
            if (writes) rb.WrittenVersion = version;
            var colliders = rb.Colliders;
            for (var k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                var ct = c.Transform;
                c.SyncedVersion = ct == t ? version : ct.Version;
            }
        }
    }

    // Bodies are kept in order of the depth of their transforms; a parent given to any transform may change depths.
    private void KeepDepthOrder()
    {
        var epoch = Core.Transform.HierarchyEpoch;
        if (epoch == _depthEpoch) return;
        _depthEpoch = epoch;
        var reordered = false;
        for (var i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            var depth = DepthOf(rb.Transform);
            if (depth == rb.Depth) continue;
            rb.Depth = depth;
            reordered = true;
        }
        if (!reordered) return;
        // Insertion sort: stable, so bodies of one depth keep the order they were added in.
        for (var i = 1; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            var at = i;
            while (at > 0 && _rigidbodies[at - 1].Depth > rb.Depth)
            {
                _rigidbodies[at] = _rigidbodies[at - 1];
                at--;
            }
            _rigidbodies[at] = rb;
        }
    }
}
