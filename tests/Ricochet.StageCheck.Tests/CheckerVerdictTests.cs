/*
 * Runs the stage checker on fixture and shipped stages and pins its reports, its printed lines and
 * its exit codes. Most tests collect stages from a folder, check them with StageChecker and
 * compare the report's fields with its one-line text; others go through Program.Run with string
 * writers in place of the console. Fixtures with two stages pair one that shows a trait with one
 * that lacks it, so their order in the collected list matters. Worker mode is covered both through
 * separate processes and by feeding stage numbers to a worker run inside this process.
 */
using App.Game.Const;

namespace Ricochet.StageCheck.Tests;

/// <summary>The checker's verdicts, its exit codes and its argument handling.</summary>
public sealed class CheckerVerdictTests
{
    /// <summary>
    /// Suits only folders that hold exactly one stage: Assert.Single fails on none or several. The
    /// collector's error doubles as the assertion message, so a broken fixture explains itself.
    /// </summary>
    private static StageCase Single(string contentDir)
    {
        Assert.True(StageCollector.TryCollect(new[] { contentDir }, kPlayerType.Hunter, kEnemyType.Soldier, out var cases, out var error), error);
        return Assert.Single(cases);
    }

    [Fact]
    public void A_stage_whose_enemy_is_sealed_behind_walls_cannot_be_cleared_and_fails_the_run()
    {
        var stage = Single(Paths.Fixture("Sealed"));
        // Two shots bound the search, which has to run out before the stage can be called
        // impossible.
        var report = new StageChecker(new SearchLimits { MaxShots = 2 }).Check(stage);

        Assert.False(report.Cleared);
        Assert.Null(report.Solution);
        // It was played and searched, not turned away for want of a shooter or an enemy.
        Assert.StartsWith("cannot be cleared", report.Detail);
        Assert.StartsWith("FAIL", report.Line());

        // The same stage through the command line: the failed verdict must also become the exit
        // code and the closing count.
        var output = new StringWriter();
        var code = Program.Run(new[] { "--max-shots", "1", Paths.Fixture("Sealed") }, output, new StringWriter());
        Assert.Equal(Program.ExitNotCleared, code);
        Assert.Contains("FAIL  stage 1 \"Sealed in\"", output.ToString());
        Assert.Contains("1 of 1 stages cannot be cleared", output.ToString());
    }

    [Fact]
    public void A_winning_sequence_replays_to_Clear_from_a_fresh_start_and_the_verdict_is_the_same_every_run()
    {
        var stage = StageCollector.TryCollect(new[] { Path.Combine(Paths.ShippedContent, "Stage", "Stage1.json") }, kPlayerType.Hunter,
            kEnemyType.Soldier, out var cases, out _) ? cases[0] : throw new InvalidOperationException();
        // Each run gets its own checker, so an equal line cannot come from results kept in the
        // first one.
        var first = new StageChecker().Check(stage);
        var second = new StageChecker().Check(stage);

        Assert.True(first.Cleared, first.Line());
        Assert.Equal(first.Line(), second.Line());
        // The message is built after Replay returns, since arguments are evaluated left to right,
        // so it can already use the status set by the out parameter.
        Assert.True(StageChecker.Replay(stage, first.Solution!.Shots, out var aims, out var status), "replay ended in " + status);
        // The replay reports its own aims, which must match the found solution one by one and in
        // order.
        Assert.Equal(first.Solution.Aims, aims);

    }

