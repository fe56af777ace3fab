/*
 * Checks how UserInput turns pointer or touch input into began, moved, end and flick events. Each
 * test prepares the host, calls Start to add the component and subscribe, scripts input for given
 * frames and then runs past the last of them. The subscriptions write short strings into the
 * shared _events list, so one comparison covers kind, order and position. Mouse cases use the
 * host's script; the device case replaces the input source.
 */
using System.Numerics;
using MorvaLib.Const;
using MorvaLib.View;
using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Input;
using Ricochet.Engine.UI;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.InGame;

public sealed class UserInputTests : IDisposable
{
    private readonly HeadlessHost _host = TestHost.Create();
    private readonly List<string> _events = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Kept out of the constructor so that a test can set up the event system, platform or input
    /// source before the component exists.
    /// </summary>
    private void Start()
    {
        var input = new SceneObject("input").AddComponent<UserInput>();
        input.OnTouchBegan.Subscribe(t => _events.Add($"began {t.Position.X} {t.OnUI}"));
        input.OnTouchMoved.Subscribe(t => _events.Add($"moved {t.Position.X}"));
        input.OnTouchEnd.Subscribe(t => _events.Add($"end {t.Position.X}"));
        input.OnFlick.Subscribe(f => _events.Add($"flick {f.Status}"));
    }

    [Fact]
    public void A_one_frame_mouse_touch_gives_began_then_end_and_a_still_press_moves_every_frame()
    {
        EventSystem.Of(_host.Engine);
        Start();
        _host.Script.Tap(2, new Vector2(10, 10));
        // Held from frame 5 to 9: began on 5, moved on 6, 7 and 8 although the pointer is still,
        // end on 9. The tap before it has no frame in between and so no move, and neither travels
        // far enough to flick.
        _host.Script.PointerDown(5, new Vector2(20, 20)).PointerUp(9, new Vector2(20, 20));
        _host.Run(10);
        Assert.Equal(new[] { "began 10 False", "end 10", "began 20 False", "moved 20", "moved 20", "moved 20", "end 20" }, _events);
    }

    [Fact]
    public void A_press_released_within_one_frame_begins_then_ends_a_touch()
    {
        EventSystem.Of(_host.Engine);
        Start();
        _host.Script.TapWithinFrame(2, new Vector2(10, 10));
        // Directly follows the tap on frame 2, so ending one touch must not swallow the start of
        // the next.
        _host.Script.TapWithinFrame(3, new Vector2(10, 10));
        _host.Script.TapWithinFrame(6, new Vector2(30, 10));
        _host.Run(9);
        Assert.Equal(new[] { "began 10 False", "end 10", "began 10 False", "end 10", "began 30 False", "end 30" }, _events);
    }

    [Fact]
    public void A_touch_over_a_widget_is_flagged()
    {
        var es = EventSystem.Of(_host.Engine);
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var panel = new SceneObject("panel");
        panel.Transform.SetParent(canvas.Transform, false);
        panel.AddComponent<Image>();
        // The panel has to cover the canvas so that the tap at (10, 10) lands on it.
        panel.GetComponent<RectTransform>()!.Stretch();
        Start();
        _host.Script.Tap(2, new Vector2(10, 10));
        _host.Run(3);
        Assert.Equal("began 10 True", _events[0]);
    }

    /// <summary>
    /// Each axis is measured by itself: (1, -1) is about 1.41 pixels long yet gives no flick, since
    /// neither axis exceeds 1. On a tie such as (5, 5) the vertical direction wins.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, null)]
    [InlineData(2f, 0f, FlickStatus.Right)]
    [InlineData(-2f, 0f, FlickStatus.Left)]
    [InlineData(0f, 2f, FlickStatus.Up)]
    [InlineData(0f, -2f, FlickStatus.Down)]
    [InlineData(5f, 5f, FlickStatus.Up)]
    [InlineData(-5f, -5f, FlickStatus.Down)]
    [InlineData(1f, -1f, null)]
    public void Flicks_need_more_than_one_pixel_and_equal_travel_is_vertical(float dx, float dy, FlickStatus? expected)
    {
        EventSystem.Of(_host.Engine);
        Start();
        _host.Script.PointerDown(2, new Vector2(100, 100)).PointerUp(4, new Vector2(100 + dx, 100 + dy));
        _host.Run(5);
        var flicks = _events.Where(e => e.StartsWith("flick")).ToArray();
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { "flick " + expected }, flicks);
    }

    /// <summary>
    /// Supplies at most one touch per frame, looked up by the number that Frame returns; frames
    /// without an entry have no touch.
    /// </summary>
    private sealed class TouchSource : IInputSource
    {
        public readonly Dictionary<long, Touch> Frames = new();
        public Func<long> Frame = () => 0;
        public void Read(InputFrame frame)
        {
            if (Frames.TryGetValue(Frame(), out var t)) frame.Touches.Add(t);
        }
    }

    [Fact]
    public void On_a_device_a_cancelled_touch_stops_without_an_end_and_the_next_touch_starts_normally()
    {
        _host.Engine.Application.Platform = 1;
        // Looks one past the current count, so a read made while FrameCount is 1 picks the entry
        // for frame 2.
        var source = new TouchSource { Frame = () => _host.Engine.Time.FrameCount + 1 };
        _host.Engine.Input.Source = source;
        source.Frames[2] = new Touch(0, new Vector2(5, 0), TouchPhase.Began);
        source.Frames[3] = new Touch(0, new Vector2(6, 0), TouchPhase.Stationary);
        // The cancelled touch still reports its position as a move, but gives no end and no flick
        // although it travelled 2 pixels from its start. The second touch travels from 9 to 12, so
        // its end is followed by a flick to the right.
        source.Frames[4] = new Touch(0, new Vector2(7, 0), TouchPhase.Canceled);
        source.Frames[6] = new Touch(0, new Vector2(9, 0), TouchPhase.Began);
        source.Frames[7] = new Touch(0, new Vector2(12, 0), TouchPhase.Ended);
        Start();
        _host.Run(8);
        Assert.Equal(new[] { "began 5 False", "moved 6", "moved 7", "began 9 False", "end 12", "flick Right" }, _events);
    }
}
