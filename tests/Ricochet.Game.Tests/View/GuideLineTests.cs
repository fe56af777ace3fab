/*
 * Exercises the guide line drawn along a shot's path: GuideLineView cuts the path to a length,
 * GuideStraightLineView draws one long ray, and GuideLineManager picks the view by the style held
 * in PlayingDataManager. View tests build a lone scene object through Line and compare the
 * renderer's points with AssertPoints. Manager tests call SelectStyle first and create the manager
 * afterwards, because a manager keeps the style it found when it selected its view. The test
 * runner builds a new instance per case, so the constructor and Dispose give each case its own
 * host.
 */
using System.Numerics;
using App.Core.Manager;
using App.Game.Const;
using App.Game.View;
using Ricochet.Engine.Core;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Rendering;
using Ricochet.Game.Content;
using Ricochet.Game.Content.Shots;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.View;

public sealed class GuideLineTests : IDisposable
{
    private readonly HeadlessHost _host;

    public GuideLineTests()
    {
        _host = TestHost.Create(out _);
        // Manager loads its template by name, so the templates have to be registered with this
        // engine before a test calls it.
        ShotTemplates.Register(_host.Engine);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The renderer is added before the view, so a view that looks for it while being added can
    /// find it. The object is named after the view type.
    /// </summary>
    private static T Line<T>(out PolylineRenderer renderer) where T : Component, new()
    {
        var obj = new SceneObject(typeof(T).Name);
        renderer = obj.AddComponent<PolylineRenderer>();
        return obj.AddComponent<T>();
    }

    private static Vector3 V(float x, float y, float z = 0f) => new(x, y, z);

    /// <summary>
    /// The counts are compared first, which keeps the loop inside both sequences and lets the
    /// failure message list the points actually drawn. A NaN coordinate fails too, since a NaN
    /// distance is not &lt;= the tolerance.
    /// </summary>
    private static void AssertPoints(IReadOnlyList<Vector3> expected, ReadOnlySpan<Vector3> actual, float tolerance = 1e-4f)
    {
        Assert.True(expected.Count == actual.Length, $"expected {expected.Count} points, got {actual.Length}: {string.Join(" ", actual.ToArray())}");
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.True(Vector3.Distance(expected[i], actual[i]) <= tolerance, $"point {i}: expected {expected[i]}, got {actual[i]}");
        }
    }

    /// <summary>
    /// Advances the setting one style at a time until it matches, making no call when it already
    /// does. The bound of four ends the loop if the style never comes up, and the assertion then
    /// fails here and not later in the test.
    /// </summary>
    private void SelectStyle(kGuideLine style)
    {
        for (var i = 0; i < 4 && PlayingDataManager.I.GuideLine != style; i++) PlayingDataManager.I.ChangeGuideLine();
        Assert.Equal(style, PlayingDataManager.I.GuideLine);
    }

    /// <summary>
    /// Call SelectStyle first if the style matters. The manager is returned before a frame has run,
    /// so tests that need its start-up finished call Step themselves.
    /// </summary>
    private GuideLineManager Manager() =>
        _host.Engine.Instantiate(_host.Engine.Resources.LoadTemplate(TemplateNames.GuideLineManager)!).GetComponent<GuideLineManager>()!;