    [Fact]
    public void Enemies_that_no_single_shot_reaches_together_are_cleared_by_a_sequence_of_two()
    {
        // An ordinary bullet stops at the first character it touches, so enemies on both sides of the shooter take two.
        var stage = Single(Paths.Fixture("TwoApart"));
        var report = new StageChecker().Check(stage);

        Assert.True(report.Cleared, report.Line());
        Assert.Equal(2, report.Solution!.Shots.Count);
        Assert.Equal(2, report.Solution.Aims.Count);
        Assert.Contains("clears in 2 shots", report.Line());
        // One shot of the pair alone leaves an enemy standing.
        Assert.False(StageChecker.Replay(stage, report.Solution.Shots.Take(1).ToList(), out _, out var status));
        Assert.Equal(App.Core.Const.Define.kInGameStatus.Playing, status);

        // With the limit one below the two shots needed, the stage fails, and the detail still
        // tells how far the best try got: 1 of 2 enemies.
        var limited = new StageChecker(new SearchLimits { MaxShots = 1 }).Check(stage);
        Assert.False(limited.Cleared);
        Assert.Contains("best: 1 of 2 enemies down", limited.Detail);
    }

    [Fact]
    public void A_stage_won_by_plain_shots_past_its_bomb_is_flagged_and_one_that_needs_its_bomb_is_not()
    {
        Assert.True(StageCollector.TryCollect(new[] { Paths.Fixture("Props") }, kPlayerType.Hunter, kEnemyType.Soldier, out var cases, out var error), error);
        var checker = new StageChecker();
        // The fixture's first stage has a bomb that is not needed; in the second the bomb is the
        // only way to win.
        var stray = checker.Check(cases[0]);
        var lid = checker.Check(cases[1]);

        Assert.True(stray.Cleared && lid.Cleared, stray.Line() + "\n" + lid.Line());
        // Props lists what the stage offers and Touches what the winning shot used. A bomb in the
        // first and only an enemy touch in the second is what makes the stage side-stepped.
        Assert.Equal(new[] { "bomb" }, stray.Props);
        Assert.Equal(new[] { Preview.EnemyTouch }, stray.Solution!.Touches);
        Assert.True(stray.SideStepped);
        Assert.Contains("SIDE-STEPPED", stray.Line());

        // The enemy under the lid is out of every shot's reach: only the bomb on the lid gets it.
        Assert.Equal(new[] { "bomb" }, lid.Solution!.Touches);
        Assert.False(lid.SideStepped);
        // One shot, by way of the bomb, is enough, hence a par of 1.
        Assert.Equal(1, lid.Par);
        Assert.Contains("par 1, window ", lid.Line());
        Assert.Contains("at bomb", lid.Line());
    }

    [Fact]
    public void A_fallen_enemy_left_lying_inside_a_hostage_is_named_and_the_same_shots_with_room_to_fall_are_clean()
    {
        Assert.True(StageCollector.TryCollect(new[] { Paths.Fixture("Fallen") }, kPlayerType.Hunter, kEnemyType.Soldier, out var cases, out var error), error);
        var checker = new StageChecker();
        var cramped = checker.Check(cases[0]);
        var roomy = checker.Check(cases[1]);

        // Both lines go into the message, because the combined condition alone would not tell
        // which stage failed.
        Assert.True(cramped.Cleared && roomy.Cleared, cramped.Line() + "\n" + roomy.Line());
        // In the second stage the hostages stand further from where the agent falls; nothing else differs.
        Assert.Equal(cramped.Solution!.Shots, roomy.Solution!.Shots);
        // The stage still counts as cleared; the overlap is reported beside the verdict and does
        // not overturn it.
        Assert.Equal(new[] { "Enemy/Agent in a hostage" }, cramped.Rest);
        Assert.Contains("RESTS INSIDE: Enemy/Agent in a hostage", cramped.Line());
        Assert.Empty(roomy.Rest!);
        Assert.DoesNotContain("RESTS INSIDE", roomy.Line());
    }

