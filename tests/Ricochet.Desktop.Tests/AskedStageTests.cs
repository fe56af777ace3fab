/*
 * Runs the game headless for three frames on a stage list set in memory, then checks the exit
 * code, the quit flag and the logged errors. The test framework builds a new instance for each
 * case, so every case has its own data directory.
 */
using App.Core.Service;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;

namespace Ricochet.Desktop.Tests;

/// <summary>The stage asked for with --stage is checked before play: one that cannot be built stops the run with exit code 2.</summary>
public sealed class AskedStageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ricochet-asked-").FullName;

    public void Dispose()
    {
        GameServiceLocator.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(2, 2, "--stage 2: its stage file Stage/Stage902.json cannot be played")]
    [InlineData(1, 0, null)]
    public void The_asked_stage_must_be_playable(int stage, int exitCode, string? line)
    {
        var log = new MemoryLog();
        using var host = new HeadlessHost(new EngineOptions
        {
            Log = log, PersistentDataPath = _dir, ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"),
        });
        // The asked number is a position counted from 1: stage 2 is the second entry, whose
        // StageFrameNo 902 leads to Stage/Stage902.
        host.Engine.Resources.SetText("stage", """{"StageList":[{"GameType":"InGame","StageFrameNo":1},{"GameType":"InGame","StageFrameNo":902}]}""");
        // The width 1e30 is valid JSON but far above the limit of 32, so the file parses and is
        // then refused by the range check.
        host.Engine.Resources.SetText("Stage/Stage902", """{ "player": { "x": 0, "y": 0 }, "walls": [ { "x": 0, "y": -1, "w": 1e30, "h": 1 } ] }""");

        Game.Setup(host.Engine, new LaunchOptions { Stage = stage, DataDirectory = _dir, Headless = true });
        host.Run(3);

        Assert.Equal(exitCode, host.Engine.Application.ExitCode);
        // The playable stage must leave the run going, with no quit requested.
        Assert.Equal(exitCode != 0, host.Engine.Application.IsQuitRequested);
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();
        if (line == null)
        {
            Assert.Empty(errors);
            return;
        }
        // The exact reason must be the first error and the --stage message the last; errors
        // between them are not checked.
        Assert.Equal("[Stage] Stage/Stage902.json: walls[0].w is 1E+30; it must be from 0.02 to 32", errors[0]);
        Assert.StartsWith(line, errors[^1], StringComparison.Ordinal);
    }
}
