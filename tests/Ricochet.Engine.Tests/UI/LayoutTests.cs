/*
 * Checks how canvas scale, anchors and the transform together decide where a rectangle lands in
 * the frame. Tests that read WorldRect call Canvas.UpdateLayout first, so that it reflects the
 * sizes and positions just set; the tween test steps the host and reads AnchoredPosition instead.
 * Y grows upwards from the bottom edge of the frame.
 */
using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Tweening;
using Ricochet.Engine.UI;

namespace Ricochet.Engine.Tests.UI;

public sealed class LayoutTests : WidgetFixture
{
    /// <summary>
    /// Against 1080 × 1920, a 1080 × 2400 frame has ratios 1 and 1.25. Match 0.5 gives √(1 × 1.25)
    /// ≈ 1.118, a geometric blend and not the average 1.125.
    /// </summary>
    [Theory]
    [InlineData(540f, 960f, 0f, 0.5f)]
    [InlineData(540f, 960f, 1f, 0.5f)]
    [InlineData(1080f, 2400f, 0f, 1f)]
    [InlineData(1080f, 2400f, 1f, 1.25f)]
    [InlineData(1080f, 2400f, 0.5f, 1.118034f)]
    [InlineData(1536f, 2048f, 0.99999f, 1.06667f)]
    public void Scaler_blends_width_and_height_ratios(float w, float h, float match, float expected) =>
        Assert.Equal(expected, CanvasScaler.ComputeScale(w, h, new Vector2(1080f, 1920f), match), 4);

    [Fact]
    public void Canvas_scale_maps_reference_units_to_frame_pixels()
    {
        var scaler = CanvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        var obj = new SceneObject("Bar");
        obj.Transform.SetParent(CanvasObject.Transform, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(600f, 100f);
        rect.AnchoredPosition = new Vector2(0f, -200f);
        Canvas.UpdateLayout();
        Assert.Equal(0.5f, Canvas.ScaleFactor, 5);
        var world = rect.WorldRect;
        // The top centre anchor is (270, 960) in a 540 × 960 frame. At scale 0.5 the bar is 300 ×
        // 50 with its centre 100 below the anchor, so X = 270 − 150 and Y = 960 − 100 − 25.
        Assert.Equal(120f, world.X, 3);
        Assert.Equal(300f, world.Width, 3);
        Assert.Equal(960f - 100f - 25f, world.Y, 3);
    }

    [Fact]
    public void Stretched_rectangles_follow_their_parent()
    {
        var obj = new SceneObject("Cover");
        obj.Transform.SetParent(CanvasObject.Transform, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.Stretch();
        Engine.Screen.Width = 600;
        Engine.Screen.Height = 800;
        Canvas.UpdateLayout();
        Assert.Equal(new LayoutRect(0f, 0f, 600f, 800f), rect.WorldRect);
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position()
    {
        var image = Add<Image>(CanvasObject.Transform, "Coin", new Vector2(100f, 100f), new Vector2(50f, 50f));
        var rect = image.RectTransform;
        var before = rect.AnchoredPosition;
        image.Transform.Position += new Vector3(30f, -20f, 0f);
        // Read before the layout pass, so the move has to show in the anchored position at once.
        Assert.Equal(before + new Vector2(30f, -20f), rect.AnchoredPosition);
        Canvas.UpdateLayout();
        Assert.Equal(130f, rect.WorldRect.X, 3);
    }

    [Fact]
    public void Anchored_position_tweens_ping_pong_the_arrow()
    {
        var arrow = Add<Image>(CanvasObject.Transform, "Arrow", new Vector2(200f, 200f), new Vector2(20f, 20f)).RectTransform;
        arrow.AnchoredPosition = new Vector2(100f, 5f);
        arrow.AnchorPosXTo(-100f, 0.6f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        Host.Run(18);
        Assert.Equal(0f, arrow.AnchoredPosition.X, 2);
        Host.Run(18);
        Assert.Equal(-100f, arrow.AnchoredPosition.X, 2);
        // 36 more frames are one whole leg back to the start, and Y stays untouched by the X-only
        // tween.
        Host.Run(36);
        Assert.Equal(100f, arrow.AnchoredPosition.X, 2);
        Assert.Equal(5f, arrow.AnchoredPosition.Y);
    }
}
