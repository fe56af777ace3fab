namespace Ricochet.StageCheck.Tests;

/// <summary>Stages played in turn through the game controller with the checker's winning shots.</summary>
public sealed class SoakTests
{
    [Fact]
    public void Stages_are_cleared_in_turn_past_the_end_of_the_stage_list_and_the_run_is_measured()
    {
        var lines = new List<string>();
        var result = Soak.Run(3, lines.Add, Paths.Fixture("Straight"));

        Assert.Null(result.FailedStage);
        Assert.Equal(3, result.Stages);
        // The one listed stage was searched once, then played three times, each through its result to the next.
        Assert.Single(lines, l => l.StartsWith("ok    stage 1", StringComparison.Ordinal));
        Assert.True(result.Frames > 3 * 60, "frames " + result.Frames);
        Assert.True(result.Heap > 0 && result.PeakWorkingSet >= result.WorkingSet);
        Assert.Null(result.HeapGrowthPercent);
        Assert.Contains("soak stages=3 frames=" + result.Frames, Soak.Report(result));
    }

    [Fact]
    public void A_stage_that_cannot_be_cleared_stops_the_run_and_names_its_number()
    {
        var result = Soak.Run(2, null, Paths.Fixture("Sealed"));

        Assert.Equal(1, result.FailedStage);
        Assert.Equal(0, result.Stages);
        Assert.StartsWith("cannot be cleared", result.Failure);
        Assert.Contains(Soak.Report(result), l => l.StartsWith("soak failed at stage 1: ", StringComparison.Ordinal));
    }
}
