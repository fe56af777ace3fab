using System.Numerics;

namespace Ricochet.StageCheck;

/// <summary>Limits of a search.</summary>
public sealed record SearchLimits
{
    /// <summary>Longest shot sequence tried.</summary>
    public int MaxShots { get; init; } = 3;

    /// <summary>Partial sequences carried from one shot to the next, best first.</summary>
    public int Beam { get; init; } = 4;

    /// <summary>Play-outs allowed for one stage.</summary>
    public int MaxAttempts { get; init; } = 600;

    /// <summary>Waits before the tap tried on stages with moving objects, in frames.</summary>
    public IReadOnlyList<int> Delays { get; init; } = new[] { 0, 10, 20, 30, 40, 50, 60, 75, 90, 105, 120, 150, 180, 210, 240 };
}

/// <summary>The result of searching one stage.</summary>
/// <param name="Window">Neighbouring drags (one pixel apart, the winner included) whose last shot also clears, up to <see cref="ShotSearch.WindowProbe"/> each side.</param>
/// <param name="PlainWins">One of the winning sequences found hits only enemies, first thing, with every shot.</param>
/// <param name="MuzzleInWalls">Walls the shooter's muzzle stood inside at some aim of the sweeps (shots from there pass through).</param>
public sealed record SearchResult(Solution? Solution, int Attempts, int FewestEnemiesLeft, int Enemies, string? Problem, int Window = 0, bool PlainWins = false,
    IReadOnlyList<string>? MuzzleInWalls = null);

/// <summary>
/// Finds a shot sequence that clears a stage. For each partial sequence it sweeps the aim through a full turn (one pixel
/// of drag at a time, both ways), previews what each aim would hit, groups neighbouring aims that hit the same thing
/// into windows, and plays out the middle of each promising window (enemies first, then stage objects), then the
/// quarter points. Shots that make progress without losing are carried, best first, into a search for the next shot.
/// The shortest length that reaches WillClear is the stage's par; of the first few winning sequences of that length (a
/// partial sequence's next shots), the one with the widest window of neighbouring winning aims is kept.
/// </summary>
public sealed class ShotSearch
{
    /// <summary>Drag in pixels that turns the aim half a turn (180° at 0.7° per pixel), rounded up.</summary>
    public const int HalfTurn = 258;

    /// <summary>Degrees the aim turns per pixel of drag.</summary>
    public const float DegreesPerPixel = 0.7f;

    /// <summary>Frames the movers are watched before the first sweep of a stage that has them.</summary>
    public const int RouteWatchFrames = 240;

    private readonly StageSession _session;
    private readonly SearchLimits _limits;
    private readonly Action<string>? _trace;
    private int _attempts;
    private int _fewest = int.MaxValue;

    public ShotSearch(StageSession session, SearchLimits limits, Action<string>? trace = null)
    {
        _session = session;
        _limits = limits;
        _trace = trace;
    }

