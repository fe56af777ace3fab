/*
 * Runs playlists through GameFlow in which some entries name stages written here to fail their
 * checks, and shows that play moves on to the next stage that can be built, after a clear as well
 * as at launch. The stage numbers asserted are places in the playlist, counted from 1, while the
 * keys of Pieces and the names in the log are file numbers.
 */
using Ricochet.Engine.Diagnostics;

namespace Ricochet.Game.Tests.Flows;

/// <summary>A stage whose file fails its checks is skipped in play, with its problems and the skip in the log.</summary>
public sealed class UnplayableStageFlowTests
{
    private const int Broken = 902;
    private const int AlsoBroken = 903;

    /// <summary>
    /// Both texts are well-formed JSON and fail on a range: 902 has a wall 1e30 wide where 32 is
    /// the limit, and 903 an enemy at x = 900, outside ±100.
    /// </summary>
    private static readonly Dictionary<int, string> Pieces = new()
    {
        [Broken] = """{ "player": { "x": 0, "y": -6 }, "walls": [ { "x": 0, "y": -7, "w": 1e30, "h": 1 } ] }""",
        [AlsoBroken] = """{ "player": { "x": 0, "y": -6 }, "enemies": [ { "x": 900, "y": 0 } ] }""",
    };

    [Fact]
    public void Stages_that_cannot_be_built_are_skipped_and_the_next_playable_one_is_played()
    {
        using var flow = new GameFlow([1, Broken, AlsoBroken, 3], pieces: Pieces);
        Assert.Equal(1, flow.StageNo);

        var first = flow.Presenter;
        flow.ClearStage();
        flow.WaitForNextReveal(first);

        // Places 2 and 3 hold the broken stages, so the reveal after place 1 is place 4, which
        // plays file 3.
        Assert.Equal(4, flow.StageNo);
        Assert.Equal("LEVEL 4", flow.OutGame._titleController!._stageNoText!.Value);
        Assert.NotNull(flow.Presenter.PlayerPresenter);
        var lines = flow.Log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message).ToArray();
        Assert.Contains("[Stage] Stage/Stage902.json: walls[0].w is 1E+30; it must be from 0.02 to 32", lines);
        Assert.Contains(lines, l => l.Contains("stage 2 (Stage/Stage902) cannot be played; skipping to stage 3", StringComparison.Ordinal));
        Assert.Contains("[Stage] Stage/Stage903.json: enemies[0].x is 900; it must lie within ±100 (the stage's world)", lines);
        Assert.Contains(lines, l => l.Contains("stage 3 (Stage/Stage903) cannot be played; skipping to stage 4", StringComparison.Ordinal));
    }

    [Fact]
    public void A_first_stage_that_cannot_be_built_is_skipped_at_launch()
    {
        using var flow = new GameFlow([Broken, 1], pieces: Pieces);
        Assert.True(flow.StageNo == 2, string.Join("\n", flow.Log.Lines.Select(l => l.Message)));
        Assert.NotNull(flow.Presenter.PlayerPresenter);
    }
}
