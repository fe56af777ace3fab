/*
 * Checks from the command line whether stages can be cleared. Run parses the arguments, collects
 * the stages into one numbered list, and then either passes the chosen ones to StageRuns or, as a
 * worker, lets Serve check the numbers it reads from its input. Those numbers are 1-based
 * positions in the collected list, so a parent and its workers must collect the same stages in the
 * same order. Verdicts go to the output as they arrive, and failures decide the exit code of a
 * normal run, while a worker reports them in its verdict lines alone.
 */
using System.Globalization;
using App.Game.Const;

namespace Ricochet.StageCheck;

/// <summary>
/// Proves that stages can be cleared: plays each one headless with the game's own rules and input, searching aims
/// and shot sequences, and prints for each stage whether it clears and with which aims. Exit code 0 when every stage
/// clears, 1 when one does not, 2 on bad arguments.
/// </summary>
public static class Program
{
    public const int ExitCleared = 0;
    public const int ExitNotCleared = 1;
    /// <summary>
    /// Also returned when no content directory or no stage is found, or when a worker reads an
    /// invalid stage number.
    /// </summary>
    public const int ExitBadArguments = 2;

    /// <summary>Runs the tool as a worker of a parallel run.</summary>
    public const string WorkerFlag = "--worker";

    /// <summary>
    /// The defaults named here are plain text, not taken from the code, so a change to the initial
    /// values in Options has to be repeated here.
    /// </summary>
    public const string Usage = """
        Usage: Ricochet.StageCheck [options] [PATH...]

        Plays every stage with the game's rules and reports whether it can be cleared, with the winning aims.
        PATH is a content directory (stage.json and Stage/), a directory of Stage{n}.json files, or stage files.
        Without a PATH the shipped content is checked.

        Options:
          --max-shots N     longest shot sequence tried (default 3)
          --attempts N      play-outs allowed per stage (default 600)
          --player TYPE     shooter for stages no stage list names: Basket, Solider, Hunter, Hitman (default Hunter)
          --enemy TYPE      enemy for those stages: Soldier, Agent, Bear, Gorilla, Lion (default Soldier)
          --only N          check only the N-th stage found (repeatable)
          --jobs N          stages checked at once, each in a worker process (default: half the processors, at most 6)
          --json            print each verdict as one JSON line (what a worker reports)
          --worker          check the stages whose numbers arrive on standard input, one a line, printing each
                            verdict as one JSON line, until the input ends (what a parallel run starts)
          --verbose         print every play-out (checks one stage at a time)
          --help            show this text

        Each stage's line gives its par (fewest shots that clear it), how forgiving the last winning aim is (neighbouring
        one-pixel aims that clear too), each winning shot with what it touches first, and flags a stage built around a
        bomb, box or block that plain shots into the enemies win anyway (SIDE-STEPPED) and a fallen character left
        lying inside a wall or a hostage (RESTS INSIDE) or a wall the shooter's gun reaches into at some aim (MUZZLE IN
        WALL).

        Exit code: 0 every stage clears, 1 a stage cannot be cleared or loaded, 2 bad arguments.
        """;

