/*
 * Pins down ray casts, sphere casts and overlaps on small scenes of boxes whose answers can be
 * worked out by hand. Each test owns a PhysicsScene, adds boxes by centre and full size, and
 * queries its World, mostly from the origin along X with mask -1 for all layers. Where a test
 * moves, reshapes or destroys an object, it steps the host before the next query; switching a
 * collider or its object on and off is expected to show without a step.
 */
using System.Numerics;
using Ricochet.Engine.Physics;

namespace Ricochet.Engine.Tests.Physics;

public class RaycastTests
{
    [Fact]
    public void Nearest_hit_reports_point_normal_distance_and_collider()
    {
        using var scene = new PhysicsScene();
        // One unit thick around x = 5, the box has its near face at 4.5, which gives the distance
        // and the point below; its normal faces back along the ray.
        var near = scene.Box("near", new Vector3(5, 0, 0), new Vector3(1, 4, 4), tag: "Wall");
        scene.Box("far", new Vector3(10, 0, 0), new Vector3(1, 4, 4));

        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, 50f, -1, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal("Wall", hit.Tag);
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Equal(4.5f, hit.Point.X, 4);
        Assert.Equal(-1f, hit.Normal.X, 4);
    }

    [Fact]
    public void Ray_that_starts_inside_a_shape_ignores_it()
    {
        using var scene = new PhysicsScene();
        // The container spans -1 to 1 around the ray's origin, so its far wall at x = 1 would be
        // the nearest hit if exits counted.
        scene.Box("container", Vector3.Zero, new Vector3(2, 2, 2));
        var outer = scene.Box("outer", new Vector3(6, 0, 0), new Vector3(1, 4, 4));

        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, 50f, -1, out var hit));
        Assert.Same(outer, hit.Collider);
    }

    [Fact]
    public void Ray_starting_on_the_surface_it_left_does_not_hit_that_surface_again()
    {
        using var scene = new PhysicsScene();
        var wall = scene.Box("wall", new Vector3(5, 0, 0), new Vector3(1, 4, 4));
        var back = scene.Box("back", new Vector3(-5, 0, 0), new Vector3(1, 4, 4));

        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, 50f, -1, out var hit));
        Assert.Same(wall, hit.Collider);
        // The second ray starts on the wall's face at x = 4.5 and heads away. Reporting the wall
        // again at distance zero would trap a reflected path on the surface it just left.
        Assert.True(scene.World.Raycast(hit.Point, -Vector3.UnitX, 50f, -1, out var second));
        Assert.Same(back, second.Collider);
    }

    /// <summary>
    /// A mask has one bit per layer. With bits 3 and 4 both set the nearer box wins, and bit 5
    /// matches neither box, so null stands for a miss.
    /// </summary>
    [Theory]
    [InlineData(1 << 3, "layer3")]
    [InlineData(1 << 4, "layer4")]
    [InlineData((1 << 3) | (1 << 4), "layer3")]
    [InlineData(1 << 5, null)]
    public void Layer_mask_filters_hits(int mask, string? expected)
    {
        using var scene = new PhysicsScene();
        scene.Box("layer3", new Vector3(3, 0, 0), new Vector3(1, 4, 4), layer: 3);
        scene.Box("layer4", new Vector3(6, 0, 0), new Vector3(1, 4, 4), layer: 4);

        var found = scene.World.Raycast(Vector3.Zero, Vector3.UnitX, 50f, mask, out var hit);
        Assert.Equal(expected != null, found);
        if (expected != null) Assert.Equal(expected, hit.SceneObject.Name);
    }

    [Fact]
    public void Triggers_are_skipped_unless_asked_and_reach_limits_the_ray()
    {
        using var scene = new PhysicsScene();
        var trigger = scene.Box("trigger", new Vector3(3, 0, 0), new Vector3(1, 4, 4));
        trigger.IsTrigger = true;
        scene.Box("solid", new Vector3(8, 0, 0), new Vector3(1, 4, 4));

        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, 50f, -1, out var hit));
        Assert.Equal("solid", hit.SceneObject.Name);
        // The earlier call leaves the trigger argument at its default and passes through to the
        // solid box; asking for triggers brings back the nearer one.
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, 50f, -1, out hit, QueryTriggerInteraction.Collide));
        Assert.Same(trigger, hit.Collider);
        // From x = 4 a reach of 3 ends at 7, short of the solid box's face at 7.5.
        Assert.False(scene.World.Raycast(new Vector3(4, 0, 0), Vector3.UnitX, 3f, -1, out _));
    }

    [Fact]
    public void Disabled_and_destroyed_colliders_leave_the_world()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box("box", new Vector3(3, 0, 0), new Vector3(1, 4, 4));
        box.Enabled = false;
        Assert.False(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, 50f, -1, out _));
        box.Enabled = true;
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, 50f, -1, out _));
        box.SceneObject.SetActive(false);
        Assert.False(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, 50f, -1, out _));
        box.SceneObject.SetActive(true);
        Ricochet.Engine.Core.SceneObject.Destroy(box.SceneObject);
        // Destruction is checked after a step, unlike the switches above, which must take effect
        // at once.
        scene.Host.Step();
        Assert.False(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, 50f, -1, out _));
    }

    [Fact]
    public void Collider_follows_scale_centre_and_a_moved_static_object()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box("box", new Vector3(5, 0, 0), new Vector3(1, 1, 1));
        box.Transform.LocalScale = new Vector3(4, 1, 1);
        // The centre is in local units and scales too: 0.25 * 4 moves the box to x = 6, and its
        // half width of 2 puts the near face at 4.
        box.Center = new Vector3(0.25f, 0, 0);
        scene.Host.Step();
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, 50f, -1, out var hit));
        Assert.Equal(4f, hit.Distance, 3);

        box.Transform.Position = new Vector3(0, 10, 0);
        scene.Host.Step();
        Assert.False(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, 50f, -1, out _));
        // The box now spans -1 to 3 in X, so the ray up the Y axis still meets it, at 10 - 0.5 =
        // 9.5.
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitY, 50f, -1, out hit));
        Assert.Equal(9.5f, hit.Distance, 3);
    }

    [Fact]
    public void Sphere_cast_reports_every_hit_in_order_and_overlap_finds_touching_shapes()
    {
        using var scene = new PhysicsScene();
        scene.Box("a", new Vector3(3, 0, 0), new Vector3(1, 4, 4), layer: 2);
        // The box's lower side is at y = 0.3, so a thin ray along the axis would pass beneath it,
        // but a sphere of radius 0.5 touches it.
        scene.Box("b", new Vector3(6, 0.8f, 0), new Vector3(1, 1, 4), layer: 2);
        scene.Box("c", new Vector3(9, 0, 0), new Vector3(1, 4, 4), layer: 5);

        var hits = scene.World.SphereCastAll(Vector3.Zero, 0.5f, Vector3.UnitX, 20f, 1 << 2);
        Assert.Equal(new[] { "a", "b" }, hits.Select(h => h.SceneObject.Name).ToArray());
        // Distance is how far the sphere's centre travels, 2.5 - 0.5 = 2, while the point lies on
        // the surface at 2.5.
        Assert.Equal(2f, hits[0].Distance, 2);
        Assert.Equal(-1f, hits[0].Normal.X, 2);
        Assert.Equal(2.5f, hits[0].Point.X, 2);

        var around = scene.World.OverlapSphere(new Vector3(4.5f, 0, 0), 1.5f, -1);
        // Sorted by name so that the test does not depend on the order of overlaps. The gap
        // between the boxes runs from 3.5 to 5.5, so radius 1.5 touches both and 0.5 neither.
        Assert.Equal(new[] { "a", "b" }, around.Select(c => c.SceneObject.Name).OrderBy(n => n).ToArray());
        Assert.Empty(scene.World.OverlapSphere(new Vector3(4.5f, 0, 0), 0.5f, -1));
    }
}
