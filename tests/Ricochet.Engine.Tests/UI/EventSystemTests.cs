/*
 * Exercises pointer hit testing and the Button and Dropdown widgets on a headless canvas. Tests
 * place images by lower-left corner and size in frame coordinates, then either set the pointer
 * with PointAt and query Events, or script input for given frame numbers and run the host past
 * them. Script frames are absolute, so later input is scheduled from Engine.Time.FrameCount. Input
 * has to be scripted before the run that plays it.
 */
using System.Numerics;
using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.UI;

namespace Ricochet.Engine.Tests.UI;

public sealed class EventSystemTests : WidgetFixture
{
    [Theory]
    [InlineData(50f, 50f, true)]
    [InlineData(150f, 150f, true)]
    [InlineData(10f, 10f, false)]
    [InlineData(400f, 400f, false)]
    public void Over_widget_query_sees_nested_widgets(float x, float y, bool expected)
    {
        // The panel covers 40 to 140 and the child 120 to 180 on both axes, so (150, 150) lies
        // outside the parent and is caught by the child alone. A parent's rectangle must not limit
        // the search of its children.
        var panel = Add<Image>(CanvasObject.Transform, "Panel", new Vector2(40f, 40f), new Vector2(100f, 100f));
        Add<Image>(panel.Transform, "Child", new Vector2(120f, 120f), new Vector2(60f, 60f));
        PointAt(new Vector2(x, y));
        Assert.Equal(expected, Events.IsPointerOverWidget());
    }

    [Fact]
    public void Inactive_disabled_and_non_target_widgets_are_ignored()
    {
        var panel = Add<Image>(CanvasObject.Transform, "Panel", new Vector2(0f, 0f), new Vector2(100f, 100f));
        var child = Add<Image>(panel.Transform, "Child", new Vector2(200f, 200f), new Vector2(50f, 50f));
        // This point is outside the panel, so only the child can answer. Each switch below is
        // turned back on before the next, so it is tested on its own.
        PointAt(new Vector2(210f, 210f));
        Assert.True(Events.IsPointerOverWidget());

        panel.SceneObject.SetActive(false);
        Assert.False(Events.IsPointerOverWidget());
        panel.SceneObject.SetActive(true);
        child.Enabled = false;
        Assert.False(Events.IsPointerOverWidget());
        child.Enabled = true;
        child.RaycastTarget = false;
        Assert.False(Events.IsPointerOverWidget());
        child.RaycastTarget = true;
        CanvasObject.SetActive(false);
        Assert.False(Events.IsPointerOverWidget());
    }

    [Fact]
    public void Finger_query_uses_that_touch_and_falls_back_to_the_mouse()
    {
        Add<Image>(CanvasObject.Transform, "Panel", new Vector2(0f, 0f), new Vector2(100f, 100f));
        Host.Script.At(1, f =>
        {
            f.MousePosition = new Vector2(300f, 300f);
            f.Touches.Add(new Input.Touch(7, new Vector2(50f, 50f), Input.TouchPhase.Began));
        });
        Host.Step();
        Assert.True(Events.IsPointerOverWidget(7));
        // Finger 3 has no touch, so the query uses the mouse at (300, 300), which is off the
        // panel.
        Assert.False(Events.IsPointerOverWidget(3));
        Assert.False(Events.IsPointerOverWidget());
    }

    [Fact]
    public void Scaled_to_nothing_a_widget_catches_nothing()
    {
        var image = Add<Image>(CanvasObject.Transform, "Icon", new Vector2(0f, 0f), new Vector2(100f, 100f));
        image.Transform.LocalScale = Vector3.Zero;
        PointAt(new Vector2(0f, 0f));
        Assert.False(Events.IsPointerOverWidget());
    }

    [Fact]
    public void A_click_is_a_press_and_release_on_the_same_button()
    {
        var a = Add<Image>(CanvasObject.Transform, "A", new Vector2(0f, 0f), new Vector2(100f, 100f)).SceneObject.AddComponent<Button>();
        var b = Add<Image>(CanvasObject.Transform, "B", new Vector2(200f, 0f), new Vector2(100f, 100f)).SceneObject.AddComponent<Button>();
        var clicksA = 0;
        var clicksB = 0;
        a.OnClick.Subscribe(_ => clicksA++);
        b.Clicked += () => clicksB++;

        Host.Script.Tap(1, new Vector2(50f, 50f));
        // Pressed on A and released on B: neither may count it, so each button ends with the
        // single click of its own tap.
        Host.Script.PointerDown(4, new Vector2(50f, 50f)).PointerUp(6, new Vector2(250f, 50f));
        Host.Script.Tap(8, new Vector2(250f, 50f));
        Host.Run(10);
        Assert.Equal(1, clicksA);
        Assert.Equal(1, clicksB);

        b.Interactable = false;
        Host.Script.Tap(Engine.Time.FrameCount + 1, new Vector2(250f, 50f));
        Host.Run(3);
        Assert.Equal(1, clicksB);
    }

    [Fact]
    public void Presses_released_within_one_frame_click_each_time()
    {
        var button = Add<Image>(CanvasObject.Transform, "Button", new Vector2(0f, 0f), new Vector2(100f, 100f)).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.Clicked += () => clicks++;
        // Three quick clicks, each pressed and released between two frames; the button is never seen held.
        Host.Script.TapWithinFrame(2, new Vector2(50f, 50f));
        // Frames 2 and 3 are neighbours with no idle frame between them, so two clicks in a row
        // must not merge into one.
        Host.Script.TapWithinFrame(3, new Vector2(50f, 50f));
        Host.Script.TapWithinFrame(6, new Vector2(50f, 50f));
        Host.Run(10);
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void A_widget_on_top_blocks_the_button_below()
    {
        var button = Add<Image>(CanvasObject.Transform, "Button", new Vector2(0f, 0f), new Vector2(100f, 100f)).SceneObject.AddComponent<Button>();
        // Added after the button, so it lies on top, and it spans the button entirely. It has no
        // click handler but still takes the pointer.
        Add<Image>(CanvasObject.Transform, "Cover", new Vector2(0f, 0f), new Vector2(540f, 960f));
        var clicks = 0;
        button.Clicked += () => clicks++;
        Host.Script.Tap(1, new Vector2(50f, 50f));
        Host.Run(3);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Dropdown_opens_chooses_and_notifies_changes()
    {
        var image = Add<Image>(CanvasObject.Transform, "Dropdown", new Vector2(100f, 500f), new Vector2(200f, 50f));
        var dropdown = image.SceneObject.AddComponent<Dropdown>();
        dropdown.Options.AddRange(new[] { "One", "Two", "Three" });
        var changes = new List<int>();
        dropdown.OnValueChanged.Subscribe(changes.Add);

        Host.Script.Tap(1, new Vector2(150f, 520f));
        Host.Run(3);
        Assert.True(dropdown.IsExpanded);
        // Once open, the list hangs below the dropdown's lower edge at 500. With rows as tall as
        // the 50-unit box, 420 falls in the second (450 to 400), index 1.
        PointAt(new Vector2(150f, 420f));
        Assert.True(Events.IsPointerOverWidget());
        Host.Script.Tap(Engine.Time.FrameCount + 1, new Vector2(150f, 420f));
        Host.Run(3);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal(new[] { 1 }, changes);

        Host.Script.Tap(Engine.Time.FrameCount + 1, new Vector2(150f, 520f));
        // A tap away from the list closes it without choosing, so no second change is reported.
        Host.Script.Tap(Engine.Time.FrameCount + 4, new Vector2(500f, 100f));
        Host.Run(6);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 1 }, changes);
    }
}
