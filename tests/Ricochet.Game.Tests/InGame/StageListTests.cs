/*
 * Checks where the stage list comes from and how it is validated: a saved file under the
 * persistent data path comes first, then the "stage" text resource, then a single safe default.
 * Each test gets its own temporary directory and host, so a list saved by one test is not found by
 * another. The constructor registers the scenes and stage pieces that lists may refer to, and
 * tests then set the texts and ask RequestStageDataManager for the result.
 */
using App.Core.Const;
using App.Core.Manager;
using App.Game.Const;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.InGame;

public sealed class StageListTests : IDisposable
{
    /// <summary>
    /// Frame number 3 makes this list easy to recognise in the fallback tests, and "Extra" is the
    /// member the reader has to ignore.
    /// </summary>
    private const string BuiltIn = "{\"StageList\":[{\"GameType\":\"InGame\",\"StageFrameNo\":3,\"PlayerType\":2,\"EnemyType\":1,\"Extra\":true}]}";
    private readonly TempDir _dir = new();
    private readonly MemoryLog _log = new();
    private readonly HeadlessHost _host;

    public StageListTests()
    {
        _host = new HeadlessHost(new EngineOptions { PersistentDataPath = _dir.Path, Log = _log });
        // The lists are checked against the scenes and stage pieces the game has.
        foreach (var scene in new[] { "InGame", "A" }) _host.Engine.Scenes.Register(scene, _ => { });
        foreach (var frame in new[] { 3, 9 }) _host.Engine.Resources.RegisterTemplate("Stage/Stage" + frame, _ => { });
    }

    public void Dispose()
    {
        // The host works in this directory, so it is shut down before the directory goes.
        _host.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Positive numbers follow (stageNo - 1) % 50: 51 gives 0 and 52 gives 1. Zero and negative
    /// numbers do not wrap backwards but give the first stage.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(50, 49)]
    [InlineData(51, 0)]
    [InlineData(52, 1)]
    [InlineData(0, 0)]
    [InlineData(-7, 0)]
    public void Stage_numbers_wrap_around_a_list_of_fifty(int stageNo, int index)
    {
        // Frame numbers run from 1 to 50, so the number returned is the list index plus one.
        var list = new StageDataList(Enumerable.Range(1, 50).Select(i => new StageData("S", i, kPlayerType.Basket, kEnemyType.Soldier)).ToArray());
        Assert.Equal(index + 1, list.GetStageData(stageNo).StageFrameNo);
        Assert.Equal(50, list.GetStageCount());
    }

    [Fact]
    public void Without_a_cache_file_the_built_in_list_is_read_and_unknown_members_are_ignored()
    {
        _host.Engine.Resources.SetText("stage", BuiltIn);
        Assert.Equal(new[] { new StageData("InGame", 3, kPlayerType.Hunter, kEnemyType.Agent) }, RequestStageDataManager.I.GetDataList());
    }

    [Theory]
    [InlineData("template", true)]
    [InlineData("text kept in memory", true)]
    [InlineData("none", false)]
    public void A_list_may_name_a_stage_piece_the_game_has_as_a_template_or_as_a_stage_text(string piece, bool usable)
    {
        // The constructor registers no piece 77, so only the case at hand decides whether the list
        // is usable.
        const string list = "{\"StageList\":[{\"GameType\":\"InGame\",\"StageFrameNo\":77}]}";
        if (piece == "template") _host.Engine.Resources.RegisterTemplate("Stage/Stage77", _ => { });
        if (piece == "text kept in memory") _host.Engine.Resources.SetText("Stage/Stage77", "{ \"player\": { \"x\": 0, \"y\": 0 } }");
        Assert.Equal(usable, RequestStageDataManager.I.TryRead(list, out var read, out var error));
        // On failure the error has to name the offending member and its value.
        if (usable) Assert.Equal(77, Assert.Single(read).StageFrameNo);
        else Assert.Contains("StageFrameNo 77", error);
    }

    [Fact]
    public void A_saved_list_is_read_back_and_missing_members_are_zero()
    {
        // Both sources are present here, so the result also shows that the saved list wins over
        // the built-in one.
        _host.Engine.Resources.SetText("stage", BuiltIn);
        Assert.True(RequestStageDataManager.I.SaveData("{\"StageList\":[{\"GameType\":\"A\"},{\"GameType\":\"InGame\",\"StageFrameNo\":9,\"EnemyType\":4}]}"));
        Assert.Equal(_dir.Path + "/Stage/data.json", RequestStageDataManager.I.GetFilePath());
        Assert.Equal(new[] { new StageData("A", 0, kPlayerType.Basket, kEnemyType.Soldier), new StageData("InGame", 9, kPlayerType.Basket, kEnemyType.Lion) },
            RequestStageDataManager.I.GetDataList());
        // TryParse accepts an entry without members and gives it an empty game type and zeros.
        Assert.True(RequestStageDataManager.TryParse("{\"StageList\":[{}]}", out var parsed, out _));
        Assert.Equal(new StageData("", 0, kPlayerType.Basket, kEnemyType.Soldier), Assert.Single(parsed));
    }

    /// <summary>
    /// The cases cover empty text, broken JSON, an empty list, a string where a number belongs, a
    /// player type outside the enum, and a root that is not an object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("{\"StageList\":[]}")]
    [InlineData("{\"StageList\":[{\"StageFrameNo\":\"twelve\"}]}")]
    [InlineData("{\"StageList\":[{\"PlayerType\":9}]}")]
    [InlineData("[1,2]")]
    public void A_bad_cache_falls_back_to_the_built_in_list_with_a_log_line(string cached)
    {
        _host.Engine.Resources.SetText("stage", BuiltIn);
        // The return value is left unchecked; the test rests on what GetDataList gives afterwards
        // and on the warning.
        RequestStageDataManager.I.SaveData(cached);
        Assert.Equal(3, Assert.Single(RequestStageDataManager.I.GetDataList()).StageFrameNo);
        Assert.True(_log.Contains(LogLevel.Warning, "cached stage list"));
    }

    /// <summary>
    /// Null means that no "stage" text is set at all; the other case has an object where the array
    /// belongs.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"StageList\":{}}")]
    public void A_bad_built_in_list_gives_one_safe_stage_and_an_error(string? builtIn)
    {
        if (builtIn != null) _host.Engine.Resources.SetText("stage", builtIn);
        Assert.Equal(new[] { StageDataList.SafeDefault }, RequestStageDataManager.I.GetDataList());
        Assert.True(_log.Contains(LogLevel.Error, "built-in stage list"));
    }
}
