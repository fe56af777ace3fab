using System.Numerics;
using System.Globalization;
using App.Core.Const;
using App.Game.Const;
using App.Game.View;
using MorvaLib;
using Ricochet.Engine.Core;
using Ricochet.Engine.Physics;
using Ricochet.Game.Content.Stages;

namespace Ricochet.StageCheck;

/// <summary>The verdict on one stage.</summary>
/// <param name="Props">The kinds of stage object the stage is built around (bombs, boxes, blocks), in file order.</param>
/// <param name="Window">How forgiving the last winning aim is: neighbouring one-pixel aims that clear too, the winner included.</param>
/// <param name="Rest">Fallen characters that came to rest inside a wall or a hostage after the winning shots.</param>
/// <param name="PlainWins">Some winning sequence the search found hits only enemies: the stage's objects can be skipped.</param>
/// <param name="MuzzleInWalls">Walls the shooter's muzzle stands inside at some aim: a shot fired there passes through the wall.</param>
public sealed record StageReport(StageCase Case, string Title, bool Cleared, Solution? Solution, int Attempts, string Detail, int Window = 0,
    IReadOnlyList<string>? Props = null, IReadOnlyList<string>? Rest = null, bool PlainWins = false, IReadOnlyList<string>? MuzzleInWalls = null)
{
    /// <summary>Fewest shots that clear the stage, as far as the search sees (it tries shorter sequences first); 0 when it does not clear.</summary>
    public int Par => Cleared && Solution != null ? Solution.Shots.Count : 0;

    /// <summary>Degrees of aim that the winning window spans.</summary>
    public float WindowDegrees => Window * ShotSearch.DegreesPerPixel;

    /// <summary>The stage has objects it is built around, yet plain shots into the enemies clear it.</summary>
    public bool SideStepped => Cleared && (PlainWins || Solution is { Plain: true }) && (Props?.Count ?? 0) > 0;

    public string Line()
    {
        var name = Case.Label + (Title.Length > 0 ? $" \"{Title}\"" : "") + $" [Stage{Case.FrameNo.ToString(CultureInfo.InvariantCulture)}, {Case.PlayerType} vs {Case.EnemyType}]";
        if (!Cleared) return $"FAIL  {name}: {Detail}";
        var shots = Solution!.Shots;
        var parts = shots.Select((s, i) => $"aim {Solution.Aims[i].ToString("0.0", CultureInfo.InvariantCulture)}° (drag {s}) at {Solution.Touches.ElementAtOrDefault(i) ?? "?"}");
        var count = shots.Count == 1 ? "1 shot" : $"{shots.Count.ToString(CultureInfo.InvariantCulture)} shots";
        var line = $"ok    {name}: par {Par.ToString(CultureInfo.InvariantCulture)}, window {Window.ToString(CultureInfo.InvariantCulture)} px ({WindowDegrees.ToString("0.0", CultureInfo.InvariantCulture)}°); clears in {count}: {string.Join(", then ", parts)}; {Attempts.ToString(CultureInfo.InvariantCulture)} play-outs";
        if (Rest is { Count: > 0 }) line += $"; RESTS INSIDE: {string.Join(", ", Rest)}";
        if (MuzzleInWalls is { Count: > 0 }) line += $"; MUZZLE IN WALL: {string.Join(", ", MuzzleInWalls)}";
        return SideStepped ? line + $"; SIDE-STEPPED: plain shots win though it is built around its {string.Join(", ", Props!.Distinct())}" : line;
    }
}

/// <summary>
/// Checks stages: validates each piece with the game's reader, searches a clearing shot sequence in a reused host,
/// and replays the sequence found in a fresh host, from the first frame, until the status settles at Clear.
/// </summary>
public sealed class StageChecker
{
    private readonly SearchLimits _limits;
    private readonly Action<string>? _trace;
    private readonly Action<EngineContext>? _extraSetup;

    /// <param name="limits">Search limits; the defaults when null.</param>
    /// <param name="trace">Receives a line per play-out.</param>
    /// <param name="extraSetup">Runs on every engine after the game's own setup.</param>
    public StageChecker(SearchLimits? limits = null, Action<string>? trace = null, Action<EngineContext>? extraSetup = null)
    {
        _limits = limits ?? new SearchLimits();
        _trace = trace;
        _extraSetup = extraSetup;
    }

