/*
 * Checks the transform hierarchy: conversion between local and world poses, reparenting, child
 * order, and the version number that signals a changed world pose. Most tests build a short chain
 * of scene objects, change one link and compare the poses with values worked out by hand or with a
 * twin set another way. Near compares positions within a tolerance, while Assert.Equal on poses
 * demands identical values. Since poses may be cached between reads, some tests read a pose purely
 * to bring it up to date before the next change.
 */
using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;

namespace Ricochet.Engine.Tests.Core;

public sealed class TransformTests : EngineFixture
{
    /// <summary>
    /// Compares by distance, so the tolerance covers the three axes together rather than each one
    /// separately.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The parent sits at (1, 2, 3), yawed 90° and doubled in size, with the child one unit ahead
    /// on local Z. Position, rotation and scale all differ from their neutral values, so leaving
    /// one out of a calculation shows.
    /// </summary>
    private (Transform parent, Transform child) RotatedScaledPair()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(1f, 2f, 3f);
        parent.LocalRotation = Rotation.Euler(0f, 90f, 0f);
        parent.LocalScale = new Vector3(2f, 2f, 2f);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0f, 0f, 1f);
        return (parent, child);
    }

    [Fact]
    public void World_position_applies_scale_then_rotation_then_translation_of_the_parent()
    {
        var (_, child) = RotatedScaledPair();
        // local +Z, scaled by 2 and yawed 90° right, lands 2 units along +X from the parent.
        Near(new Vector3(3f, 2f, 3f), child.Position);
        // Forward stays a unit vector: the parent's scale of 2 moves the child's position but does
        // not lengthen its direction.
        Near(new Vector3(1f, 0f, 0f), child.Forward);
    }

    [Fact]
    public void Setting_world_values_under_a_rotated_scaled_parent_computes_local_values()
    {
        var (parent, child) = RotatedScaledPair();
        // The target is (0, 2, 0) away from the parent. The yaw about Y leaves that offset alone
        // and the scale halves it, giving (0, 1, 0).
        child.Position = new Vector3(1f, 4f, 3f);
        Near(new Vector3(0f, 1f, 0f), child.LocalPosition);
        child.Rotation = Quaternion.Identity;
        // For the world rotation to be identity, the local one has to undo the parent's turn.
        Assert.True(Rotation.Angle(Quaternion.Inverse(parent.Rotation), child.LocalRotation) < 1e-3f);
        // Converting the local position out and the world position back in checks both directions
        // against each other.
        Near(child.Position, parent.TransformPoint(child.LocalPosition));
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 0.5f, 3f)]
    [InlineData(-1f, 1f, 1f)]
    [InlineData(1.5f, -1.5f, -1.5f)]
    public void Setting_world_position_and_rotation_at_once_gives_the_local_pose_of_setting_them_one_after_the_other(float sx, float sy, float sz)
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(1f, -2f, 0.5f);
        parent.LocalRotation = Rotation.Euler(10f, 70f, -25f);
        parent.LocalScale = new Vector3(sx, sy, sz);
        // The two siblings share a parent, so they face the same conversion: one takes the pose in
        // a single call, the other through two setters. The root pair repeats this without a
        // parent, where world and local pose coincide.
        var once = new SceneObject("once").Transform;
        once.SetParent(parent, false);
        var apart = new SceneObject("apart").Transform;
        apart.SetParent(parent, false);
        var root = new SceneObject("root").Transform;
        var rootApart = new SceneObject("root apart").Transform;
        var position = new Vector3(0.3f, 4.1f, -2.7f);
        var rotation = Quaternion.Normalize(new Quaternion(0.2f, -0.5f, 0.1f, 0.8f));

        // Taken just before the write, so that the later comparison proves the combined setter
        // itself raises the version.
        var version = once.Version;
        once.SetPositionAndRotation(position, rotation);
        apart.Position = position;
        apart.Rotation = rotation;
        root.SetPositionAndRotation(position, rotation);
        rootApart.Position = position;
        rootApart.Rotation = rotation;

        Assert.True(once.Version > version);
        // These comparisons are exact, so the combined setter has to arrive at the same floats as
        // the separate setters, also under mirrored and uneven scales.
        Assert.Equal(apart.LocalPosition, once.LocalPosition);
        Assert.Equal(apart.LocalRotation, once.LocalRotation);
        Assert.Equal(rootApart.LocalPosition, root.LocalPosition);
        Assert.Equal(rootApart.LocalRotation, root.LocalRotation);
        Near(position, once.Position);
    }

    [Theory]
    // local scales of the two links between the root and the written transform; whether no link is scaled
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, true)]
    // scales that cancel out along the chain: the world scale is one, yet the turned link between shears
    [InlineData(2f, 1f, 1f, 0.5f, 1f, 1f, false)]
    [InlineData(1.5f, 1.5f, 1.5f, 1f, 1f, 1f, false)]
    [InlineData(1f, 1f, 1f, -1f, 1f, 1f, false)]
    public void A_body_pose_written_back_puts_the_transform_at_that_pose(float ax, float ay, float az, float bx, float by, float bz, bool unscaled)
    {
        // A limb four deep, each link turned and offset, as in a ragdoll.
        var root = new SceneObject("root").Transform;
        root.LocalPosition = new Vector3(1f, -2f, 0.5f);
        root.LocalRotation = Rotation.Euler(10f, 70f, -25f);
        var upper = Link(root, new Vector3(0.2f, 0.45f, 0f), Rotation.Euler(30f, -20f, 45f), new Vector3(ax, ay, az));
        var lower = Link(upper, new Vector3(0.32f, 0f, 0.1f), Rotation.Euler(-35f, 15f, 60f), new Vector3(bx, by, bz));
        // The limb starts with an offset and a turn of its own, which the written pose has to
        // replace entirely.
        var limb = Link(lower, new Vector3(0f, -0.48f, 0f), Rotation.Euler(5f, 0f, -10f), Vector3.One);
        // The twin hangs from the same parent as the limb and takes the same pose through the
        // ordinary world setter, which makes it the reference for the expected local pose.
        var twin = Link(lower, Vector3.Zero, Quaternion.Identity, Vector3.One);
        var position = new Vector3(1.3f, -1.1f, 0.9f);
        var rotation = Quaternion.Normalize(new Quaternion(0.2f, -0.5f, 0.1f, 0.8f));

        var version = limb.Version;
        limb.SetBodyPose(position, rotation);
        twin.SetPositionAndRotation(position, rotation);

        Assert.True(limb.Version > version);
        // The position must match for scaled and unscaled chains alike, and ten times more tightly
        // than the default tolerance.
        Near(position, limb.Position, 1e-5f);
        // Without scale, the result may differ from the world setter's by rounding, so it is
        // compared within tolerances. With scale, the world rotation is not checked; the exact
        // local match stands in for it.
        if (unscaled)
        {
            Assert.True(Rotation.Angle(rotation, limb.Rotation) < 1e-3f, $"{limb.Rotation} for {rotation}");
            Near(twin.LocalPosition, limb.LocalPosition, 1e-5f);
        }
        else
        {
            // Under any scale the local pose is the one the world setters give, bit for bit.
            Assert.Equal(twin.LocalPosition, limb.LocalPosition);
            Assert.Equal(twin.LocalRotation, limb.LocalRotation);
        }
    }

    /// <summary>
    /// Attaches first, keeping local values, and then sets them, so position, rotation and scale
    /// are read relative to the given parent.
    /// </summary>
    private static Transform Link(Transform parent, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var t = new SceneObject("link").Transform;
        t.SetParent(parent, false);
        t.LocalPosition = position;
        t.LocalRotation = rotation;
        t.LocalScale = scale;
        return t;
    }

    [Theory]
    [InlineData(-1f, 1f, 1f)]
    [InlineData(1f, -1f, 1f)]
    [InlineData(1.5f, 1.5f, -1.5f)]
    [InlineData(-1f, -1f, 1f)]
    [InlineData(-1f, -1f, -1f)]
    // Mirrors of uniform size: a non-uniform scale above a turned child shears, which no scale and rotation describe.
    public void Below_a_mirrored_parent_the_world_matrix_is_the_world_scale_then_the_world_rotation(float sx, float sy, float sz)
    {
        var root = new SceneObject("root").Transform;
        root.LocalPosition = new Vector3(1f, -2f, 0.5f);
        root.LocalRotation = Rotation.Euler(10f, 90f, 0f);
        var mirror = new SceneObject("mirror").Transform;
        mirror.SetParent(root, false);
        // The mirror has no offset or turn of its own, so it contributes nothing but its scale to
        // the chain.
        mirror.LocalScale = new Vector3(sx, sy, sz);
        var limb = new SceneObject("limb").Transform;
        limb.SetParent(mirror, false);
        limb.LocalPosition = new Vector3(0.3f, 0.2f, -0.4f);
        // A turn about all three axes, so that a mirror axis kept or reversed the wrong way shows.
        limb.LocalRotation = Rotation.Euler(25f, -40f, 70f);
        // The tip lies one level further down, so the mirroring also has to pass correctly through
        // a turned link.
        var tip = new SceneObject("tip").Transform;
        tip.SetParent(limb, false);
        tip.LocalPosition = new Vector3(0.1f, -0.5f, 0.2f);
        tip.LocalRotation = Rotation.Euler(-15f, 30f, 5f);

        foreach (var t in new[] { limb, tip })
        {
            // System.Numerics multiplies row vectors, so the leftmost matrix applies first: scale,
            // then rotation, then translation.
            var composed = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            // Four points that share no plane fix an affine matrix completely. The first three lie
            // where x + y + z = 1, while the last sums to 0.9 and so lies off that plane.
            foreach (var p in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.7f, -0.2f, 0.4f) })
                Near(Vector3.Transform(p, t.LocalToWorldMatrix), Vector3.Transform(p, composed));
        }

        // Writing the world rotation back gives the same local turn, directly and through a reparenting.
        var local = tip.LocalRotation;
        // Although it looks like an assignment without effect, this sends the world rotation
        // through the getter and back through the setter, which must undo each other below a
        // mirror.
        tip.Rotation = tip.Rotation;
        Assert.True(Rotation.Angle(local, tip.LocalRotation) < 1e-2f);
        var position = tip.Position;
        var rotation = tip.Rotation;
        // Leaving the hierarchy and returning, with the world pose kept both times, recomputes the
        // local pose twice; the tip must end up where it began.
        tip.SetParent(null, true);
        tip.SetParent(limb, true);
        Near(position, tip.Position);
        Assert.True(Rotation.Angle(rotation, tip.Rotation) < 1e-2f);
        Assert.True(Rotation.Angle(local, tip.LocalRotation) < 1e-2f);
    }

    [Fact]
    public void Moving_a_parent_moves_its_descendants()
    {
        var (parent, child) = RotatedScaledPair();
        var grandchild = new SceneObject("g").Transform;
        grandchild.SetParent(child, false);
        grandchild.LocalPosition = new Vector3(0.5f, 0f, 0f);
        var before = grandchild.Position;
        // The parent has no parent of its own, so its scale of 2 does not enlarge this move:
        // descendants shift by exactly 10, not 20.
        parent.Position += new Vector3(0f, 10f, 0f);
        Near(before + new Vector3(0f, 10f, 0f), grandchild.Position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_when_asked_and_the_local_pose_otherwise()
    {
        var (parent, _) = RotatedScaledPair();
        var o = new SceneObject("o").Transform;
        o.Position = new Vector3(5f, 0f, 0f);
        o.Rotation = Rotation.Euler(0f, 45f, 0f);

        o.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(5f, 0f, 0f), o.Position);
        Assert.True(Rotation.Angle(Rotation.Euler(0f, 45f, 0f), o.Rotation) < 1e-2f);
        // Keeping the world size under a parent of scale 2 takes a local scale of one half.
        Near(Vector3.One, o.LossyScale);

        var other = new SceneObject("o2").Transform;
        // This local position equals the child's in RotatedScaledPair, so it lands on the same
        // world point, two units along X from the parent.
        other.LocalPosition = new Vector3(0f, 0f, 1f);
        other.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(0f, 0f, 1f), other.LocalPosition);
        Near(new Vector3(3f, 2f, 3f), other.Position);

        // Leaving the parent must restore the local scale to one, or the object would stay at the
        // half size that it needed below the parent.
        o.SetParent(null, true);
        Near(new Vector3(5f, 0f, 0f), o.Position);
        Near(Vector3.One, o.LocalScale);
    }

    [Fact]
    public void Children_keep_their_order_and_can_be_found_by_path()
    {
        var root = new SceneObject("root").Transform;
        foreach (var n in new[] { "a", "b", "c" }) new SceneObject(n).Transform.SetParent(root, false);
        // Child 1 is "b", so the leaf can be reached through "b" and not through "a".
        new SceneObject("leaf").Transform.SetParent(root.GetChild(1), false);
        Assert.Equal(new[] { "a", "b", "c" }, root.Children.Select(c => c.Name));
        Assert.Equal("leaf", root.Find("b/leaf")?.Name);
        // A path whose first part exists but whose last part does not gives null, not the part
        // that was found.
        Assert.Null(root.Find("a/leaf"));
        // Moving "c" to the front shifts the others back by one without swapping them.
        root.GetChild(2).SetSiblingIndex(0);
        Assert.Equal(new[] { "c", "a", "b" }, root.Children.Select(c => c.Name));
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var (parent, child) = RotatedScaledPair();
        // The child already hangs from this parent. Accepting the call would close a loop, with no
        // root from which to work out a world pose.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void Every_change_above_a_transform_changes_its_version_even_before_its_world_pose_is_read()
    {
        var (parent, child) = RotatedScaledPair();
        var grandchild = new SceneObject("g").Transform;
        grandchild.SetParent(child, false);
        grandchild.LocalPosition = new Vector3(0.5f, 0f, 0f);
        // Reading the pose brings it up to date, so the first change below meets a fresh transform
        // and the second a stale one.
        _ = grandchild.Position;

        // Add returns false for a number already present, so each assertion demands a version
        // unlike all those collected so far, not merely unlike the last one.
        var seen = new HashSet<long> { grandchild.Version };
        // Two changes in a row, with nothing read in between: the descendant is already stale after the first.
        parent.LocalPosition += Vector3.UnitY;
        Assert.True(seen.Add(grandchild.Version));
        parent.LocalRotation = Rotation.Euler(0f, 45f, 0f);
        Assert.True(seen.Add(grandchild.Version));
        child.LocalScale = new Vector3(3f, 1f, 1f);
        Assert.True(seen.Add(grandchild.Version));
        grandchild.LocalPosition = Vector3.Zero;
        Assert.True(seen.Add(grandchild.Version));

        // Reparenting under a transform untouched for a long time still counts as a change.
        var old = new SceneObject("old").Transform;
        var before = grandchild.Version;
        // These changes raise the versions in the grandchild's present chain, while the new parent
        // has not changed since it was made. Taking over that parent's lower number would make the
        // version go backwards.
        for (var i = 0; i < 3; i++) parent.LocalPosition += Vector3.UnitX;
        grandchild.SetParent(old, true);
        Assert.NotEqual(before, grandchild.Version);
        Assert.True(grandchild.Version > before);

        // A sibling's change, or a read, changes nothing.
        var version = grandchild.Version;
        _ = grandchild.Position;
        new SceneObject("sibling").Transform.SetParent(old, false);
        // Code that remembers a version can skip work while it is unchanged, so neither a read nor
        // a new sibling may alter it.
        Assert.Equal(version, grandchild.Version);
    }

    [Fact]
    public void World_poses_follow_several_changes_of_the_chain_between_reads()
    {
        var (parent, child) = RotatedScaledPair();
        var grandchild = new SceneObject("g").Transform;
        grandchild.SetParent(child, false);
        grandchild.LocalPosition = new Vector3(0.5f, 0f, 0f);
        // This first read gives the whole chain up-to-date poses, which the changes that follow
        // must make stale.
        _ = grandchild.Position;

        parent.LocalPosition = new Vector3(-4f, 0f, 0f);
        _ = child.Position; // the middle is brought up to date, the end is not read
        parent.LocalRotation = Quaternion.Identity;
        parent.LocalScale = Vector3.One;
        child.LocalRotation = Rotation.Euler(0f, 90f, 0f);

        // child at (-4, 0, 1), yawed 90°: its local +X points along world −Z.
        Near(new Vector3(-4f, 0f, 1f), child.Position);
        // The yaw turns the grandchild's local (0.5, 0, 0) into (0, 0, -0.5), which takes Z from 1
        // to 0.5.
        Near(new Vector3(-4f, 0f, 0.5f), grandchild.Position);
        // The inverse conversion has to follow the same changes, and here it returns the
        // grandchild's local position.
        Near(new Vector3(0.5f, 0f, 0f), child.InverseTransformPoint(grandchild.Position));
        Assert.True(Rotation.Angle(Rotation.Euler(0f, 90f, 0f), grandchild.Rotation) < 1e-3f);
    }
}
