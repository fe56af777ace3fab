/*
 * Checks that explosions and shots cannot throw a body out of a stage. The data method reads the
 * shipped stage files and yields two cases for each one with bombs or blocks. The test starts
 * play, measures a box around the walls, sets off bombs and blocks, then strikes the surviving
 * characters. After that it steps the game and samples rigidbody positions against that box,
 * stopping at the first sample that finds an escape.
 */
using System.Numerics;
using System.Text.Json;
using App.Game.Const;
using App.Game.View;
using Ricochet.Engine.Core;
using Ricochet.Engine.Physics;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Flows;

/// <summary>
/// Every shipped stage with bombs or blocks, blown up and shot as hard as the game ever does it: every bomb goes off,
/// every block is shot, every character still standing is killed with a blow towards the nearest side wall or into
/// the floor. For ten seconds after, every body stays inside the stage's walls and floors.
/// </summary>
public sealed class ContainmentTests
{
    /// <summary>
    /// Slack in stage units allowed beyond each face of the box, so a body resting slightly inside
    /// a wall's surface is not reported.
    /// </summary>
    private const float Margin = 0.02f;
    /// <summary>
    /// Counted in frames, at 60 a second.
    /// </summary>
    private const int TenSeconds = 600;

    public enum Blow { TowardsWall, IntoFloor }

