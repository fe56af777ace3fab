/*
 * Covers the small helpers the game code leans on: milliseconds since midnight, enum lookup and
 * casting, list shuffling and clearing an object's children. The date and enum tests are pure
 * calls. The shuffle and child tests create a host first, because they work with the current
 * engine's random source or its frame-end destruction.
 */
using App.Core.Const;
using App.Game.Const;
using MorvaLib.Extensions;
using MorvaLib.Helper;
using Ricochet.Engine.Core;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.MorvaLib;

public sealed class SmallHelpersTests
{
    [Theory]
    [InlineData(0, 0, 0, 0, 0L)]
    [InlineData(23, 59, 59, 999, 86_399_999L)]
    [InlineData(12, 34, 56, 789, 45_296_789L)]
    [InlineData(1, 0, 0, 1, 3_600_001L)]
    public void GetMillSecond_counts_milliseconds_since_midnight(int h, int m, int s, int ms, long expected)
    {
        // The date adds nothing: 12:34:56.789 is 43,200 + 2,040 + 56 = 45,296 seconds, hence
        // 45,296,789.
        Assert.Equal(expected, new DateTime(2026, 3, 14, h, m, s, ms).GetMillSecond());
    }

    [Fact]
    public void GetMillSecond_starts_again_at_0_after_midnight()
    {
        var lastOfDay = new DateTime(2026, 12, 31, 23, 59, 59, 999);

        Assert.Equal(0L, lastOfDay.AddMilliseconds(1).GetMillSecond());
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void Exist_is_true_only_for_declared_guide_line_values(int i, bool expected)
    {
        Assert.Equal(expected, EnumHelper.Exist<kGuideLine>(i));
    }

    /// <summary>
    /// -1 is declared here (None), so a plain check from 0 up to the number of values would wrongly
    /// refuse it.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    [InlineData(-2, false)]
    public void Exist_knows_negative_and_end_marker_values(int i, bool expected)
    {
        Assert.Equal(expected, EnumHelper.Exist<Define.kSkinBody>(i));
    }

    [Fact]
    public void Cast_turns_a_number_into_the_value_without_checking()
    {
        Assert.Equal(Define.kSkinStatus.Unlock, EnumHelper.Cast<Define.kSkinStatus>(2));
        Assert.Equal(Define.kSkinBody.None, EnumHelper.Cast<Define.kSkinBody>(-1));
        // The number passes through as it is, so a caller that needs a declared value has to ask
        // Exist first.
        Assert.Equal(9, (int)EnumHelper.Cast<kGuideLine>(9));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(20)]
    public void Shuffle_keeps_every_element(int count)
    {
        using var host = TestHost.Create();
        var list = Enumerable.Range(0, count).ToList();

        list.Shuffle();

        // Sorting undoes the shuffle, so a lost or doubled element shows up; counts 0 and 1 cover
        // lists with nothing to swap.
        Assert.Equal(Enumerable.Range(0, count), list.Order());
    }

    [Fact]
    public void Shuffle_draws_from_the_engine_random_source()
    {
        var expected = Enumerable.Range(0, 20).ToList();
        // The reference order comes from a separate generator with the host's seed. The two lists
        // match only if the host's generator is in the same state when Shuffle starts, so an extra
        // draw during host start-up would break this test.
        expected.Shuffle(new EngineRandom(77));

        using var host = TestHost.Create(out _, seed: 77);
        var list = Enumerable.Range(0, 20).ToList();
        list.Shuffle();

        Assert.Equal(expected, list);
        // Without this, a Shuffle that does nothing would pass the comparison above.
        Assert.NotEqual(Enumerable.Range(0, 20), list);
    }

    [Fact]
    public void Shuffle_of_one_element_leaves_it_unchanged()
    {
        using var host = TestHost.Create();
        var list = new List<string> { "only" };

        list.Shuffle();

        Assert.Equal(new[] { "only" }, list);
    }

    [Fact]
    public void RemoveAllChildren_destroys_the_children_at_the_end_of_the_frame()
    {
        using var host = TestHost.Create();
        var container = new SceneObject("StageContainer");
        var children = Enumerable.Range(0, 3).Select(i =>
        {
            var child = new SceneObject($"Piece{i}");
            child.Transform.SetParent(container.Transform, false);
            new SceneObject($"Part{i}").Transform.SetParent(child.Transform, false);
            return child;
        }).ToList();
        // Collected beforehand, while the children still hold their own children.
        var grandchildren = children.Select(c => c.Transform.GetChild(0).SceneObject).ToList();

        container.RemoveAllChildren();
        // Destruction is deferred: until the step ends the frame, the container still counts its
        // three children, so code running in the same frame still sees them.
        Assert.Equal(3, container.Transform.ChildCount);
        host.Step();

        Assert.Equal(0, container.Transform.ChildCount);
        Assert.False(container.IsDestroyed);
        // Destroying a child takes its descendants with it.
        Assert.All(children.Concat(grandchildren), o => Assert.True(o.IsDestroyed));
    }
}
