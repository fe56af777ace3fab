namespace Ricochet.StageCheck.Tests;

/// <summary>The shipped stage list, played with the game's rules: every stage must be clearable.</summary>
public sealed class ShippedStagesTests
{
    [Fact]
    public void Every_stage_in_the_shipped_content_can_be_cleared()
    {
        Assert.True(StageCollector.TryCollect(new[] { Paths.ShippedContent }, App.Game.Const.kPlayerType.Hunter,
            App.Game.Const.kEnemyType.Soldier, out var cases, out var error), error);
        Assert.NotEmpty(cases);
        var checker = new StageChecker();
        var reports = cases.Select(checker.Check).ToList();
        var failed = reports.Where(r => !r.Cleared).Select(r => r.Line()).ToList();
        Assert.True(failed.Count == 0, "stages that cannot be cleared:\n" + string.Join("\n", failed));
        // Every listed stage was actually played to a win with real shots.
        Assert.All(reports, r => Assert.NotEmpty(r.Solution!.Shots));
    }
}
