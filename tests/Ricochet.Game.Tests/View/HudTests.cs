/*
 * Checks small screen and scene views one by one: the retry overlay, the debug finger marker, the
 * stage progress row, a self-removing effect, the camera shake and the counter label. The tests
 * build scene objects by hand and assign the views' fields directly. Where a view needs its
 * start-up code, a frame is stepped after the wiring and before the view is used. Time passes only
 * through the host's Step and Run, so delays are counted in frames.
 */
using System.Numerics;
using App.Core.Manager;
using App.Game.View;
using MorvaLib;
using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Rendering;
using Ricochet.Engine.UI;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.View;

public sealed class HudTests : IDisposable
{
    private readonly HeadlessHost _host = TestHost.Create();

    public void Dispose() => _host.Dispose();

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    [Fact]
    public void Hiding_the_overlay_hides_the_retry_button_until_it_is_asked_for_again()
    {
        var root = new SceneObject("overlay");
        var view = root.AddComponent<UIOutGameView>();
        var panel = Child(root, "panel");
        view._root = panel;
        var button = Child(panel, "retry").AddComponent<Button>();
        view._btnRetry = button;
        var presses = 0;
        // The subscription lasts until the end of the test, so presses counts what the view
        // publishes and not the clicks themselves.
        using var _ = view.ObservableOnRetry.Subscribe(__ => presses++);
        _host.Step();

        view.Show();
        view.ShowRetry();
        Assert.True(panel.ActiveSelf && button.SceneObject.ActiveSelf);
        // Show after Hide brings back the panel alone. A retry button left active inside it would
        // reappear with it, so Hide or Show has to switch it off.
        view.Hide();
        view.Show();
        Assert.True(panel.ActiveSelf);
        Assert.False(button.SceneObject.ActiveSelf);
        view.ShowRetry();
        button.Click();
        button.Click();
        // Two clicks give exactly two presses, so showing the button a second time must not add
        // another click listener.
        Assert.Equal(2, presses);
    }

    [Fact]
    public void The_finger_marker_follows_touches_only_while_the_option_is_on()
    {
        var cameraObject = new SceneObject("camera");
        // The camera looks straight along z at (0, 1, 0), so a touch at the screen centre must
        // land on that point of the plane z = 0.
        cameraObject.Transform.Position = new Vector3(0f, 1f, -22f);
        cameraObject.Transform.LookAt(new Vector3(0f, 1f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        var root = new SceneObject("finger");
        var view = root.AddComponent<DebugFingerView>();
        var marker = Child(root, "marker");
        view._marker = marker;
        view._camera = camera;
        _host.Step();

        var centre = new Vector3(_host.Engine.Screen.Width / 2f, _host.Engine.Screen.Height / 2f, 0f);
        view.Touch(centre);
        // The option has not been turned on yet, so the touch leaves the marker hidden.
        Assert.False(marker.ActiveSelf);

        // Turned on while a touch is held: the next drag event shows it, on the plane z = 0 under the touch.
        PlayingDataManager.I.SetNeedShowFinger(true);
        view.Touch(centre);
        Assert.True(marker.ActiveSelf);
        var at = marker.Transform.Position;
        Assert.True(MathF.Abs(at.Z) < 1e-3f, "marker at " + at);
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, 0f), at) < 1e-2f, "marker at " + at);

        PlayingDataManager.I.SetNeedShowFinger(false);
        // Turning the option off hides the marker at once, without another touch or a frame.
        Assert.False(marker.ActiveSelf);
    }

    /// <summary>
    /// The expected progress equals (stageNo - 1) % total: stage 3 of 5 gives 2, stage 6 starts a
    /// new round at 0, and stage 5 with rounds of 3 gives 4 % 3 = 1. Stage 0 gives -1, because C#
    /// keeps the sign of the dividend.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 0)]
    [InlineData(5, 3, 2)]
    [InlineData(5, 6, 0)]
    [InlineData(5, 0, -1)]
    [InlineData(3, 5, 1)]
    public void Progress_marks_light_the_stages_before_this_one_in_its_round(int total, int stageNo, int progress)
    {
        var row = new SceneObject("row").AddComponent<ProgressView>();
        // The two sprites differ in shape, so the image alone tells whether a mark is on.
        var on = new ToggleSprite(ImageShape.Star, Rgba.White);
        var off = new ToggleSprite(ImageShape.Circle, new Rgba(0.3f, 0.3f, 0.3f));
        row._markViews = Enumerable.Range(0, 5).Select(i =>
        {
            var mark = Child(row.SceneObject, "mark" + i);
            mark.AddComponent<Image>();
            var view = mark.AddComponent<ProgressMarkView>();
            view._SpriteOn = on;
            view._SpriteOff = off;
            return view;
        }).ToArray();

        row.Setup(total);
        // The row owns five marks, and Setup leaves only the first total of them active. With a
        // total of 3, marks 3 and 4 are hidden.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < total), row._markViews.Select(m => m.SceneObject.ActiveSelf));
        row.SetStageNo(stageNo);
        Assert.Equal(progress, row.CurrentProgress);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < progress), row._markViews.Select(m => m.IsOn));
        Assert.All(row._markViews, m => Assert.Equal(m.IsOn ? ImageShape.Star : ImageShape.Circle, m.GetComponent<Image>()!.Shape));

        row.Proceed();
        // From −1 nothing is lit; otherwise the next mark comes on.
        Assert.Equal(progress < 0 ? 0 : progress + 1, row._markViews.Count(m => m.IsOn));
    }

    [Fact]
    public void A_short_lived_effect_is_removed_after_its_life_time()
    {
        var effect = new SceneObject("effect");
        effect.AddComponent<AutoDestoryView>()._LifeTime = 0.5f;
        _host.Step();
        // Half a second is 30 frames at 60 frames a second. With the Step above 28 have run here,
        // and 33 after the next Run, so the checks sit on either side of the life time.
        _host.Run(27);
        Assert.False(effect.IsDestroyed);
        _host.Run(5);
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void The_camera_shake_moves_the_camera_and_brings_it_back()
    {
        var cameraObject = new SceneObject("camera");
        cameraObject.Transform.Position = new Vector3(0f, 1f, -22f);
        var view = cameraObject.AddComponent<GameCameraView>();
        _host.Step();
        view.Shake(0.1f);
        var moved = false;
        for (var i = 0; i < 30; i++)
        {
            _host.Step();
            // Every frame is sampled and the results are combined, since a shaking camera may be
            // near its rest position in a single frame.
            moved |= Vector3.Distance(cameraObject.Transform.Position, new Vector3(0f, 1f, -22f)) > 1e-3f;
        }
        Assert.True(moved);
        _host.Run(120);
        Assert.True(Vector3.Distance(cameraObject.Transform.Position, new Vector3(0f, 1f, -22f)) < 1e-3f,
            "camera left at " + cameraObject.Transform.Position);
    }

    [Fact]
    public void The_counter_label_shows_each_value_of_its_stream()
    {
        var label = new SceneObject("life");
        var text = label.AddComponent<Text>();
        var view = label.AddComponent<LifeView>();
        var counts = new R3.Subject<int>();
        view.SetObservable(counts);
        counts.OnNext(3);
        Assert.Equal("3", text.Value);
        counts.OnNext(12);
        Assert.Equal("12", text.Value);
        // The label's subscription must end with the label. A frame runs first so that the
        // destruction has been carried out, and the value sent afterwards must leave the text at
        // 12.
        SceneObject.Destroy(label);
        _host.Step();
        counts.OnNext(1);
        Assert.Equal("12", text.Value);
    }
}
