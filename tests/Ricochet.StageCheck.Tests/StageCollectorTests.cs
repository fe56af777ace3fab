/*
 * Checks how StageCollector.TryCollect turns a path into stage cases, using a small content
 * directory written under the temp folder. xUnit creates a new instance of the class for each test
 * case, so the constructor builds a fresh directory every time and Dispose deletes it; that is why
 * one test can overwrite stage.json without disturbing the others.
 */
using App.Game.Const;

namespace Ricochet.StageCheck.Tests;

/// <summary>Which stages a path stands for, and with which shooter and enemy.</summary>
public sealed class StageCollectorTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stagecheck-" + Guid.NewGuid().ToString("N"));

    public StageCollectorTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Stage"));
        // The list names piece 3 before piece 1, and its types differ from the ones the tests pass
        // in, so a result shows whether order and types came from the list or from the arguments.
        File.WriteAllText(Path.Combine(_dir, "stage.json"),
            """{"StageList":[{"GameType":"InGame","StageFrameNo":3,"PlayerType":0,"EnemyType":4},{"GameType":"InGame","StageFrameNo":1,"PlayerType":3,"EnemyType":2}]}""");
        // Pieces 2 and 10 are not in the list; as text "10" sorts before "2", so the expected
        // order 2, 10 pins a numeric sort.
        foreach (var n in new[] { 1, 2, 3, 10 }) File.WriteAllText(Path.Combine(_dir, "Stage", $"Stage{n}.json"), "{}");
        // Has no stage number in its name; the first test expects exactly four cases, so this must
        // not become a fifth.
        File.WriteAllText(Path.Combine(_dir, "Stage", "notes.json"), "{}");
    }

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_content_directory_gives_the_list_in_play_order_then_the_pieces_it_does_not_name()
    {
        Assert.True(StageCollector.TryCollect(new[] { _dir }, kPlayerType.Solider, kEnemyType.Agent, out var cases, out var error), error);
        Assert.Equal(new[] { 3, 1, 2, 10 }, cases.Select(c => c.FrameNo));
        Assert.Equal(new[] { "stage 1", "stage 2", "Stage2.json (not in the stage list)", "Stage10.json (not in the stage list)" }, cases.Select(c => c.Label));
        Assert.Equal(new[] { kPlayerType.Basket, kPlayerType.Hitman, kPlayerType.Solider, kPlayerType.Solider }, cases.Select(c => c.PlayerType));
        Assert.Equal(new[] { kEnemyType.Lion, kEnemyType.Bear, kEnemyType.Agent, kEnemyType.Agent }, cases.Select(c => c.EnemyType));
        Assert.All(cases, c => Assert.Equal(_dir, c.ContentDirectory));
    }

    [Fact]
    public void A_single_piece_inside_a_content_directory_takes_its_types_from_the_list()
    {
        Assert.True(StageCollector.TryCollect(new[] { Path.Combine(_dir, "Stage", "Stage1.json") }, kPlayerType.Hunter, kEnemyType.Soldier, out var cases, out var error), error);
        var c = Assert.Single(cases);
        Assert.Equal((1, kPlayerType.Hitman, kEnemyType.Bear), (c.FrameNo, c.PlayerType, c.EnemyType));
    }

    [Theory]
    [InlineData("""{"StageList":[{"StageFrameNo":0}]}""", "StageFrameNo")]
    [InlineData("""{"StageList":[{"StageFrameNo":1,"PlayerType":9}]}""", "PlayerType")]
    [InlineData("""{"Stages":[]}""", "StageList")]
    [InlineData("""{"StageList":[""", "stage.json")]
    public void A_broken_stage_list_is_reported_with_the_field_at_fault(string list, string named)
    {
        // Replaces the constructor's valid list. The error must contain the field at fault, or the
        // file's name where the JSON is cut short.
        File.WriteAllText(Path.Combine(_dir, "stage.json"), list);
        Assert.False(StageCollector.TryCollect(new[] { _dir }, kPlayerType.Hunter, kEnemyType.Soldier, out _, out var error));
        Assert.Contains(named, error);
    }
}
