using System.Globalization;
using App.Game.Const;
using Ricochet.Game.Content.Stages;
using Xunit.Abstractions;

namespace Ricochet.StageCheck.Tests;

/// <summary>
/// The shipped stage list played once with the game's rules, in worker processes only: nothing of the game runs in this
/// process, so the run goes on beside the tests that play here.
/// </summary>
public sealed class ShippedRun
{
    public ShippedRun()
    {
        Assert.True(StageCollector.TryCollect(new[] { Paths.ShippedContent }, kPlayerType.Hunter, kEnemyType.Soldier, out var cases, out var error), error);
        Cases = cases;
        var options = new Program.Options();
        Reports = StageRuns.InWorkers(cases.Select((c, i) => (i + 1, c)).ToList(), new[] { Paths.ShippedContent }, options, StageRuns.DefaultJobs);
    }

    public IReadOnlyList<StageCase> Cases { get; }

    public IReadOnlyList<StageReport> Reports { get; }

    /// <summary>The reports of the stages the list names, in play order.</summary>
    public IReadOnlyList<StageReport> Listed => Reports.Where(r => r.Case.Label.StartsWith("stage ", StringComparison.Ordinal)).ToList();
}

/// <summary>
/// The shipped stages: every one clears, the first ones are gentle, the curve rises, no stage's idea is side-stepped and
/// no shot can start inside a wall.
/// </summary>
[Collection(Name)]
public sealed class ShippedStagesTests(ShippedRun run, ITestOutputHelper output) : IClassFixture<ShippedRun>
{
    /// <summary>Its own collection, beside the one of the tests that play in this process.</summary>
    public const string Name = "Shipped stages in worker processes";

    /// <summary>Stages at the start of the list that must clear with one forgiving shot.</summary>
    public const int GentleStages = 10;

    /// <summary>Fewest neighbouring one-pixel aims that must clear a gentle stage.</summary>
    public const int GentleWindow = 3;

    [Fact]
    public void Every_stage_in_the_shipped_content_can_be_cleared_and_its_par_and_forgiveness_are_reported()
    {
        foreach (var r in run.Reports) output.WriteLine(r.Line());
        Assert.NotEmpty(run.Reports);
        var failed = run.Reports.Where(r => !r.Cleared).Select(r => r.Line()).ToList();
        Assert.True(failed.Count == 0, "stages that cannot be cleared:\n" + string.Join("\n", failed));
        // Every stage was actually played to a win with real shots, and the line says how hard it was.
        Assert.All(run.Reports, r =>
        {
            Assert.NotEmpty(r.Solution!.Shots);
            Assert.Equal(r.Solution.Shots.Count, r.Par);
            Assert.InRange(r.Window, 1, 2 * ShotSearch.WindowProbe + 1);
            Assert.Contains($"par {r.Par.ToString(CultureInfo.InvariantCulture)}, window {r.Window.ToString(CultureInfo.InvariantCulture)} px", r.Line());
        });
    }

    [Fact]
    public void The_first_stages_clear_in_one_shot_with_at_least_three_neighbouring_winning_aims()
    {
        var first = run.Listed.Take(GentleStages).ToList();
        Assert.Equal(GentleStages, first.Count);
        var harsh = first.Where(r => r.Par != 1 || r.Window < GentleWindow).Select(r => r.Line()).ToList();
        Assert.True(harsh.Count == 0, "stages too hard for the start of the list:\n" + string.Join("\n", harsh));
    }

    [Fact]
    public void No_stage_built_around_a_bomb_box_or_block_is_won_by_plain_shots()
    {
        var sideStepped = run.Reports.Where(r => r.SideStepped).Select(r => r.Line()).ToList();
        Assert.True(sideStepped.Count == 0, "stages whose idea plain shots side-step:\n" + string.Join("\n", sideStepped));
    }

    [Fact]
    public void No_shooter_can_aim_with_its_gun_inside_a_wall()
    {
        var inside = run.Reports.Where(r => r.MuzzleInWalls is { Count: > 0 }).Select(r => r.Line()).ToList();
        Assert.True(inside.Count == 0, "stages where a shot can start inside a wall:\n" + string.Join("\n", inside));
    }