    [Fact]
    public void A_shooter_whose_gun_reaches_into_a_wall_at_some_aim_is_flagged_and_one_standing_clear_is_not()
    {
        // The shooter stands 0.8 m from a post; turned to face it, the muzzle is inside, and a shot from there passes through.
        Assert.True(StageCollector.TryCollect(new[] { Paths.Fixture("Muzzle") }, kPlayerType.Hunter, kEnemyType.Soldier, out var cases, out var error), error);
        var checker = new StageChecker();
        var close = checker.Check(cases[0]);
        var clear = checker.Check(cases[1]);

        Assert.True(close.Cleared && clear.Cleared, close.Line() + "\n" + clear.Line());
        // Exactly one entry is expected. Only its start is compared, so the drag values that
        // follow the wall's name are left open.
        Assert.Single(close.MuzzleInWalls!);
        Assert.StartsWith("Wall6 (drag ", close.MuzzleInWalls![0]);
        Assert.Contains("MUZZLE IN WALL: Wall6", close.Line());
        Assert.Empty(clear.MuzzleInWalls!);
        Assert.DoesNotContain("MUZZLE IN WALL", clear.Line());
    }

    [Fact]
    public void Stages_checked_in_worker_processes_get_the_verdicts_of_a_run_in_one_process()
    {
        var serial = new StringWriter();
        var parallel = new StringWriter();
        // The run in workers plays nothing in this process, so it goes on while this process plays the same stages itself.
        int? workersExit = null;
        Exception? workersFault = null;
        // An exception that escapes a plain thread would end the whole test process, so it is
        // caught, kept and asserted on after the join.
        var inWorkers = new Thread(() =>
        {
            try
            {
                workersExit = Program.Run(new[] { "--jobs", "2", Paths.Fixture("Props") }, parallel, new StringWriter());
            }
            catch (Exception e)
            {
                workersFault = e;
            }
        });
        inWorkers.Start();
        Assert.Equal(Program.ExitCleared, Program.Run(new[] { "--jobs", "1", Paths.Fixture("Props") }, serial, new StringWriter()));
        // The exit code, the fault and the parallel writer belong to the other thread until it has
        // ended; reading them earlier would be a race.
        inWorkers.Join();
        Assert.Null(workersFault);
        Assert.Equal(Program.ExitCleared, workersExit);

        // The whole text is compared, so two workers must also leave the stages in the same order
        // as the serial run.
        Assert.Equal(serial.ToString(), parallel.ToString());
        Assert.Contains("all 2 stages can be cleared", parallel.ToString());
        Assert.Contains("1 stages are won by plain shots", parallel.ToString());

        // A worker's verdict reads back into the same report.
        Assert.True(StageCollector.TryCollect(new[] { Paths.Fixture("Props") }, kPlayerType.Hunter, kEnemyType.Soldier, out var cases, out _));
        var report = new StageChecker().Check(cases[1]);
        // Stage numbers count from 1 while the list counts from 0, so cases[1] travels as number
        // 2. The report goes through JSON text and back, so a field lost on the way that the line
        // shows would break the comparison.
        var back = StageRuns.FromVerdict(cases[1], System.Text.Json.JsonSerializer.Deserialize<StageRuns.Verdict>(StageRuns.ToJson(StageRuns.ToVerdict(2, report)))!);
        Assert.Equal(report.Line(), back.Line());

        // One worker handed both stages, the second first, checks them in turn, and the order changes no verdict.
        var served = new StringWriter();
        Assert.Equal(Program.ExitCleared, Program.Run(new[] { Program.WorkerFlag, Paths.Fixture("Props") }, served, new StringWriter(), new StringReader("2\n1\n")));
        // The worker writes one JSON verdict per line, in the order the numbers were handed in. A
        // carriage return left by the split is harmless, as JSON allows trailing white space.
        var verdicts = served.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => System.Text.Json.JsonSerializer.Deserialize<StageRuns.Verdict>(l)!).ToList();
        Assert.Equal(new[] { 2, 1 }, verdicts.Select(v => v.Index));
        // The first verdict belongs to stage 2, so it is paired with cases[1], and the second with
        // cases[0].
        Assert.Equal(report.Line(), StageRuns.FromVerdict(cases[1], verdicts[0]).Line());
        var lines = serial.ToString().Split('\n');
        // The serial output has the platform's line ends, so a trailing carriage return is trimmed
        // before whole lines are compared.
        Assert.Contains(StageRuns.FromVerdict(cases[0], verdicts[1]).Line(), lines.Select(l => l.TrimEnd('\r')));
    }

    /// <summary>
    /// The fixture has two stages, so 3 lies just past the end, 0 just before the start, and the
    /// last is no number at all.
    /// </summary>
    [Theory]
    [InlineData("3")]
    [InlineData("0")]
    [InlineData("first")]
    public void A_worker_handed_a_stage_number_it_does_not_have_stops_with_2_and_says_why(string number)
    {
        var errors = new StringWriter();
        var output = new StringWriter();
        // A valid 1 follows the bad number, so empty output proves that the worker stops rather
        // than skipping to the next line.
        Assert.Equal(Program.ExitBadArguments, Program.Run(new[] { Program.WorkerFlag, Paths.Fixture("Props") }, output, errors, new StringReader(number + "\n1\n")));
        Assert.Contains($"'{number}' is not a stage number from 1 to 2", errors.ToString());
        // Nothing was played for the number, nor for the one after it.
        Assert.Equal("", output.ToString());
    }

    [Theory]
    [InlineData("{ \"version\": 1, \"player\": { \"x\": 0, \"y\": -6 }, \"objects\": [ { \"kind\": \"trampoline\", \"x\": 0, \"y\": 0 } ] }", "objects[0].kind")]
    [InlineData("{ \"version\": 1, \"walls\": [] }", "player is missing")]
    [InlineData("{ \"version\": 1, \"player\": { \"x\": 0, \"y\": -6 } }", "the stage has no enemies")]
    [InlineData("not json", "not valid JSON")]
    public void A_stage_that_cannot_be_read_or_played_is_reported_with_the_reason(string json, string reason)
    {
        // The random folder keeps the cases apart, while the file name stays fixed because the
        // FAIL line is expected to show it.
        var file = Path.Combine(Path.GetTempPath(), "stagecheck-" + Guid.NewGuid().ToString("N"), "Stage1.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        try
        {
            File.WriteAllText(file, json);
            var output = new StringWriter();
            // A stage file that exists but cannot be used counts as a stage not cleared, not as a
            // bad argument.
            Assert.Equal(Program.ExitNotCleared, Program.Run(new[] { file }, output, new StringWriter()));
            Assert.Contains("FAIL  Stage1.json", output.ToString());
            Assert.Contains(reason, output.ToString());
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(file)!, true);
        }
    }

    /// <summary>
    /// The cases cover values out of range, of the wrong kind or unknown, an unknown option, an
    /// option without its value, and a path that does not exist.
    /// </summary>
    [Theory]
    [InlineData("--max-shots", "0")]
    [InlineData("--attempts", "many")]
    [InlineData("--player", "Wizard")]
    [InlineData("--enemy", "3")]
    [InlineData("--bogus")]
    [InlineData("--only")]
    [InlineData("--jobs", "0")]
    [InlineData("no/such/stage/dir")]
    public void Bad_arguments_exit_with_2_and_say_why(params string[] args)
    {
        var errors = new StringWriter();
        Assert.Equal(Program.ExitBadArguments, Program.Run(args, new StringWriter(), errors));
        Assert.StartsWith("Ricochet.StageCheck: ", errors.ToString());
    }

    [Fact]
    public void Asking_for_a_stage_beyond_those_found_is_a_bad_argument()
    {
        var errors = new StringWriter();
        // The number 2 is well formed and is refused only because the folder holds a single stage.
        Assert.Equal(Program.ExitBadArguments, Program.Run(new[] { "--only", "2", Paths.Fixture("Sealed") }, new StringWriter(), errors));
        Assert.Contains("only 1 stages", errors.ToString());
    }
}
