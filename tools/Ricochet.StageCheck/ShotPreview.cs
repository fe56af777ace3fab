using System.Globalization;
using System.Numerics;
using App.Game.Const;
using App.Game.Service;
using App.Game.TimeScope;
using App.Game.View;
using Microsoft.Extensions.DependencyInjection;
using Ricochet.Engine.Core;
using Ricochet.Engine.Physics;

namespace Ricochet.StageCheck;

/// <summary>What a shot fired now would touch first.</summary>
public enum PreviewKind
{
    Enemy = 0,
    StageObject = 1,
    Mover = 2,
    None = 3,
    /// <summary>A bounce surface: the ball bounces off it and is spent.</summary>
    Bounce = 4,
    Self = 5,
    Hostage = 6,
}

/// <summary>The first thing a shot's path touches: its kind, which object it is, and after how many reflections.</summary>
public readonly record struct Preview(PreviewKind Kind, string Target, int Reflections)
{
    /// <summary>Whether a shot like this can change the stage for the better and is worth playing out.</summary>
    public bool Promising => Kind <= PreviewKind.Mover;

    public const string EnemyTouch = "enemy";

    /// <summary>
    /// What the shot touches first, as the report names it: "enemy", the stage object's kind in lower case ("bomb",
    /// "box", "block", "movebox"), "route" for a shot timed across a moving object's way, or the preview kind.
    /// </summary>
    public string Touch => Kind switch
    {
        PreviewKind.Enemy => EnemyTouch,
        PreviewKind.StageObject => ObjectName(Target),
        PreviewKind.Mover => "route",
        _ => Kind.ToString().ToLowerInvariant(),
    };

    /// <summary>The name of the stage object on the stage root's level of a target key ("…/Stage7#0/Bomb#5/Body#0" gives "bomb").</summary>
    private static string ObjectName(string target)
    {
        var parts = target.Split('/');
        var stage = Array.FindIndex(parts, p => p.StartsWith("Stage", StringComparison.Ordinal) && char.IsDigit(p.ElementAtOrDefault(5)));
        var part = stage >= 0 && stage + 1 < parts.Length ? parts[stage + 1] : parts[^1];
        var hash = part.IndexOf('#');
        return (hash >= 0 ? part[..hash] : part).ToLowerInvariant();
    }
}

/// <summary>
/// Reads the shot path the shooter would fire this frame (the game's own path service and launcher) and sweeps the
/// bullet along it to find the first character, stage object or bounce surface it would touch. A cheap ranking of aims
/// before any is played out; the play-out alone decides.
/// </summary>
public sealed class ShotPreviewer
{
    /// <summary>A little more than a bullet's radius, so that grazing shots are played out too.</summary>
    public const float SweepRadius = 0.25f;

    /// <summary>Travel within which the bullet cannot touch its own shooter (its contacts start late).</summary>
    public const float SelfGrace = 0.8f;

    /// <summary>How close a path must pass a mover's route to count as crossing it.</summary>
    public const float MoverReach = 0.9f;

    private readonly StageSession _session;
    private readonly bool _ball;

    public ShotPreviewer(StageSession session)
    {
        _session = session;
        _ball = session.Case.PlayerType == kPlayerType.Basket;
    }

    /// <summary>The wall the muzzle stands in at the current aim (a shot fired from there passes through it), or null.</summary>
    public string? MuzzleWall()
    {
        var launcher = _session.Launcher;
        var stage = _session.Stage;
        if (launcher == null || stage == null || !stage.IsAlive) return null;
        var muzzle = launcher.GetLauncherPosition();
        foreach (var c in stage.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (!c.IsActiveAndEnabled || c.IsTrigger) continue;
            if (c.SceneObject.Tag != InspectorData.Tag.Wall && c.SceneObject.Tag != InspectorData.Tag.Boundable) continue;
            if (Vector3.DistanceSquared(c.ClosestPoint(muzzle), muzzle) < 1e-8f) return c.SceneObject.Name;
        }
        return null;
    }

    public Preview Read(IReadOnlyList<Vector3>? moverRoute)
    {
        var launcher = _session.Launcher;
        var paths = _session.Engine.FindFirst<InGameScope>()?.Services?.GetService<ICalcPredictedPathService>();
        if (launcher == null || paths == null) return new Preview(PreviewKind.None, "", 0);
        var path = paths.Execute(launcher.GetLauncherPosition(), launcher.GetForward(), 50, InspectorData.Layer.BitHittable, Array.Empty<string>());
        var physics = PhysicsWorld.Of(_session.Engine);
        var travelled = 0f;
        var crossesMover = false;
        for (var i = 0; i + 1 < path.Length; i++)
        {
            var from = path[i];
            var seg = path[i + 1] - from;
            var len = seg.Length();
            if (len < 1e-5f) continue;
            var dir = seg / len;
            foreach (var hit in physics.SphereCastAll(from, SweepRadius, dir, len, -1, QueryTriggerInteraction.Collide))
            {
                var kind = Classify(hit, travelled + hit.Distance);
                if (kind == null) continue;
                return new Preview(kind.Value, TargetKey(hit.SceneObject), i);
            }
            if (moverRoute != null && !crossesMover) crossesMover = PassesNear(from, path[i + 1], moverRoute);
            travelled += len;
        }
        return crossesMover ? new Preview(PreviewKind.Mover, "route", 0) : new Preview(PreviewKind.None, "", 0);
    }

    private PreviewKind? Classify(RaycastHit hit, float travelled)
    {
        var tag = hit.Tag;
        if (tag == InspectorData.Tag.EnemyBody) return PreviewKind.Enemy;
        if (tag == InspectorData.Tag.Player) return travelled < SelfGrace ? null : PreviewKind.Self;
        if (tag == InspectorData.Tag.StageObject)
        {
            return hit.SceneObject.GetComponent<IRescuerView>() != null || hit.SceneObject.GetComponentInParent<IRescuerView>() != null
                ? PreviewKind.Hostage
                : PreviewKind.StageObject;
        }
        if (tag == InspectorData.Tag.Boundable && _ball) return PreviewKind.Bounce;
        return null;
    }

    private static bool PassesNear(Vector3 a, Vector3 b, IReadOnlyList<Vector3> points)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        foreach (var p in points)
        {
            var t = lengthSquared > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
            var q = a + ab * t;
            var dx = q.X - p.X;
            var dy = q.Y - p.Y;
            if (dx * dx + dy * dy <= MoverReach * MoverReach) return true;
        }
        return false;
    }

    /// <summary>The object's place in the hierarchy (names and sibling indices), the same in every attempt.</summary>
    private static string TargetKey(SceneObject obj)
    {
        var parts = new List<string>();
        for (var t = obj.Transform; t != null; t = t.Parent) parts.Add(t.Name + "#" + t.GetSiblingIndex().ToString(CultureInfo.InvariantCulture));
        parts.Reverse();
        return string.Join("/", parts);
    }
}
