/*
 * Checks how a camera maps between pixels and the world when it draws into part of the screen, and
 * how its viewport rectangle is limited to the frame. MakeCamera sets the engine's screen to 540
 * by 960 and places the camera at height 1, 22 units before the plane z = 0, so the expected
 * values follow from those numbers.
 */
using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Rendering;
using Ricochet.Engine.Tests.Core;

namespace Ricochet.Engine.Tests.Rendering;

public sealed class CameraViewportTests : EngineFixture
{
    private Camera MakeCamera(ViewportRect rect)
    {
        Engine.Screen.Width = 540;
        Engine.Screen.Height = 960;
        var obj = new SceneObject("Camera");
        obj.Transform.Position = new Vector3(0f, 1f, -22f);
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.Rect = rect;
        return camera;
    }

    public static TheoryData<float, float, float, float> Rects => new()
    {
        { 0f, 0f, 1f, 1f },
        { 0f, 0.1f, 1f, 0.9f },
        { 0.25f, 0.2f, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void World_and_screen_points_convert_both_ways_through_the_drawn_part_of_the_frame(float x, float y, float w, float h)
    {
        var camera = MakeCamera(new ViewportRect(x, y, w, h));
        // The middle of the drawn part in pixels, with y growing upwards; a ray through it must
        // run along the camera's axis.
        var centre = new Vector2((x + w / 2f) * 540f, (y + h / 2f) * 960f);

        var ray = camera.ScreenPointToRay(new Vector3(centre, 0f));
        Assert.Equal(Vector3.UnitZ.X, ray.Direction.X, 4);
        Assert.Equal(Vector3.UnitZ.Z, ray.Direction.Z, 4);
        foreach (var world in new[] { new Vector3(2f, 3f, 0f), new Vector3(-4f, -6f, 1f), new Vector3(0f, 1f, 5f) })
        {
            var screen = camera.WorldToScreenPoint(world);
            var back = camera.ScreenToWorldPoint(screen);
            Assert.Equal(world.X, back.X, 3);
            Assert.Equal(world.Y, back.Y, 3);
            Assert.Equal(world.Z, back.Z, 3);
        }
        // The top edge of the drawn part sees as far up as the full frame's top edge does, scaled by its height.
        var top = camera.ScreenToWorldPoint(new Vector3(centre.X, (y + h) * 960f, 22f));
        // Half of the 40 degree vertical field is 20, so 22 units ahead the top edge is at 1 + 22
        // * tan(20°), about 9.007, whatever the rectangle.
        Assert.Equal(1f + 22f * MathF.Tan(20f * MathF.PI / 180f), top.Y, 3);
        Assert.Equal(540f * w / (960f * h), camera.Aspect, 4);
    }

    /// <summary>
    /// A negative start moves to 0 and keeps its width; an extent past the frame is shortened, 0.9
    /// from 0.5 becoming 0.5. Zero width becomes 0.001, and NaN falls back to 0 for the start and 1
    /// for the size.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f, 1f, 1f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 0.5f, 1f, 0.9f, 0f, 0.5f, 1f, 0.5f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0.001f, 1f)]
    [InlineData(float.NaN, 0f, float.NaN, 1f, 0f, 0f, 1f, 1f)]
    public void A_viewport_is_cut_to_the_frame(float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        var camera = MakeCamera(new ViewportRect(x, y, w, h));
        Assert.Equal(new ViewportRect(ex, ey, ew, eh), camera.Rect);
    }
}