    public SearchResult Run()
    {
        if (!_session.Reset(out var problem)) return new SearchResult(null, 0, 0, 0, problem);
        var enemies = _session.Game.RestEnemyCount;
        _fewest = enemies;
        var frontier = new List<Step> { new(new List<Shot>(), new List<string>(), new Outcome(ShotResult.Nothing, enemies, "", 0, float.NaN)) };
        for (var depth = 1; depth <= _limits.MaxShots && frontier.Count > 0; depth++)
        {
            var next = new List<Step>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var prefix in frontier)
            {
                var found = Expand(prefix, depth == _limits.MaxShots, next, seen);
                if (found != null) return new SearchResult(found.Value.Solution, _attempts, 0, enemies, null, found.Value.Window, found.Value.PlainWins, MuzzleWalls);
                if (_attempts >= _limits.MaxAttempts) break;
            }
            frontier = next
                .OrderBy(n => n.Outcome.EnemiesLeft)
                .ThenBy(n => n.Shots.Sum(s => Math.Abs(s.Drag) + s.Delay))
                .Take(_limits.Beam)
                .ToList();
            if (_attempts >= _limits.MaxAttempts) break;
        }
        return new SearchResult(null, _attempts, _fewest, enemies, null, MuzzleInWalls: MuzzleWalls);
    }

    /// <summary>Pixels probed on each side of a winning aim to measure how forgiving it is.</summary>
    public const int WindowProbe = 8;

    /// <summary>How many aims one pixel apart around the last winning shot clear too (the winner counts).</summary>
    private int MeasureWindow(IReadOnlyList<Shot> shots)
    {
        var window = 1;
        foreach (var side in new[] { -1, 1 })
        {
            for (var k = 1; k <= WindowProbe; k++)
            {
                var probe = shots.ToList();
                probe[^1] = probe[^1] with { Drag = probe[^1].Drag + side * k };
                if (!_session.Reset(out _) || _session.Play(probe).Result != ShotResult.Clear) break;
                window++;
            }
        }
        return window;
    }

    /// <summary>A partial sequence: its shots, what each touched first, and the state it left.</summary>
    private sealed record Step(List<Shot> Shots, List<string> Touches, Outcome Outcome);

    /// <summary>Clearing aims tried after the first, in search of the most forgiving one.</summary>
    public const int Alternatives = 3;

    /// <summary>
    /// Tries next shots after <paramref name="prefix"/>: the most forgiving of the first few winning sequences found
    /// (with its window, and whether any of them won by plain shots), or null with progress kept in <paramref name="next"/>.
    /// </summary>
    private (Solution Solution, int Window, bool PlainWins)? Expand(Step prefix, bool last, List<Step> next, HashSet<string> seen)
    {
        (Solution Solution, int Window, bool PlainWins)? best = null;
        var wins = 0;
        var table = Sweep(prefix.Shots, out var timed);
        if (table == null) return null;
        var windows = Windows(table);
        var passes = new List<(int Drag, int Delay, string Touch)>();
        foreach (var w in windows) passes.Add((w.Middle, 0, w.Preview.Touch));
        if (timed)
        {
            // Timing matters only where the shot meets something that moves, or crosses a route.
            foreach (var w in windows.Where(w => w.Preview.Kind == PreviewKind.Mover || IsMoving(w.Preview.Target)))
            {
                foreach (var delay in _limits.Delays.Skip(1)) passes.Add((w.Middle, delay, w.Preview.Touch));
            }
        }
        foreach (var w in windows.Where(w => w.Length >= 5))
        {
            passes.Add((w.Start + w.Length / 4, 0, w.Preview.Touch));
            passes.Add((w.Start + 3 * w.Length / 4, 0, w.Preview.Touch));
        }

        foreach (var (drag, delay, touch) in passes.DistinctBy(p => (p.Drag, p.Delay)))
        {
            if (_attempts >= _limits.MaxAttempts) return best;
            var shots = new List<Shot>(prefix.Shots) { new(drag, delay) };
            var touches = new List<string>(prefix.Touches) { touch };
            var outcome = PlayOut(shots);
            switch (outcome.Result)
            {
                case ShotResult.Clear:
                    {
                        var solution = new Solution(shots, Array.Empty<float>(), touches);
                        var window = MeasureWindow(shots);
                        var plain = solution.Plain || best is { PlainWins: true };
                        if (best == null || window > best.Value.Window) best = (solution, window, plain);
                        else best = best.Value with { PlainWins = plain };
                        if (window >= 2 * WindowProbe + 1 || ++wins > Alternatives) return best;
                        break;
                    }
                case ShotResult.Progress when !last:
                    _fewest = Math.Min(_fewest, outcome.EnemiesLeft);
                    if (seen.Add(outcome.Signature)) next.Add(new Step(shots, touches, outcome));
                    break;
                case ShotResult.Progress:
                    _fewest = Math.Min(_fewest, outcome.EnemiesLeft);
                    break;
            }
        }
        return best;
    }

    private Outcome PlayOut(List<Shot> shots)
    {
        _attempts++;
        if (!_session.Reset(out _)) return new Outcome(ShotResult.Broken, 0, "", 0, float.NaN);
        var outcome = _session.Play(shots);
        _trace?.Invoke($"  try {string.Join(" ; ", shots)} -> {outcome.Result} ({outcome.EnemiesLeft} left)");
        return outcome;
    }

    /// <summary>Previews every aim one pixel of drag apart, a half turn each way, after the prefix has been played.</summary>
    private SortedDictionary<int, Preview>? Sweep(List<Shot> prefix, out bool timed)
    {
        var table = new SortedDictionary<int, Preview>();
        var route = new List<Vector3>();
        timed = false;
        foreach (var sign in new[] { 1, -1 })
        {
            if (!_session.Reset(out _)) return null;
            var outcome = _session.Play(prefix);
            if (outcome.Result is ShotResult.Clear or ShotResult.Lost or ShotResult.Broken) return null;
            var movers = _session.Movers;
            timed |= movers.Length > 0;
            var previewer = new ShotPreviewer(_session);
            if (timed && sign > 0)
            {
                // Watch the movers for a while first, so that every aim is previewed against their whole route.
                for (var f = 0; f < RouteWatchFrames; f++)
                {
                    _session.Step();
                    RecordRoute(movers, route);
                }
            }
            RecordRoute(movers, route);
            table[0] = previewer.Read(timed ? route : null);
            NoteMuzzle(previewer, 0);
            var watch = timed;
            _session.Drag(sign * HalfTurn, d =>
            {
                RecordRoute(movers, route);
                table[d] = previewer.Read(watch ? route : null);
                NoteMuzzle(previewer, d);
            });
        }
        return table;
    }

    /// <summary>Walls the muzzle stood in during the sweeps, with the first drag at which it did.</summary>
    private readonly SortedDictionary<string, int> _muzzleWalls = new(StringComparer.Ordinal);

    private void NoteMuzzle(ShotPreviewer previewer, int drag)
    {
        var wall = previewer.MuzzleWall();
        if (wall != null) _muzzleWalls.TryAdd(wall, drag);
    }

    /// <summary>"Wall6 (drag -161 px)" for each wall the muzzle stood in at some aim.</summary>
    private IReadOnlyList<string> MuzzleWalls => _muzzleWalls.Select(p => $"{p.Key} (drag {new Shot(p.Value, 0)})").ToArray();

    /// <summary>Names of the objects that travel routes; a preview target below one of them moves.</summary>
    private static readonly string[] MovingNames = { "MoveHuman", "MoveBox", "MoveBlock", "MovingWall" };

    private static bool IsMoving(string target) => MovingNames.Any(n => target.Contains(n + "#", StringComparison.Ordinal));

    private static void RecordRoute(MorvaLib.MoveAlongPositionsController[] movers, List<Vector3> route)
    {
        foreach (var m in movers)
        {
            if (!m.IsAlive) continue;
            var p = m.Transform.Position;
            if (route.Count == 0 || route.TrueForAll(q => Vector3.DistanceSquared(p, q) > 0.09f)) route.Add(p);
        }
    }

    private readonly record struct Window(int Start, int Length, Preview Preview)
    {
        public int Middle => Start + Length / 2;
    }

    /// <summary>Runs of neighbouring aims that hit the same thing after the same reflections, most promising first.</summary>
    private static List<Window> Windows(SortedDictionary<int, Preview> table)
    {
        var windows = new List<Window>();
        int? start = null;
        var prev = 0;
        Preview current = default;
        foreach (var (drag, preview) in table)
        {
            if (start != null && (drag != prev + 1 || preview != current))
            {
                if (current.Promising) windows.Add(new Window(start.Value, prev - start.Value + 1, current));
                start = null;
            }
            if (start == null)
            {
                start = drag;
                current = preview;
            }
            prev = drag;
        }
        if (start != null && current.Promising) windows.Add(new Window(start.Value, prev - start.Value + 1, current));
        return windows
            .OrderBy(w => (int)w.Preview.Kind)
            .ThenBy(w => w.Preview.Reflections)
            .ThenByDescending(w => w.Length)
            .ThenBy(w => Math.Abs(w.Middle))
            .ThenBy(w => w.Middle)
            .ToList();
    }
}
