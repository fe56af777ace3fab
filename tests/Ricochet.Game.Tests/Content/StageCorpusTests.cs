/*
 * Puts a fixture or generated text into a temporary content directory as the file of one stage,
 * then has StageTemplates read it from there. The file must be in place before TryReadStage is
 * called. Refused stages are judged by the returned messages, and fixtures also by the log and the
 * missing template, while accepted ones are instantiated and run. xUnit creates a new instance of
 * the class for each case, so the directory, log and host start fresh every time.
 */
using System.Diagnostics;
using System.Text;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Game.Content;
using Ricochet.Game.Content.Stages;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Content;

/// <summary>
/// Stage files from the fixture corpus (Fixtures/StageFiles), read from a content directory as the game reads
/// them: a stage outside the playable bounds is refused with the file and the field, and yields no template; a stage
/// inside them builds and runs.
/// </summary>
public sealed class StageCorpusTests : IDisposable
{
    /// <summary>
    /// File7 spells this number out, so the two constants have to change together.
    /// </summary>
    private const int FrameNo = 7;
    private const string File7 = "Stage/Stage7.json: ";

    private readonly TempDir _content = new();
    private readonly MemoryLog _log = new();
    private readonly HeadlessHost _host;

    public StageCorpusTests()
    {
        // Neither File.Copy nor File.WriteAllText creates a missing directory, so it is made up
        // front.
        Directory.CreateDirectory(Path.Combine(_content.Path, "Stage"));
        _host = new HeadlessHost(new EngineOptions { Log = _log, RethrowComponentExceptions = true, ContentDirectory = _content.Path });
        GameSetup.Configure(_host.Engine);
    }

    public void Dispose()
    {
        // The host goes first because it was set up to read from the directory that is deleted
        // next.
        _host.Dispose();
        _content.Dispose();
    }

    private string StagePath => Path.Combine(_content.Path, "Stage", $"Stage{FrameNo}.json");

    /// <summary>
    /// This overload of Copy throws if the target exists, so a test can install only one fixture.
    /// </summary>
    private void Install(string fixture) =>
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "StageFiles", fixture), StagePath);

    /// <summary>
    /// Each access calls Register again on the same engine; the tests read the property once
    /// apiece.
    /// </summary>
    private StageTemplates Templates => StageTemplates.Register(_host.Engine);

    /// <summary>
    /// The second value is the start of a message, without the file name. Shorter entries leave the
    /// rest of the message open, and most quote a limit, so changing a limit means changing its
    /// row.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "huge-wall.json", "walls[0].w is 1E+30; it must be from 0.02 to 32" },
        { "thin-wall.json", "walls[0].h is 0; it must be from 0.02 to 32" },
        { "deep-wall.json", "walls[0].depth is 100; it must be from 0.02 to 32" },
        { "far-enemy.json", "enemies[0].x is 500; it must lie within ±100 (the stage's world)" },
        { "sunken-player.json", "player.z is -50; it must lie within ±20 (the stage's world)" },
        { "spun-wall.json", "walls[0].angle is 1E+9; it must lie within ±720 degrees" },
        { "route-off-world.json", "objects[0].path[1].y is 3000; it must lie within ±100 (the stage's world)" },
        { "long-route.json", "objects[0].path has 40 points; at most 32 are allowed" },
        { "fast-mover.json", "objects[0].speed is 1E+6; it must be at most 20" },
        { "wide-blast.json", "objects[0].radius is 500; it must be at most 8" },
        { "crowd.json", "enemies hold 17 characters (enemies, rescuers and character objects together); at most 16 are allowed" },
        { "overlapping-enemies.json", "enemies hold 17 characters" },
        { "bomb-field.json", "objects hold 25 objects of kind 'bomb'; at most 24 are allowed" },
        { "wall-maze.json", "walls hold 65 walls; at most 64 are allowed" },
        { "invalid-utf8.json", "cannot be read: not valid UTF-8 (first bad byte at offset 6)" },
        { "latin1-title.json", "cannot be read: not valid UTF-8" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_stage_outside_the_bounds_is_refused_with_file_and_field(string fixture, string problem)
    {
        Install(fixture);

        Assert.False(Templates.TryReadStage(FrameNo, out _, out var errors));
        Assert.True(errors.Any(e => e.StartsWith(File7 + problem, StringComparison.Ordinal)), string.Join("\n", errors));

        Assert.Null(_host.Engine.Resources.LoadTemplate("Stage/Stage" + FrameNo));
        // The log is searched after both the read and the template load, and has to hold the first
        // message behind a [Stage] prefix.
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message == "[Stage] " + errors[0]);
    }

    [Theory]
    [InlineData("bom.json")]
    [InlineData("at-the-limits.json")]
    public void A_stage_inside_the_bounds_builds_and_runs(string fixture)
    {
        Install(fixture);
        // The bytes are kept so that the last check can show that reading and running left the
        // file unchanged.
        byte[] before = File.ReadAllBytes(StagePath);

        Assert.True(Templates.TryReadStage(FrameNo, out _, out var errors), string.Join("\n", errors));
        var template = _host.Engine.Resources.LoadTemplate("Stage/Stage" + FrameNo);
        Assert.NotNull(template);
        _host.Engine.Instantiate(template!);
        // Component exceptions are rethrown by this host, so a fault in any of the 30 frames fails
        // the test even if nothing is logged.
        _host.Run(30);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(before, File.ReadAllBytes(StagePath));
    }

    [Fact]
    public void An_oversized_stage_file_is_refused_before_it_is_parsed()
    {
        // Twenty thousand overlapping enemies: refused by the size limit, never parsed or built.
        var json = new StringBuilder("{ \"player\": { \"x\": 0, \"y\": 0 }, \"enemies\": [");
        // Each entry takes 18 characters plus a 2-character separator, so 20,000 of them make
        // about 400,000 bytes, well over the limit of 262,144.
        for (var i = 0; i < 20_000; i++) json.Append(i == 0 ? "" : ", ").Append("{ \"x\": 1, \"y\": 1 }");
        File.WriteAllText(StagePath, json.Append("] }").ToString());

        Assert.False(Templates.TryReadStage(FrameNo, out _, out var errors));
        // Single shows that the size is the only complaint. The actual byte count, between the two
        // fixed ends of the message, is left open.
        Assert.StartsWith(File7 + "cannot be read: it is ", Assert.Single(errors), StringComparison.Ordinal);
        Assert.EndsWith("bytes, over the limit of 262144", errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_named_pipe_in_place_of_a_stage_file_does_not_block()
    {
        // Opening a pipe for reading normally waits for a writer, and none ever comes here. The
        // mkfifo command must be available, since Process.Start throws if it cannot be found.
        using (var p = Process.Start("mkfifo", [StagePath])) await p.WaitForExitAsync();

        // Only a guard against a hang; no result depends on it.
        var (ok, errors) = await Task.Run(() => (Templates.TryReadStage(FrameNo, out _, out var e), e)).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(ok);
        Assert.Equal(File7 + "cannot be read: it is a named pipe, not a regular file", Assert.Single(errors));
    }
}