    /// <summary>
    /// Each row holds a label, the length, the path and the expected points. Length is used up
    /// segment by segment: with 10 and a first segment of 4, 6 remain for the next, so the line
    /// ends at (4, 6). When the length runs out exactly on a point, no extra point follows it. The
    /// zero-length and near-zero rows still expect a point at the cut, and it must be finite, so
    /// the cut cannot simply divide by the segment's length.
    /// </summary>
    public static TheoryData<string, float, Vector3[], Vector3[]> Cuts => new()
    {
        { "shorter than the length: drawn whole", 10f, new[] { V(0, 0), V(3, 0), V(3, 4) }, new[] { V(0, 0), V(3, 0), V(3, 4) } },
        { "cut inside the first segment", 10f, new[] { V(0, 0), V(20, 0), V(20, 5) }, new[] { V(0, 0), V(10, 0) } },
        { "cut after a reflection", 10f, new[] { V(0, 0), V(4, 0), V(4, 8), V(0, 8) }, new[] { V(0, 0), V(4, 0), V(4, 6) } },
        { "length reached exactly at a point", 10f, new[] { V(0, 0), V(6, 0), V(6, 4), V(6, 4, 5) }, new[] { V(0, 0), V(6, 0), V(6, 4) } },
        { "length reached exactly at the last point", 7f, new[] { V(0, 0), V(3, 0), V(3, 4) }, new[] { V(0, 0), V(3, 0), V(3, 4) } },
        { "zero-length segment at the cut", 0f, new[] { V(1, 1, 1), V(1, 1, 1), V(5, 1, 1) }, new[] { V(1, 1, 1), V(1, 1, 1) } },
        { "near-zero segment at the cut", 1f, new[] { V(0, 0), V(0.999996f, 0), V(1.000004f, 0), V(1.000004f, 3) }, new[] { V(0, 0), V(0.999996f, 0), V(0.999996f, 0) } },
        { "zero-length segments before the cut are kept", 5f, new[] { V(0, 0), V(2, 0), V(2, 0), V(2, 6) }, new[] { V(0, 0), V(2, 0), V(2, 0), V(2, 3) } },
        { "one point", 10f, new[] { V(2, 3, 4) }, new[] { V(2, 3, 4) } },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void The_path_is_cut_to_the_length_measured_along_it(string name, float length, Vector3[] path, Vector3[] expected)
    {
        // The label only identifies the row in the test report.
        _ = name;
        var view = Line<GuideLineView>(out var renderer);
        // The length is set after the view exists, so it has to be read when drawing and not
        // stored at creation.
        view._Length = length;

        view.Draw(path);

        Assert.True(view.SceneObject.ActiveSelf);
        AssertPoints(expected, renderer.Points);
        Assert.Equal(expected.Length, renderer.PositionCount);
        // The view also exposes the cut path itself, and it must agree with what the renderer
        // received.
        AssertPoints(expected, view.Points.ToArray());
    }

    /// <summary>
    /// The second path has fewer points than the first, so points left over from the first draw
    /// would fail the count check.
    /// </summary>
    [Fact]
    public void Each_draw_replaces_every_point_of_the_line()
    {
        var view = Line<GuideLineView>(out var renderer);
        view.Draw(new[] { V(0, 0), V(1, 0), V(1, 1), V(2, 1), V(2, 2) });
        view.Draw(new[] { V(5, 5), V(6, 5) });
        AssertPoints(new[] { V(5, 5), V(6, 5) }, renderer.Points);
    }

    /// <summary>
    /// Each row holds a path and the ray's two ends. The end is the first point plus the normalised
    /// first segment times 50: (3, 4) has length 5, giving the direction (0.6, 0.8) and the end
    /// (30, 40).
    /// </summary>
    public static TheoryData<Vector3[], Vector3[]> Rays => new()
    {
        { new[] { V(0, 0), V(3, 4) }, new[] { V(0, 0), V(30, 40) } },
        // Reflections after the first segment are ignored.
        { new[] { V(1, 1), V(2, 2), V(2, -5), V(9, 9) }, new[] { V(1, 1), V(1, 1) + Vector3.Normalize(V(1, 1)) * 50f } },
        { new[] { V(0, 2), V(-0.5f, 2), V(-0.5f, 9) }, new[] { V(0, 2), V(-50, 2) } },
        // No direction: both ends on the first point.
        { new[] { V(4, 4, 4), V(4, 4, 4), V(8, 4, 4) }, new[] { V(4, 4, 4), V(4, 4, 4) } },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void The_straight_style_draws_one_ray_of_50_units_along_the_first_segment(Vector3[] path, Vector3[] expected)
    {
        var view = Line<GuideStraightLineView>(out var renderer);
        view.Draw(path);
        Assert.True(view.SceneObject.ActiveSelf);
        // Rounding in the normalised direction is multiplied by 50 here, so the tolerance is wider
        // than the default.
        AssertPoints(expected, renderer.Points, 1e-3f);
    }

    /// <summary>
    /// A valid path is drawn first, so the line is visible and the later hidden state must come
    /// from the short path, not from creation.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_straight_style_hides_for_a_path_of_fewer_than_two_points(int points)
    {
        var view = Line<GuideStraightLineView>(out _);
        view.Draw(new[] { V(0, 0), V(1, 0) });
        Assert.True(view.SceneObject.ActiveSelf);
        view.Draw(Enumerable.Repeat(V(3, 3), points).ToArray());
        Assert.False(view.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(typeof(GuideLineView))]
    [InlineData(typeof(GuideStraightLineView))]
    public void A_line_is_hidden_from_creation_until_drawn_and_after_hide(Type type)
    {
        var obj = new SceneObject("Line");
        obj.AddComponent<PolylineRenderer>();
        var view = (IGuideLineView)(type == typeof(GuideLineView) ? obj.AddComponent<GuideLineView>() : obj.AddComponent<GuideStraightLineView>());
        // No frame has run yet, so the view must hide its object while being added. Draw then has
        // to work on an inactive object and activate it.
        Assert.False(obj.ActiveSelf);
        view.Draw(new[] { V(0, 0), V(1, 0) });
        Assert.True(obj.ActiveSelf);
        view.Hide();
        Assert.False(obj.ActiveSelf);
    }

    /// <summary>
    /// Each row holds the colour to set, then the start and end colours already on the renderer.
    /// Red, green and blue come from the first, alpha from the end's old colour: in the second row
    /// the set alpha is 0, yet the ends keep 0.8 and 0.1.
    /// </summary>
    public static TheoryData<Rgba, Rgba, Rgba> Colors => new()
    {
        { new Rgba(0.2f, 0.4f, 0.6f, 1f), new Rgba(1f, 1f, 1f, 0.95f), new Rgba(1f, 0.95f, 0.6f, 0.35f) },
        { new Rgba(0f, 0f, 0f, 0f), new Rgba(0.5f, 0.5f, 0.5f, 0.8f), new Rgba(0.5f, 0.5f, 0.5f, 0.1f) },
        { new Rgba(1f, 0f, 0.5f, 0.3f), new Rgba(0f, 1f, 0f, 0f), new Rgba(0f, 1f, 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Colors))]
    public void Set_color_sets_both_ends_colour_and_each_end_keeps_its_alpha(Rgba color, Rgba start, Rgba end)
    {
        foreach (var view in new IGuideLineView[] { Line<GuideLineView>(out var a), Line<GuideStraightLineView>(out var b) })
        {
            // The cast reaches the renderer beside the view, so one loop body checks both view
            // types.
            var renderer = ((Component)view).GetComponent<PolylineRenderer>()!;
            renderer.StartColor = start;
            renderer.EndColor = end;
            view.SetColor(color);
            Assert.Equal(new Rgba(color.R, color.G, color.B, start.A), renderer.StartColor);
            Assert.Equal(new Rgba(color.R, color.G, color.B, end.A), renderer.EndColor);
            _ = (a, b);
        }
    }

    [Fact]
    public void Set_size_sets_both_widths_and_set_material_keeps_the_material()
    {
        var view = Line<GuideLineView>(out var renderer);
        // The widths start out unequal, so a size that only scaled them or changed one end would
        // be noticed.
        renderer.StartWidth = 0.3f;
        renderer.EndWidth = 0.1f;
        view.SetSize(0.25f);
        Assert.Equal((0.25f, 0.25f), (renderer.StartWidth, renderer.EndWidth));
        var material = new Material(Rgba.White);
        view.SetMaterial(material);
        Assert.Same(material, view.Material);
    }

    /// <summary>
    /// Each row pairs a style with the view type it selects and the length that view should draw.
    /// None has a view of its own, which shows nothing.
    /// </summary>
    [Theory]
    [InlineData(kGuideLine.Short, typeof(GuideLineView), ShotTemplates.ShortLength)]
    [InlineData(kGuideLine.Long, typeof(GuideLineView), ShotTemplates.LongLength)]
    [InlineData(kGuideLine.Straight, typeof(GuideStraightLineView), GuideStraightLineView.RayLength)]
    [InlineData(kGuideLine.None, typeof(GuideNoneLineView), 0f)]
    public void The_manager_draws_with_the_style_of_the_playing_data(kGuideLine style, Type viewType, float drawnLength)
    {
        SelectStyle(style);
        var manager = Manager();
        var lines = manager._guideLineObjects;
        _host.Step();

        Assert.Equal(4, lines.Length);
        Assert.All(lines, l => Assert.False(l.ActiveSelf));
        Assert.IsType(viewType, manager.SelectedView);
        // The style's numeric value is the index into the line objects, so the array order must
        // follow the enum.
        Assert.Same(lines[(int)style], ((Component)manager.SelectedView!).SceneObject);

        // The path is 90 units long with corners at 30 and 60, so the short and long lines are cut
        // by their own length and do not run out of path. The straight ray passes the first corner
        // and ignores the turn.
        var path = new[] { V(0, 0), V(30, 0), V(30, 30), V(0, 30) };
        manager.Draw(path);
        for (var i = 0; i < lines.Length; i++)
        {
            var shown = i == (int)style && style != kGuideLine.None;
            Assert.Equal(shown, lines[i].ActiveSelf);
        }
        if (style != kGuideLine.None)
        {
            var points = lines[(int)style].GetComponent<PolylineRenderer>()!.Points.ToArray();
            // Pairs each point with its successor and adds up the distances, giving the length
            // along the line, bends included.
            var length = points.Zip(points.Skip(1), Vector3.Distance).Sum();
            Assert.Equal(drawnLength, length, 3);
        }

        manager.Hide();
        Assert.All(lines, l => Assert.False(l.ActiveSelf));
    }

    [Fact]
    public void A_style_change_reaches_only_managers_created_after_it()
    {
        SelectStyle(kGuideLine.Long);
        var first = Manager();
        _host.Step();

        // The first manager has already run a frame with Long selected, so it must go on drawing
        // with the Long view although the setting has moved on.
        PlayingDataManager.I.ChangeGuideLine(); // Straight
        _host.Step();
        first.Draw(new[] { V(0, 0), V(1, 0), V(1, 1) });
        Assert.IsType<GuideLineView>(first.SelectedView);
        Assert.True(first._guideLineObjects[(int)kGuideLine.Long].ActiveSelf);
        Assert.False(first._guideLineObjects[(int)kGuideLine.Straight].ActiveSelf);

        var second = Manager();
        _host.Step();
        Assert.IsType<GuideStraightLineView>(second.SelectedView);
        Assert.IsType<GuideLineView>(first.SelectedView);
    }

    /// <summary>
    /// The manager selects its view no later than the first Draw, even when no frame has run.
    /// </summary>
    [Fact]
    public void A_draw_before_the_managers_first_frame_is_not_lost()
    {
        SelectStyle(kGuideLine.Short);
        var manager = Manager();
        manager.Draw(new[] { V(0, 0), V(10, 0) });
        var line = manager._guideLineObjects[(int)kGuideLine.Short];
        Assert.True(line.ActiveSelf);
        _host.Step();
        Assert.True(line.ActiveSelf); // selection ran once, before the draw; the first frame does not hide it again
        // The path is 10 long but must end at ShortLength, so the style's own length already
        // applies to this early draw.
        AssertPoints(new[] { V(0, 0), V(ShotTemplates.ShortLength, 0) }, line.GetComponent<PolylineRenderer>()!.Points);
    }
}
