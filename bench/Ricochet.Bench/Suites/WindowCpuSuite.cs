/*
 * Measures processor load by restarting the bench's own executable as a child, so that a window,
 * its threads and the runtime behind them are counted in a fresh process. Run starts the children
 * through RunChild, and in the child process Child dispatches to RunGame or RunBare. Both take a
 * CpuMeter and must call Start after the warm-up and Stop after the measured frames. Child then
 * prints one "cpu=" line and several "thread " lines, which RunChild parses back into a Sample, so
 * the two must agree on that text format.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using App.Core.Const;
using App.Game.Const;
using App.Game.Presenter;
using Raylib_cs;
using Ricochet.Engine.Core;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Raylib;
using Ricochet.Engine.Rendering;
using Ricochet.Game.Content.Scenes;
using Ricochet.Game.Headless;

namespace Ricochet.Bench.Suites;

/// <summary>
/// The CPU a window costs: processor seconds (every thread of the process, the software rasteriser's included) over 600
/// frames at 60 fps, in a child process playing the richest stage against one running a bare raylib loop that draws the
/// same meshes from the same camera, one after the other in the same run. Needs a display (xvfb-run).
/// </summary>
public static class WindowCpuSuite
{
    public const string Name = "window-cpu";
    /// <summary>
    /// RunChild passes this followed by "game" or "bare"; a process started with it has to end up
    /// in Child with the word that follows.
    /// </summary>
    public const string ChildFlag = "--window-cpu-child";
    /// <summary>
    /// At 60 fps this is two seconds. RunGame requires the stage to be uncovered within it, and
    /// RunBare runs the same number of headless frames before it takes its meshes.
    /// </summary>
    private const int WarmupFrames = 120;
    private const int MeasuredFrames = 600;
    /// <summary>
    /// The window size is shared by both windows and by the headless screen that supplies the bare
    /// loop's camera, so that both sides fill the same number of pixels.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;

    public static IEnumerable<(string Figure, double Value, string Unit)> Run(bool quick)
    {
        if (!WindowHost.HasDisplay())
            throw new InvalidOperationException("the window-cpu suite opens windows: run it under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
        var rounds = quick ? 1 : 3;
        var game = new List<Sample>();
        var bare = new List<Sample>();
        // The two kinds alternate within a round, so a slow drift in the machine's load falls on
        // both and disturbs their ratio less than two separate blocks would.
        for (var i = 0; i < rounds; i++)
        {
            game.Add(RunChild("game"));
            bare.Add(RunChild("bare"));
        }
        var g = Median(game);
        var b = Median(bare);
        foreach (var line in g.Threads) Console.WriteLine($"note: game  {line}");
        foreach (var line in b.Threads) Console.WriteLine($"note: bare  {line}");
        // A ratio-raw of 1.5 means the game used half as much processor time again as the bare
        // loop. The cores figures are processor time over wall time: 5 s spent in 10 s is 0.5 of a
        // core, and several busy threads can take it above 1.
        return new (string, double, string)[]
        {
            ("cpu", g.CpuSeconds, "s"),
            ("cpu-raw", b.CpuSeconds, "s"),
            ("ratio-raw", g.CpuSeconds / b.CpuSeconds, ""),
            ("cores", g.CpuSeconds / g.WallSeconds, ""),
            ("cores-raw", b.CpuSeconds / b.WallSeconds, ""),
            ("wall", g.WallSeconds, "s"),
            ("wall-raw", b.WallSeconds, "s"),
            ("meshes", g.Meshes, ""),
        };
    }

    /// <summary>
    /// The Threads lines keep their "thread " prefix, so they appear with it in the notes that Run
    /// prints.
    /// </summary>
    private sealed record Sample(double CpuSeconds, double WallSeconds, int Meshes, List<string> Threads);

    /// <summary>
    /// Picks a whole run and does not take a median for each figure, so the processor time, wall
    /// time and threads reported together come from one child. Three runs give index 1, a single
    /// run index 0.
    /// </summary>
    private static Sample Median(List<Sample> samples) => samples.OrderBy(s => s.CpuSeconds).ElementAt(samples.Count / 2);

    private static Sample RunChild(string mode)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // When the bench was started as "dotnet some.dll", the process path is dotnet itself,
        // which needs the assembly as its first argument; an executable of its own does not.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(WindowCpuSuite).Assembly.Location);
        info.ArgumentList.Add(ChildFlag);
        info.ArgumentList.Add(mode);
        using var child = Process.Start(info) ?? throw new InvalidOperationException("the child did not start");
        // Standard error is drained in the background while standard output is read below;
        // otherwise a child that filled the error pipe would block and neither side would go on.
        var stderr = child.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (child.StandardOutput.ReadLine() is { } line) lines.Add(line);
        child.WaitForExit();
        // Other output may be mixed in, so the result is found by its prefix. Child prints it
        // after the run, so a run that threw leaves no such line and is reported as a failure
        // here.
        var result = lines.FirstOrDefault(l => l.StartsWith("cpu=", StringComparison.Ordinal));
        if (child.ExitCode != 0 || result == null)
            throw new InvalidOperationException($"the {mode} child exited with {child.ExitCode}: {stderr.Result.Trim()}");
        // "cpu=3.2 wall=10.01 meshes=42" becomes three entries keyed cpu, wall and meshes. No
        // value may contain a space or an equals sign.
        var fields = result.Split(' ').Select(f => f.Split('=')).ToDictionary(f => f[0], f => f[1]);
        return new Sample(double.Parse(fields["cpu"], CultureInfo.InvariantCulture), double.Parse(fields["wall"], CultureInfo.InvariantCulture),
            int.Parse(fields["meshes"], CultureInfo.InvariantCulture), lines.Where(l => l.StartsWith("thread ", StringComparison.Ordinal)).ToList());
    }

    /// <summary>The child's side: runs one window and prints its figures.</summary>
    public static int Child(string mode)
    {
        var meter = new CpuMeter();
        int meshes;
        if (mode == "game") meshes = RunGame(meter);
        else if (mode == "bare") meshes = RunBare(meter);
        else
        {
            Console.Error.WriteLine($"unknown window-cpu child '{mode}'");
            return 2;
        }
        // The invariant culture matches the parsing in RunChild; a decimal comma from the user's
        // locale would be misread there.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cpu={meter.CpuSeconds:0.####} wall={meter.WallSeconds:0.####} meshes={meshes}"));
        foreach (var line in meter.Threads) Console.WriteLine($"thread {line}");
        return 0;
    }

    private static int RunGame(CpuMeter meter)
    {
        HeadlessGame? game = null;
        var playing = false;
        var meshes = 0;
        var exit = WindowHost.Run(new WindowHostOptions
        {
            Title = "Ricochet window-cpu bench",
            Width = Width,
            Height = Height,
            Mute = true,
            Frames = WarmupFrames + MeasuredFrames,
            Engine = new EngineOptions { ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content") },
            FrameCallback = stats =>
            {
                // Metering runs from the callback of frame 120 to that of frame 720, which spans
                // 600 frames. The state of the stage is noted here but judged after the window has
                // closed.
                if (stats.Frame == WarmupFrames)
                {
                    playing = game!.Controller.IsRevealed && game.Controller.InGameController is GamePresenter;
                    meshes = RenderWorld.Of(game.Engine).Meshes.Count;
                    meter.Start();
                }
                if (stats.Frame == WarmupFrames + MeasuredFrames) meter.Stop();
            },
        }, e => game = HeadlessGame.OnEngine(e, RichestStageGame(e)));
        game?.Dispose();
        if (exit != 0) throw new InvalidOperationException($"the window host exited with {exit}");
        // Without this check a slow load would pass for a measurement of the stage, though part of
        // it would be the boot or a cover.
        if (!playing) throw new InvalidOperationException("the stage was not uncovered by the end of the warm-up");
        return meshes;
    }

    /// <summary>The game on the shipped stage with the most pieces (read through <paramref name="engine"/>), a Hunter against Soldiers.</summary>
    private static HeadlessGameOptions RichestStageGame(EngineContext engine) => new()
    {
        Stages = new[] { new StageData(InGameScene.Name, InGameFrameSuite.RichestStage(engine).FrameNo, kPlayerType.Hunter, kEnemyType.Soldier) },
    };

    /// <summary>A bare raylib loop at 60 fps drawing the stage's meshes (as they stand after loading) with raylib's own shader.</summary>
    private static int RunBare(CpuMeter meter)
    {
        // The meshes and camera of the same stage, loaded headless.
        List<BareRaylib.MeshDraw> draws;
        Camera3D camera3D;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        HeadlessGameOptions options;
        // The richest stage is looked up through an engine, yet the game needs the answer in its
        // options before it has one, so a short-lived host does the lookup first.
        using (var probe = new HeadlessHost(new EngineOptions { ContentDirectory = content })) options = RichestStageGame(probe.Engine);
        using (var game = new HeadlessGame(options with
               {
                   ContentDirectory = content,
                   Setup = e =>
                   {
                       e.Screen.Width = Width;
                       e.Screen.Height = Height;
                   },
               }))
        {
            game.Host.Run(WarmupFrames);
            var world = RenderWorld.Of(game.Engine);
            // The cast makes each draw's mesh number an index into the meshes array filled below,
            // so both have to follow the numbering of PrimitiveMesh.
            draws = BareRaylib.Meshes(world, m => (int)m.Mesh);
            camera3D = BareRaylib.Camera(world);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Ricochet window-cpu bench (bare raylib)");
        Raylib.SetTargetFPS(60);
        // Sized by the count of enum values, which fits as long as they run from 0 without gaps. A
        // value with no assignment below keeps a default Mesh.
        var meshes = new Mesh[Enum.GetValues<PrimitiveMesh>().Length];
        meshes[(int)PrimitiveMesh.Box] = Raylib.GenMeshCube(1, 1, 1);
        meshes[(int)PrimitiveMesh.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 16);
        // Capsules are drawn with the same cylinder geometry as the Cylinder entry.
        meshes[(int)PrimitiveMesh.Capsule] = Raylib.GenMeshCylinder(0.5f, 2, 16);
        meshes[(int)PrimitiveMesh.Cylinder] = Raylib.GenMeshCylinder(0.5f, 2, 16);
        meshes[(int)PrimitiveMesh.Plane] = Raylib.GenMeshPlane(10, 10, 1, 1);
        var material = Raylib.LoadMaterialDefault();
        // Frames count from 1 and the meter is switched after EndDrawing, which also waits out the
        // frame time, so frames 121 to 720 are measured whole.
        for (var frame = 1; frame <= WarmupFrames + MeasuredFrames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.BeginMode3D(camera3D);
            BareRaylib.DrawMeshes(draws, meshes, material);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            if (frame == WarmupFrames) meter.Start();
            if (frame == WarmupFrames + MeasuredFrames) meter.Stop();
        }
        // Unloading frees buffers in the graphics context, so it has to come before CloseWindow.
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        Raylib.CloseWindow();
        return draws.Count;
    }

    /// <summary>Processor time of the whole process between <see cref="Start"/> and <see cref="Stop"/>, and per thread from /proc.</summary>
    private sealed class CpuMeter
    {
        private TimeSpan _cpu;
        private long _wall;
        private Dictionary<int, (string Name, long Ticks)> _threads = new();

        public double CpuSeconds { get; private set; }
        public double WallSeconds { get; private set; }
        public List<string> Threads { get; } = new();

        public void Start()
        {
            // The threads are read before the clocks here and after them in Stop, which keeps the
            // cost of reading /proc out of the measured interval.
            _threads = ReadThreads();
            _cpu = Process.GetCurrentProcess().TotalProcessorTime;
            _wall = Stopwatch.GetTimestamp();
        }

        public void Stop()
        {
            CpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - _cpu).TotalSeconds;
            WallSeconds = Stopwatch.GetElapsedTime(_wall).TotalSeconds;
            // The busiest threads, grouped by name without their numbers (the rasteriser's workers as one): where the
            // processor time went.
            var after = ReadThreads();
            var byName = new Dictionary<string, long>();
            foreach (var (id, (name, ticks)) in after)
            {
                // A thread born after Start has no earlier reading and counts from 0. One that
                // ended before Stop is missing from the list, so its time is in no group.
                var spent = ticks - (_threads.TryGetValue(id, out var b) ? b.Ticks : 0);
                // "worker-12" loses its digits and then its dash and becomes "worker", so a pool's
                // threads add up under one name.
                var group = name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9').TrimEnd('-', ' ', '#');
                byName[group] = byName.GetValueOrDefault(group) + spent;
            }
            // Linux gives these times in ticks, 100 to the second on the common architectures: 250
            // ticks print as 2.50s.
            var hz = 100.0;
            foreach (var (name, ticks) in byName.OrderByDescending(p => p.Value).Take(8))
                Threads.Add(string.Create(CultureInfo.InvariantCulture, $"{name}={ticks / hz:0.00}s"));
        }

        private static Dictionary<int, (string, long)> ReadThreads()
        {
            var result = new Dictionary<int, (string, long)>();
            // An IOException, as when there is no /proc, ends the reading and returns what was
            // gathered so far. Only the per-thread notes depend on it, not CpuSeconds.
            try
            {
                foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
                {
                    var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    var open = stat.IndexOf('(');
                    // The name stands in parentheses and may itself hold spaces or a closing
                    // parenthesis, so the last one marks its end. Skipping two characters past it
                    // makes rest[0] field 3, hence field n is rest[n - 3].
                    var close = stat.LastIndexOf(')');
                    var name = stat[(open + 1)..close];
                    var rest = stat[(close + 2)..].Split(' ');
                    // Fields 14 and 15 of stat (user and system time in clock ticks) are 11 and 12 after the name.
                    var ticks = long.Parse(rest[11], CultureInfo.InvariantCulture) + long.Parse(rest[12], CultureInfo.InvariantCulture);
                    result[int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture)] = (name, ticks);
                }
            }
            catch (IOException)
            {
            }
            return result;
        }
    }
}