    public StageReport Check(StageCase stage)
    {
        if (stage.Problem != null || stage.Json == null) return Fail(stage, "", 0, stage.Problem ?? "no stage text");
        if (!StageFileReader.TryRead(stage.Json, Path.GetFileName(stage.FileName), out var file, out var errors))
        {
            return Fail(stage, "", 0, "invalid stage file: " + string.Join("; ", errors));
        }

        SearchResult result;
        using (var session = new StageSession(stage, _extraSetup))
        {
            result = new ShotSearch(session, _limits, _trace).Run();
        }
        if (result.Problem != null) return Fail(stage, file.Title, 0, "cannot be played: " + result.Problem);
        if (result.Solution == null)
        {
            var best = result.Enemies - result.FewestEnemiesLeft;
            return Fail(stage, file.Title, result.Attempts,
                $"cannot be cleared in {_limits.MaxShots.ToString(CultureInfo.InvariantCulture)} shots; best: {best.ToString(CultureInfo.InvariantCulture)} of {result.Enemies.ToString(CultureInfo.InvariantCulture)} enemies down ({result.Attempts.ToString(CultureInfo.InvariantCulture)} play-outs)");
        }

        var replay = Replay(stage, result.Solution.Shots, out var aims, out var status, out var rest, _extraSetup);
        if (!replay)
        {
            return Fail(stage, file.Title, result.Attempts,
                $"the sequence found ({string.Join(", ", result.Solution.Shots)}) ends in {status} when replayed from a fresh start");
        }
        return new StageReport(stage, file.Title, true, result.Solution with { Aims = aims }, result.Attempts, "", result.Window, PropsOf(file), rest, result.PlainWins, result.MuzzleInWalls);
    }

    /// <summary>Plays <paramref name="shots"/> in a fresh host; true when the status settles at Clear.</summary>
    public static bool Replay(StageCase stage, IReadOnlyList<Shot> shots, out IReadOnlyList<float> aims, out Define.kInGameStatus status,
        Action<EngineContext>? extraSetup = null) => Replay(stage, shots, out aims, out status, out _, extraSetup);

    /// <summary>As above, and names the fallen characters left resting inside a wall or a hostage (<see cref="RestProblems"/>).</summary>
    public static bool Replay(StageCase stage, IReadOnlyList<Shot> shots, out IReadOnlyList<float> aims, out Define.kInGameStatus status,
        out IReadOnlyList<string> rest, Action<EngineContext>? extraSetup = null)
    {
        rest = Array.Empty<string>();
        var list = new List<float>();
        aims = list;
        using var session = new StageSession(stage, extraSetup);
        if (!session.Reset(out _))
        {
            status = Define.kInGameStatus.Title;
            return false;
        }
        foreach (var shot in shots)
        {
            var outcome = session.Fire(shot);
            list.Add(outcome.AimDegrees);
            if (outcome.Result is ShotResult.Clear or ShotResult.Lost) break;
        }
        status = session.RunToEnd();
        rest = RestProblems(session);
        return status == Define.kInGameStatus.Clear && list.Count == shots.Count;
    }

    /// <summary>Frames the bodies get to come to rest after the clear before they are looked at.</summary>
    public const int RestFrames = 120;

    /// <summary>How far a limb may sink into what it rests on before it counts as inside (contact slop and more).</summary>
    public const float SinkAllowance = 0.05f;

    /// <summary>
    /// Lets the bodies settle, then names each fallen character with a limb sunk more than <see cref="SinkAllowance"/>
    /// into a wall or a standing hostage ("Enemy/Soldier in Wall3"): the stage gives its characters too little room to
    /// fall, or the physics let a limb through.
    /// </summary>
    public static IReadOnlyList<string> RestProblems(StageSession session)
    {
        session.Step(RestFrames);
        var stage = session.Stage;
        if (stage == null || !stage.IsAlive) return Array.Empty<string>();
        var solids = stage.SceneObject.GetComponentsInChildren<Collider>()
            .Where(c => c.IsActiveAndEnabled && !c.IsTrigger && (c.SceneObject.Tag == InspectorData.Tag.Wall || c.SceneObject.Tag == InspectorData.Tag.Boundable))
            .Select(c => (Collider: c, Name: c.SceneObject.Name))
            .Concat(stage.SceneObject.GetComponentsInChildren<RescuerHumanView>()
                .SelectMany(h => h.SceneObject.GetComponentsInChildren<Collider>().Where(c => c.IsActiveAndEnabled && !c.IsTrigger && c.AttachedRigidbody is not { IsKinematic: false })
                    .Select(c => (Collider: c, Name: "a hostage"))))
            .ToList();
        var problems = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var ragdoll in stage.SceneObject.GetComponentsInChildren<RagdollToggle>().Where(r => r.IsRagdoll))
        {
            var who = ragdoll.SceneObject.Name;
            foreach (var limb in ragdoll.Colliders)
            {
                var b = limb.Bounds;
                var centre = (b.Min + b.Max) * 0.5f;
                var half = (b.Max - b.Min) * 0.5f;
                var reach = MathF.Min(half.X, MathF.Min(half.Y, half.Z));
                foreach (var (solid, name) in solids)
                {
                    if (Vector3.Distance(solid.ClosestPoint(centre), centre) < reach - SinkAllowance) problems.Add($"{who} in {name}");
                }
            }
        }
        return problems.ToArray();
    }

    /// <summary>Kinds of stage object a stage is built around: the ones a shot sets off, breaks or pushes.</summary>
    public static readonly IReadOnlySet<string> PropKinds = new HashSet<string>(StringComparer.Ordinal) { "bomb", "box", "block" };

    public static IReadOnlyList<string> PropsOf(StageFile file) => file.Objects.Select(o => o.Kind).Where(PropKinds.Contains).ToArray();

    private static StageReport Fail(StageCase stage, string title, int attempts, string detail) => new(stage, title, false, null, attempts, detail);
}
