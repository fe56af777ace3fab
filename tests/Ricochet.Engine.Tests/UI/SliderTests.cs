/*
 * Drives a Slider with scripted pointer events and checks its value, its change notifications and
 * the rectangles it moves. Build makes the widget from a track, a fill and a handle, and the tests
 * then queue events by frame number and run the host past those frames. The track spans x 100 to
 * 300, so a value is (x - 100) / 200.
 */
using System.Numerics;
using R3;
using Ricochet.Engine.UI;

namespace Ricochet.Engine.Tests.UI;

public sealed class SliderTests : WidgetFixture
{
    private Slider Build(out RectTransform fill, out RectTransform handle)
    {
        var track = Add<Image>(CanvasObject.Transform, "Track", new Vector2(100f, 100f), new Vector2(200f, 40f));
        fill = Add<Image>(track.Transform, "Fill", new Vector2(100f, 100f), new Vector2(10f, 40f)).RectTransform;
        // The fill is taken out of hit testing, so it does not catch presses meant for the track
        // beneath it.
        fill.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        handle = Add<Image>(track.Transform, "Handle", new Vector2(100f, 100f), new Vector2(40f, 40f)).RectTransform;
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return slider;
    }

    [Fact]
    public void A_press_sets_the_value_where_it_lands_and_a_drag_follows_until_the_release()
    {
        var slider = Build(out var fill, out var handle);
        var values = new List<float>();
        slider.OnValueChanged.Subscribe(values.Add);

        // Events sit on odd frames, so each Run below ends after one known step: x 150 gives 50 /
        // 200 = 0.25 and x 250 gives 0.75.
        Host.Script.PointerDown(1, new Vector2(150f, 120f)).PointerMove(3, new Vector2(250f, 130f))
            .PointerMove(5, new Vector2(900f, 300f)).PointerUp(7, new Vector2(900f, 300f)).PointerMove(9, new Vector2(120f, 120f));
        Host.Run(2);
        Assert.Equal(0.25f, slider.Value, 3);
        Assert.Equal(150f, fill.WorldRect.XMax, 1);
        Assert.Equal(150f, handle.WorldRect.Center.X, 1);
        Host.Run(2);
        Assert.Equal(0.75f, slider.Value, 3);
        // Past the end while still held: the value stops at the end.
        Host.Run(4);
        Assert.Equal(1f, slider.Value);
        // Released: moving the pointer changes nothing.
        Host.Run(3);
        Assert.Equal(1f, slider.Value);
        // Three notifications in all: neither holding at the end nor the release repeats the 1.
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, values.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void A_press_beside_the_slider_or_on_a_disabled_one_leaves_it_alone()
    {
        var slider = Build(out _, out _);
        slider.SetValueWithoutNotify(0.5f);
        var changes = 0;
        slider.OnValueChanged.Subscribe(_ => changes++);
        // The press lands left of the track, so moving onto it afterwards must not start a drag.
        Host.Script.PointerDown(1, new Vector2(50f, 120f)).PointerMove(2, new Vector2(150f, 120f)).PointerUp(3, new Vector2(150f, 120f));
        Host.Run(4);
        slider.Interactable = false;
        // Script frames are absolute, hence the offset from the current count. If accepted, this
        // press would give 0.9.
        Host.Script.PointerDown(Engine.Time.FrameCount + 1, new Vector2(280f, 120f)).PointerUp(Engine.Time.FrameCount + 3, new Vector2(280f, 120f));
        Host.Run(4);
        Assert.Equal(0.5f, slider.Value);
        Assert.Equal(0, changes);
    }
}
