/*
 * Turns the command line into one suite run and its printed figures. Main first serves the
 * launches that suites make of this same program, then help and the list, and only then looks a
 * suite up by name in the table. From there the run goes to the allocation profiler, or through an
 * optional BenchmarkDotNet pass to the suite's own stopwatch figures. The exit code is 2 for a
 * usage error and 1 when a suite reports that it cannot run.
 */
using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;
using Ricochet.Bench.Suites;

namespace Ricochet.Bench;

/// <summary>
/// Runs one benchmark suite: <c>Ricochet.Bench &lt;suite&gt; [--quick]</c>, <c>--list</c> names them. Every run ends
/// with one line per figure: <c>&lt;suite&gt; &lt;figure&gt;=&lt;value&gt;&lt;unit&gt;</c>.
/// </summary>
public static class Program
{
    /// <summary>
    /// Run takes the quick flag and yields its figures; a null BenchmarkType makes --bdn refuse the
    /// suite.
    /// </summary>
    private sealed record Suite(string Name, string Description, Func<bool, IEnumerable<(string Figure, double Value, string Unit)>> Run, Type? BenchmarkType);

    /// <summary>
    /// Holds method references only, so building or listing the table runs no suite. The render
    /// entry drops the quick flag, so --quick changes nothing there.
    /// </summary>
    private static readonly Suite[] Suites =
    {
        new("frame-loop", "frame loop, 1,000 updating objects, against a plain loop of virtual calls doing the same updates", FrameLoopSuite.RunQuick, typeof(FrameLoopSuite)),
        new("predicted-path", "shot path bouncing 51 times between two walls, without and with 52 bodies on the stage, against bare Jitter2's tree", PredictedPathSuite.RunQuick, null),
        new("ingame-frame", "one headless in-game frame while the shooter aims on the richest stage: median time and bytes per frame", InGameFrameSuite.RunQuick, null),
        new("physics-step", "one fixed step of a live stage-sized scene (30 blocks, two ragdolls, kept moving) against bare Jitter2 stepping the same scene, and bare Jitter2 with its own pair table against the fitted one", PhysicsStepSuite.RunQuick, null),
        new("window-cpu", "processor seconds of 600 frames at 60 fps in a window on the richest stage against a bare raylib loop drawing the same meshes; needs a display (xvfb-run)", WindowCpuSuite.Run, null),
        new("startup", "cold start of Ricochet --headless --frames 1 against an empty console program built the same way", StartupSuite.Run, null),
        new(StageTransitionSuite.Name, "from the move to the next stage to that stage ready to uncover (unload, load, compose, prepare) on the richest stage, without the cover tweens: median time, and managed heap growth over 100 transitions", StageTransitionSuite.RunQuick, null),
        new(ColdStartSuite.Name, "from process start to the end of the boot, the first stage in view and its title, offline, published build in a window, against a bare raylib window drawing one frame: medians and ratios; needs a display (xvfb-run)", ColdStartSuite.RunQuick, null),
        new("stage-scale", "generated stages of rising counts per kind of piece up to the stage limits: build time, memory held, and frames before and after everything in the stage is hit at once", StageScaleSuite.RunQuick, null),
        new(SoakSuite.Name, "1,000 stages in turn through the game controller, each cleared with the stage checker's winning shots (after a search of every listed stage): no exception, heap and working-set growth against the first 50 stages, time per stage; --quick plays 150", SoakSuite.RunQuick, null),
        new("render", "drawing a stage-sized scene in a window (40 meshes, guide line, 200 particles, 12 widgets): median draw time, full frame until the GPU is done, draw calls and bytes per frame, the full time of a frame that only clears, and the same scene drawn with plain raylib calls (median-raw, full-raw, ratio-raw); needs a display (xvfb-run)", _ => RenderSuite.RunQuick(), null),
    };

    public static int Main(string[] args)
    {
        // This check and the next come before the suite lookup because their flags are not suite
        // names: the cold-start suite, for one, starts this program with its bare-window flag
        // alone.
        if (args.Length == 2 && args[0] == WindowCpuSuite.ChildFlag) return WindowCpuSuite.Child(args[1]);
        if (args.Contains(ColdStartSuite.BareArgument)) return ColdStartSuite.RunBareWindow();
        if (args.Length == 0 || args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine("usage: Ricochet.Bench <suite> [--quick] [--bdn | --alloc-profile]   |   Ricochet.Bench --list");
            Console.WriteLine("  --quick          short stopwatch run (under a minute)");
            Console.WriteLine("  --bdn            full statistical run with BenchmarkDotNet, where the suite has one");
            Console.WriteLine("  --alloc-profile  run the suite again with allocation events on and list where its measured calls allocate");
            // Asking for help succeeds; giving no arguments is a usage error.
            return args.Length == 0 ? 2 : 0;
        }
        if (args.Contains("--list"))
        {
            foreach (var s in Suites) Console.WriteLine($"{s.Name,-16} {s.Description}");
            return 0;
        }

        // Options may stand before the name: "--quick frame-loop" finds "frame-loop". The match
        // below is exact, case included.
        var name = args.First(a => !a.StartsWith("--", StringComparison.Ordinal));
        var suite = Suites.FirstOrDefault(s => s.Name == name);
        if (suite == null)
        {
            Console.Error.WriteLine($"unknown suite '{name}'; --list names them");
            return 2;
        }

        var quick = args.Contains("--quick");
        // The child gets only the suite name and --quick, so it takes the ordinary path below
        // instead of profiling again.
        if (args.Contains("--alloc-profile")) return AllocationProfile.Run(suite.Name, quick, Console.Out);

        if (args.Contains("--bdn"))
        {
            if (suite.BenchmarkType == null)
            {
                Console.Error.WriteLine($"suite '{name}' has no BenchmarkDotNet form; run it without --bdn");
                return 2;
            }
            // The validator is off so that assemblies built without optimisation do not stop the
            // run. Control then goes on to the stopwatch run, so the figure lines are printed
            // after --bdn too.
            BenchmarkRunner.Run(suite.BenchmarkType, DefaultConfig.Instance.WithOptions(ConfigOptions.DisableOptimizationsValidator));
        }

        // The loop belongs inside the try: a suite written as an iterator does its work only while
        // it is enumerated, so a missing display, for example, throws from the foreach and not
        // from the call to Run.
        try
        {
            foreach (var (figure, value, unit) in suite.Run(quick))
            {
                // The invariant culture keeps the decimal point on every machine; 12.3456 prints
                // as 12.346 and 2 as 2.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{suite.Name} {figure}={value:0.###}{unit}"));
            }
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"{suite.Name}: {e.Message}");
            return 1;
        }
        return 0;
    }
}