    /// <summary>
    /// Passes the console streams in, so that Run itself can be driven with other readers and
    /// writers.
    /// </summary>
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error, Console.In);

    /// <param name="input">Where a worker reads its stage numbers; standard input when null.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors, TextReader? input = null)
    {
        if (!TryParse(args, out var options, out var error))
        {
            errors.WriteLine("Ricochet.StageCheck: " + error);
            errors.WriteLine("Try 'Ricochet.StageCheck --help'.");
            return ExitBadArguments;
        }
        // Tested after the whole command line has parsed, so "--help" together with an unknown
        // option still ends as a bad argument.
        if (options.Help)
        {
            output.WriteLine(Usage);
            return ExitCleared;
        }
        var paths = options.Paths.ToList();
        if (paths.Count == 0)
        {
            var content = StageCollector.FindDefaultContent();
            if (content == null)
            {
                errors.WriteLine("Ricochet.StageCheck: no content directory found; pass one");
                return ExitBadArguments;
            }
            paths.Add(content);
        }
        if (!StageCollector.TryCollect(paths, options.Player, options.Enemy, out var cases, out error))
        {
            errors.WriteLine("Ricochet.StageCheck: " + error);
            return ExitBadArguments;
        }
        // The index is fixed here, before any selection, so a stage keeps its number when "--only"
        // picks a few: the seventh stage found is reported as 7 even when it is the sole one
        // checked.
        var chosen = cases.Select((c, i) => (Index: i + 1, Case: c)).ToList();
        // A worker branches off before "--only" is applied and gets the full list, because the
        // numbers it reads refer to positions in that list.
        if (options.Worker) return Serve(chosen, options, input ?? Console.In, output, errors);
        if (options.Only.Count > 0)
        {
            // FirstOrDefault gives 0 when every number is in range. Parsing refuses numbers below
            // 1, so 0 cannot be a real entry and the test below is unambiguous.
            var bad = options.Only.FirstOrDefault(n => n > cases.Count);
            if (bad > 0)
            {
                errors.WriteLine($"Ricochet.StageCheck: --only {bad} but only {cases.Count} stages were found");
                return ExitBadArguments;
            }
            // Repeats are dropped and the rest sorted, so "--only 5 --only 2 --only 5" checks
            // stages 2 and 5. The right side is evaluated in full before the assignment, so
            // chosen[n - 1] still reads the complete list.
            chosen = options.Only.Distinct().Order().Select(n => chosen[n - 1]).ToList();
        }
        if (chosen.Count == 0)
        {
            errors.WriteLine("Ricochet.StageCheck: no stages found");
            return ExitBadArguments;
        }

        // Verbose takes precedence over "--jobs" and forces one stage at a time, which keeps the
        // play-out lines of different stages from mixing.
        var jobs = options.Verbose ? 1 : options.Jobs ?? StageRuns.DefaultJobs;
        var failed = 0;
        var sideStepped = 0;
        var reported = 0;
        StageRuns.Check(chosen, paths, options, jobs, report =>
        {
            // The report is matched to its stage by arrival: the first belongs to chosen[0], the
            // second to chosen[1]. This holds as long as the callback runs once per stage, in the
            // order of chosen and not concurrently.
            var index = chosen[reported++].Index;
            output.WriteLine(options.Json ? StageRuns.ToJson(StageRuns.ToVerdict(index, report)) : report.Line());
            // Flushed per stage so that a reader on a pipe sees each verdict when it is ready, not
            // when a buffer fills.
            output.Flush();
            if (!report.Cleared) failed++;
            if (report.SideStepped) sideStepped++;
        }, options.Verbose ? output.WriteLine : null);
        // Returns before the summary, since its plain sentences would break a consumer that parses
        // the output line by line as JSON.
        if (options.Json) return failed == 0 ? ExitCleared : ExitNotCleared;
        output.WriteLine(failed == 0
            ? $"all {chosen.Count} stages can be cleared"
            : $"{failed} of {chosen.Count} stages cannot be cleared");
        // Side-stepped stages are mentioned but do not change the exit code, because they do
        // clear.
        if (sideStepped > 0) output.WriteLine($"{sideStepped} stages are won by plain shots without the objects they are built around");
        return failed == 0 ? ExitCleared : ExitNotCleared;
    }

    /// <summary>
    /// The worker's loop: checks each stage whose number arrives on <paramref name="input"/>, in this one process, and
    /// prints its verdict as a JSON line, until the input ends. A number out of range is a bad argument.
    /// </summary>
    private static int Serve(IReadOnlyList<(int Index, StageCase Case)> cases, Options options, TextReader input, TextWriter output, TextWriter errors)
    {
        // One checker serves all the numbers this worker receives, with limits taken from the
        // worker's own options.
        var checker = new StageChecker(StageRuns.Limits(options));
        while (input.ReadLine() is { } line)
        {
            if (line.Trim().Length == 0) continue;
            // The upper bound is the full collected list: with 40 stages, "40" is checked as
            // cases[39], while "0", "41" and "-1" end the worker with an error.
            if (!int.TryParse(line.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > cases.Count)
            {
                errors.WriteLine($"Ricochet.StageCheck: '{line.Trim()}' is not a stage number from 1 to {cases.Count.ToString(CultureInfo.InvariantCulture)}");
                return ExitBadArguments;
            }
            output.WriteLine(StageRuns.ToJson(StageRuns.ToVerdict(n, checker.Check(cases[n - 1].Case))));
            // Without the flush, a parent that waits for this verdict before sending the next
            // number could wait forever.
            output.Flush();
        }
        // The end of input is a normal finish, even if some stages did not clear; their verdict
        // lines carry that result.
        return ExitCleared;
    }

    /// <summary>
    /// The parsed command line. The initial values are the defaults that apply when an option is
    /// absent, and Jobs stays null so that Run can tell "not given" from a number.
    /// </summary>
    public sealed record Options
    {
        public List<string> Paths { get; } = new();
        public List<int> Only { get; } = new();
        public int MaxShots { get; set; } = 3;
        public int Attempts { get; set; } = 600;
        /// <summary>Stages checked at once; the default when null.</summary>
        public int? Jobs { get; set; }
        public bool Json { get; set; }
        public bool Worker { get; set; }
        public kPlayerType Player { get; set; } = kPlayerType.Hunter;
        public kEnemyType Enemy { get; set; } = kEnemyType.Soldier;
        public bool Verbose { get; set; }
        public bool Help { get; set; }
    }

    /// <summary>
    /// Reads the arguments from left to right. A repeated option overwrites its earlier value,
    /// except "--only" and paths, which accumulate. On false, error holds the message and options
    /// is filled just up to the bad argument, so it should not be used.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out Options options, out string error)
    {
        options = new Options();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            // Kept in a variable because Value moves i on; the messages and tests below still need
            // the option's own name.
            var a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--help" or "-h":
                    options.Help = true;
                    break;
                case "--verbose":
                    options.Verbose = true;
                    break;
                case "--json":
                    options.Json = true;
                    break;
                case WorkerFlag:
                    options.Worker = true;
                    break;
                case "--max-shots" or "--attempts" or "--only" or "--jobs":
                    {
                        var v = Value();
                        // NumberStyles.None takes digits alone, so a sign, a space or a number too
                        // large for an int is refused like a missing value.
                        if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        {
                            error = $"{a} needs a whole number of at least 1";
                            return false;
                        }
                        if (a == "--max-shots") options.MaxShots = n;
                        else if (a == "--attempts") options.Attempts = n;
                        else if (a == "--jobs") options.Jobs = n;
                        else options.Only.Add(n);
                        break;
                    }
                case "--player":
                    {
                        var v = Value();
                        if (v == null || !TryName<kPlayerType>(v, out var t))
                        {
                            error = "--player needs one of " + string.Join(", ", Enum.GetNames<kPlayerType>());
                            return false;
                        }
                        options.Player = t;
                        break;
                    }
                case "--enemy":
                    {
                        var v = Value();
                        if (v == null || !TryName<kEnemyType>(v, out var t))
                        {
                            error = "--enemy needs one of " + string.Join(", ", Enum.GetNames<kEnemyType>());
                            return false;
                        }
                        options.Enemy = t;
                        break;
                    }
                default:
                    // A lone "-" is not treated as an option and lands among the paths.
                    if (a.StartsWith('-') && a.Length > 1)
                    {
                        error = $"unknown option '{a}'";
                        return false;
                    }
                    options.Paths.Add(a);
                    break;
            }
        }
        return true;
    }

    /// <summary>
    /// Accepts a member's name in any case, such as "hunter". Enum.TryParse also takes numbers:
    /// "99" would be stopped by IsDefined if no member has that value, and the int test refuses
    /// even a number that does match a member.
    /// </summary>
    private static bool TryName<T>(string text, out T value) where T : struct, Enum =>
        Enum.TryParse(text, ignoreCase: true, out value) && Enum.IsDefined(value) && !int.TryParse(text, out _);
}