    /// <summary>
    /// Each stage twice: with the shooter and enemy its stage-list entry names, blown towards the walls; and with kinds
    /// that turn over from stage to stage, blown into the floor.
    /// </summary>
    public static TheoryData<int, Blow, kEnemyType, kPlayerType> StagesWithBombsOrBlocks()
    {
        var data = new TheoryData<int, Blow, kEnemyType, kPlayerType>();
        var enemies = Enum.GetValues<kEnemyType>();
        var players = Enum.GetValues<kPlayerType>();
        var listed = new Dictionary<int, (kEnemyType, kPlayerType)>();
        using (var list = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoContent.Directory, "stage.json"))))
        {
            foreach (var entry in list.RootElement.GetProperty("StageList").EnumerateArray())
            {
                // Keyed by frame number, so if several entries share one stage piece the last
                // entry's enemy and player win.
                listed[entry.GetProperty("StageFrameNo").GetInt32()] = ((kEnemyType)entry.GetProperty("EnemyType").GetInt32(), (kPlayerType)entry.GetProperty("PlayerType").GetInt32());
            }
        }
        // Sorting by length before text gives numeric order: Stage2 comes before Stage10, which
        // plain ordinal order would reverse.
        foreach (var file in Directory.GetFiles(Path.Combine(RepoContent.Directory, "Stage"), "Stage*.json").OrderBy(f => f.Length).ThenBy(f => f, StringComparer.Ordinal))
        {
            using var json = JsonDocument.Parse(File.ReadAllText(file));
            if (!json.RootElement.TryGetProperty("objects", out var objects)) continue;
            var kinds = objects.EnumerateArray().Select(o => o.TryGetProperty("kind", out var k) ? k.GetString() : null);
            // The query is lazy and runs here, while the parsed document it reads is still open.
            if (!kinds.Any(k => k is "bomb" or "block" or "moveBlock")) continue;
            // Cuts the "Stage" prefix, so Stage12 gives 12. A name with anything but a number
            // after it throws and no cases are produced.
            var frameNo = int.Parse(Path.GetFileNameWithoutExtension(file)["Stage".Length..], System.Globalization.CultureInfo.InvariantCulture);
            // A stage absent from the list takes its kinds by remainder: with five enemy kinds,
            // frame 12 would take index 2.
            var (enemy, player) = listed.TryGetValue(frameNo, out var named) ? named : (enemies[frameNo % enemies.Length], players[frameNo % players.Length]);
            data.Add(frameNo, Blow.TowardsWall, enemy, player);
            // This row ignores the stage list. The offsets 2 and 1 keep its pairing apart from the
            // one the fallback above picks.
            data.Add(frameNo, Blow.IntoFloor, enemies[(frameNo + 2) % enemies.Length], players[(frameNo + 1) % players.Length]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(StagesWithBombsOrBlocks))]
    public void Bodies_blown_up_and_shot_stay_inside_the_stage_for_ten_seconds(int frameNo, Blow blow, kEnemyType enemy, kPlayerType player)
    {
        using var flow = new StageFlow(frameNo, player, enemy);
        flow.Tap();
        var engine = flow.Host.Engine;
        // A snapshot taken before anything explodes, so later loops still hold components that
        // have since been destroyed.
        var all = AllComponents<Component>(engine).ToList();
        var bounds = StageBounds(all.OfType<Collider>());
        var centre = (bounds.Min + bounds.Max) * 0.5f;

        foreach (var bomb in all.OfType<BombView>()) bomb.OnHitBullet(Vector3.UnitX);
        foreach (var block in all.OfType<BlockView>())
        {
            // Picks the nearer side wall; a block exactly at the centre goes right. The sideways
            // blow normalises to about (±0.89, 0.45), slightly upwards.
            var side = block.Transform.Position.X < centre.X ? -1f : 1f;
            block.OnHitBullet(blow == Blow.IntoFloor ? -Vector3.UnitY : Vector3.Normalize(new Vector3(side, 0.5f, 0f)));
        }
        // One frame passes between the explosions and the blows to characters; those destroyed by
        // then are skipped below.
        flow.Host.Step();
        foreach (var target in all.OfType<IPlayerHitAnythingView>().Cast<Component>().Concat(all.OfType<IRescuerView>().Cast<Component>()))
        {
            if (target.IsDestroyed) continue;
            var side = target.Transform.Position.X < centre.X ? -1f : 1f;
            var direction = blow == Blow.IntoFloor ? -Vector3.UnitY : Vector3.Normalize(new Vector3(side, 0.5f, 0f));
            var hit = new HitData(kDead.Explosion, direction);
            // The two interfaces take the blow through different methods. The cast holds because
            // the sequence contains only these two kinds.
            if (target is IPlayerHitAnythingView character) character.OnHit(hit);
            else ((IRescuerView)target).OnHitAnything(hit);
        }

        var escapes = new List<string>();
        for (var frame = 1; frame <= TenSeconds && escapes.Count == 0; frame++)
        {
            flow.Host.Step();
            // Sampling on each fifth frame gives 120 checks over the 600 frames. An escape that
            // returns between two samples is not seen.
            if (frame % 5 != 0) continue;
            // Bodies are collected afresh for each sample, so ones created after the blasts are
            // checked too.
            foreach (var body in AllComponents<Rigidbody>(engine))
            {
                var p = body.Transform.Position;
                var inside = p.X >= bounds.Min.X - Margin && p.X <= bounds.Max.X + Margin
                    && p.Y >= bounds.Min.Y - Margin && p.Y <= bounds.Max.Y + Margin
                    && p.Z >= bounds.Min.Z - Margin && p.Z <= bounds.Max.Z + Margin;
                // A NaN coordinate fails the range comparisons, so a body whose physics broke down
                // is reported as escaped.
                if (!inside || !float.IsFinite(p.X + p.Y + p.Z)) escapes.Add($"{NameOf(body.Transform)} at {p} after {frame} frames");
            }
        }
        Assert.True(escapes.Count == 0, $"stage {frameNo} ({bounds.Min} to {bounds.Max}): " + string.Join("; ", escapes.Take(6)));
    }

    /// <summary>The space the stage's walls and floors close in: from the innermost faces of its outer walls.</summary>
    private static Bounds StageBounds(IEnumerable<Collider> colliders)
    {
        // Only fixed, solid colliders count: anything with a rigidbody could move and stretch the
        // box, and triggers stop nothing.
        var walls = colliders.Where(c => c.AttachedRigidbody == null && !c.IsTrigger && (c.Tag == InspectorData.Tag.Wall || c.Tag == InspectorData.Tag.Boundable))
            .Select(c => c.Bounds).ToList();
        Assert.NotEmpty(walls);
        // Takes the outermost faces over all the walls: walls spanning -5.1 to -4.1 and 4.1 to 5.1
        // give an X range of -5.1 to 5.1. The extreme seeds give way to the first wall, and
        // without any wall the box would be inverted, hence the assertion above.
        var min = walls.Aggregate(new Vector3(float.MaxValue), (m, b) => Vector3.Min(m, b.Min));
        var max = walls.Aggregate(new Vector3(float.MinValue), (m, b) => Vector3.Max(m, b.Max));
        return new Bounds(min, max);
    }

    private static IEnumerable<T> AllComponents<T>(EngineContext engine) where T : class
    {
        // Yields lazily while walking the live scenes, so a caller that steps the game meanwhile
        // should copy the result to a list first. T may be an interface as well as a component
        // class.
        for (var i = 0; i < engine.Scenes.SceneCount; i++)
        {
            foreach (var root in engine.Scenes.GetSceneAt(i).RootObjects)
            {
                foreach (var c in root.GetComponentsInChildren<T>()) yield return c;
            }
        }
    }

    /// <summary>
    /// Climbs to the root and joins the names on the way back, giving a path such as Root/Arm/Hand
    /// for the failure message.
    /// </summary>
    private static string NameOf(Transform t) => t.Parent == null ? t.SceneObject.Name : NameOf(t.Parent) + "/" + t.SceneObject.Name;
}