    [Fact]
    public void Difficulty_rises_along_the_list()
    {
        var listed = run.Listed.Where(r => r.Cleared).ToList();
        var third = listed.Count / 3;
        Assert.True(third > 0);
        static double Par(IEnumerable<StageReport> rs) => rs.Average(r => r.Par);
        static double Window(IEnumerable<StageReport> rs) => rs.Average(r => r.Window);
        var (early, late) = (listed.Take(third).ToList(), listed.TakeLast(third).ToList());
        Assert.True(Par(late) > Par(early), $"mean par {Par(early):0.00} in the first third, {Par(late):0.00} in the last");
        Assert.True(Window(late) < Window(early), $"mean window {Window(early):0.00} px in the first third, {Window(late):0.00} px in the last");
    }
}

/// <summary>What the shipped list holds, read without playing it.</summary>
public sealed class ShippedListTests
{
    public const int MinimumStages = 60;

    private static List<(StageCase Case, StageFile File)> Listed()
    {
        Assert.True(StageCollector.TryCollect(new[] { Paths.ShippedContent }, kPlayerType.Hunter, kEnemyType.Soldier, out var cases, out var error), error);
        return cases.Where(c => c.Label.StartsWith("stage ", StringComparison.Ordinal)).Select(c =>
        {
            Assert.True(StageFileReader.TryRead(c.Json!, c.FileName, out var file, out var errors), string.Join("; ", errors));
            return (c, file);
        }).ToList();
    }

    [Fact]
    public void The_list_has_sixty_stages_each_its_own_piece_with_its_own_title()
    {
        var listed = Listed();
        Assert.True(listed.Count >= MinimumStages, $"{listed.Count} stages listed");
        Assert.Equal(listed.Count, listed.Select(s => s.Case.FrameNo).Distinct().Count());
        Assert.Equal(listed.Count, listed.Select(s => s.File.Title).Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.All(listed, s => Assert.False(string.IsNullOrWhiteSpace(s.File.Title), s.Case.FileName + " has no title"));
    }

    [Fact]
    public void Every_shooter_enemy_and_location_turns_up_in_each_third_of_the_list()
    {
        var listed = Listed();
        var third = listed.Count / 3;
        for (var part = 0; part < 3; part++)
        {
            var slice = listed.Skip(part * third).Take(part == 2 ? listed.Count - 2 * third : third).ToList();
            var shooters = slice.Select(s => s.Case.PlayerType).ToHashSet();
            var enemies = slice.SelectMany(s => EnemiesOf(s.Case, s.File)).ToHashSet();
            var locations = slice.Select(s => s.File.Location).OfType<kLocation>().ToHashSet();
            Assert.All(Enum.GetValues<kPlayerType>(), t => Assert.True(shooters.Contains(t), $"no {t} shooter in third {part + 1}"));
            Assert.All(Enum.GetValues<kEnemyType>(), t => Assert.True(enemies.Contains(t), $"no {t} enemy in third {part + 1}"));
            Assert.All(Enum.GetValues<kLocation>(), l => Assert.True(locations.Contains(l), $"no stage in the {l} in third {part + 1}"));
        }
    }

    [Fact]
    public void Every_kind_of_stage_object_is_used_by_several_stages()
    {
        var listed = Listed();
        foreach (var kind in StageFileReader.Kinds)
        {
            var users = listed.Count(s => s.File.Objects.Any(o => o.Kind == kind));
            Assert.True(users >= 2, $"only {users} stages use the object kind '{kind}'");
        }
        Assert.True(listed.Count(s => s.File.Rescuers.Count > 0) >= 2, "hostage stand points are used by fewer than two stages");
    }

    /// <summary>The enemies a stage puts up: the list's type at its stand points (none in basketball), plus its authored enemies.</summary>
    private static IEnumerable<kEnemyType> EnemiesOf(StageCase c, StageFile file)
    {
        if (c.PlayerType != kPlayerType.Basket && file.Enemies.Count > 0) yield return c.EnemyType;
        foreach (var o in file.Objects.Where(o => o.Kind is "enemy" or "moveHuman")) yield return o.Enemy ?? kEnemyType.Soldier;
    }
}
