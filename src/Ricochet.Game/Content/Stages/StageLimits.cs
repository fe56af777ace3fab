using System.Globalization;
using System.Numerics;

namespace Ricochet.Game.Content.Stages;

/// <summary>
/// What a stage file may hold so that the stage can be built and played at frame rate: every position inside the
/// stage's world, sizes the physics handles, and a bounded number of pieces of each kind.
/// </summary>
/// <remarks>
/// <para><b>World.</b> The portrait camera sees about x ∈ [−5, 5] and y ∈ [−7, 8] around z = 0. The world is what a
/// shot can reach: the longest predicted path is 100 m (development builds), so |x| and |y| are at most
/// <see cref="HalfWidth"/> and <see cref="HalfHeight"/> (pieces may start off screen, move in, or be parked out of a
/// shot's way) and |z| at most <see cref="HalfDepth"/>. Route points obey the same bounds.</para>
/// <para><b>Counts.</b> The limits are measured by the <c>stage-scale</c> benchmark, which builds generated stages of
/// rising counts of each kind up to its limit through the real scene, then hits every object and character in the
/// stage at once (bombs go off together, every ragdoll falls), and reports the build time, the memory the stage holds
/// and the cost of a frame before and after the hit. At every limit a stage builds in a few milliseconds and holds at
/// most a few megabytes; characters, ragdolls of many bodies and the costliest pieces, reach about 2 ms a frame with
/// peaks near 5 ms at <see cref="MaxCharacters"/> falling together (headless, on the development machine), under a third
/// of the 16.7 ms of a 60 Hz frame, which leaves the rest to drawing and the game. Every other kind stays below half a
/// millisecond a frame (median) at its limit. Characters (enemies, hostages and the character objects) count together.</para>
/// <para><b>File.</b> A stage file is at most <see cref="MaxFileBytes"/>; the richest shipped one is a few kilobytes.</para>
/// </remarks>
public static class StageLimits
{
    public const float HalfWidth = 100f;
    public const float HalfHeight = 100f;
    public const float HalfDepth = 20f;

    /// <summary>Smallest and largest width, height or depth of a wall or object, metres.</summary>
    public const float MinSize = 0.02f;
    public const float MaxSize = 32f;

    public const float MaxRadius = 8f;
    public const float MaxSpeed = 20f;

    /// <summary>Largest angle or yaw magnitude, degrees (two turns: any pose, no precision lost).</summary>
    public const float MaxAngle = 720f;

    public const int MaxRoutePoints = 32;
    public const int MaxCharacters = 16;
    public const int MaxWalls = 64;
    public const long MaxFileBytes = 256 * 1024;

    /// <summary>Largest number of objects of each kind (characters also count against <see cref="MaxCharacters"/>).</summary>
    public static readonly IReadOnlyDictionary<string, int> MaxObjects = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["block"] = 48,
        ["bomb"] = 24,
        ["box"] = 48,
        ["moveBox"] = 24,
        ["moveBlock"] = 24,
        ["mover"] = 24,
        ["basketGoal"] = 4,
        ["enemy"] = MaxCharacters,
        ["moveHuman"] = MaxCharacters,
        ["rescuer"] = MaxCharacters,
    };

    /// <summary>Object kinds that are characters.</summary>
    public static readonly IReadOnlySet<string> CharacterKinds = new HashSet<string>(StringComparer.Ordinal) { "enemy", "moveHuman", "rescuer" };

    /// <summary>Adds a problem (file and field) for everything in <paramref name="stage"/> outside the limits.</summary>
    public static void Check(StageFile stage, string file, ICollection<string> problems)
    {
        void Fail(string path, string message) => problems.Add($"{file}: {path} {message}");

        Position(stage.Player.Position, "player", Fail);
        Angle(stage.Player.Yaw, "player.yaw", Fail);
        for (var i = 0; i < stage.Enemies.Count; i++)
        {
            Position(stage.Enemies[i].Position, $"enemies[{i}]", Fail);
            Angle(stage.Enemies[i].Yaw, $"enemies[{i}].yaw", Fail);
        }
        for (var i = 0; i < stage.Rescuers.Count; i++)
        {
            Position(stage.Rescuers[i].Position, $"rescuers[{i}]", Fail);
            Angle(stage.Rescuers[i].Yaw, $"rescuers[{i}].yaw", Fail);
        }
        for (var i = 0; i < stage.Walls.Count; i++)
        {
            var w = stage.Walls[i];
            var p = $"walls[{i}]";
            Position(w.Position, p, Fail);
            Size(w.Size.X, p + ".w", Fail);
            Size(w.Size.Y, p + ".h", Fail);
            Size(w.Depth, p + ".depth", Fail);
            Angle(w.Angle, p + ".angle", Fail);
        }
        for (var i = 0; i < stage.Objects.Count; i++)
        {
            var o = stage.Objects[i];
            var p = $"objects[{i}]";
            Position(o.Position, p, Fail);
            Size(o.Size.X, p + ".w", Fail);
            Size(o.Size.Y, p + ".h", Fail);
            Angle(o.Angle, p + ".angle", Fail);
            Angle(o.Yaw, p + ".yaw", Fail);
            if (o.Radius > MaxRadius) Fail(p + ".radius", $"is {Num(o.Radius)}; it must be at most {Num(MaxRadius)}");
            if (o.Speed > MaxSpeed) Fail(p + ".speed", $"is {Num(o.Speed)}; it must be at most {Num(MaxSpeed)}");
            if (o.Path.Count > MaxRoutePoints) Fail(p + ".path", $"has {o.Path.Count} points; at most {MaxRoutePoints} are allowed");
            for (var j = 0; j < o.Path.Count; j++) Position(o.Path[j], $"{p}.path[{j}]", Fail);
        }

        Count(stage.Walls.Count, MaxWalls, "walls", "walls", Fail);
        foreach (var group in stage.Objects.GroupBy(o => o.Kind))
        {
            if (MaxObjects.TryGetValue(group.Key, out var max)) Count(group.Count(), max, "objects", $"objects of kind '{group.Key}'", Fail);
        }
        var characters = stage.Enemies.Count + stage.Rescuers.Count + stage.Objects.Count(o => CharacterKinds.Contains(o.Kind));
        Count(characters, MaxCharacters, "enemies", "characters (enemies, rescuers and character objects together)", Fail);
    }

    private static void Position(Vector3 v, string path, Action<string, string> fail)
    {
        Axis(v.X, HalfWidth, path + ".x", fail);
        Axis(v.Y, HalfHeight, path + ".y", fail);
        Axis(v.Z, HalfDepth, path + ".z", fail);
    }

    private static void Axis(float value, float half, string path, Action<string, string> fail)
    {
        if (MathF.Abs(value) > half) fail(path, $"is {Num(value)}; it must lie within ±{Num(half)} (the stage's world)");
    }

    private static void Size(float value, string path, Action<string, string> fail)
    {
        if (value is < MinSize or > MaxSize) fail(path, $"is {Num(value)}; it must be from {Num(MinSize)} to {Num(MaxSize)}");
    }

    private static void Angle(float value, string path, Action<string, string> fail)
    {
        if (MathF.Abs(value) > MaxAngle) fail(path, $"is {Num(value)}; it must lie within ±{Num(MaxAngle)} degrees");
    }

    private static void Count(int count, int max, string path, string what, Action<string, string> fail)
    {
        if (count > max) fail(path, $"hold {count} {what}; at most {max} are allowed");
    }

    private static string Num(float f) => f.ToString(MathF.Abs(f) < 1e6f ? "0.###" : "0.###E+0", CultureInfo.InvariantCulture);
}
