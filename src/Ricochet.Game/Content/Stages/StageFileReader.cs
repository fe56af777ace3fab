/*
 * Turns the JSON text of a stage into a StageFile in two passes that share one list of problems.
 * TryRead parses the text and hands the parts of the root to a Ctx, whose readers note a fault in
 * that list and carry on with a fallback value, so one run can report many faults. Only when the
 * list is still empty is the StageFile built and given to StageLimits.Check, which adds to the
 * same list. Success therefore means nothing more than that the list stayed empty through both
 * passes.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using App.Game.Const;

namespace Ricochet.Game.Content.Stages;

/// <summary>
/// Reads and validates stage files, the format first and then the <see cref="StageLimits"/>. Every problem is
/// reported with the file name and the path of the offending field ("Stage/Stage3.json: walls[2].w must be greater
/// than 0"); a file with problems yields no stage.
/// </summary>
public static class StageFileReader
{
    /// <summary>Object kinds the builder knows.</summary>
    public static readonly IReadOnlySet<string> Kinds = new HashSet<string>(StringComparer.Ordinal)
    {
        "block", "bomb", "box", "moveBox", "moveBlock", "moveHuman", "enemy", "rescuer", "basketGoal", "mover",
    };

    /// <summary>The route modes of moving objects, as the mover names them.</summary>
    public static readonly IReadOnlyList<string> LoopModes = System.Enum.GetNames<MorvaLib.MoveAlongPositionsController.kLoopMode>();

    public static bool TryRead(string json, string fileName, out StageFile stage, out IReadOnlyList<string> errors)
    {
        // The caller's errors and the local list are one object, so whatever is added later shows
        // up in errors. Until the last step stage stays an empty StageFile, which is what a caller
        // gets on failure.
        var problems = new List<string>();
        stage = new StageFile();
        errors = problems;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            problems.Add($"{fileName}: not valid JSON ({e.Message})");
            return false;
        }

        // The elements read below are views into the document, so all reading has to finish inside
        // this block; the StageFile keeps only copied values.
        using (doc)
        {
            var ctx = new Ctx(fileName, problems);
            var root = doc.RootElement;
            // Property lookups throw on anything but an object, so a root such as [] has to be
            // turned away here.
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{fileName}: the top level must be an object");
                return false;
            }

            ctx.CheckMembers(root, "", "version", "title", "gun", "location", "player", "enemies", "rescuers", "walls", "objects");
            var version = ctx.Int(root, "version", "version", StageFile.CurrentVersion);
            // A missing version counts as the current one, because Int returns its fallback
            // without a problem.
            if (version != StageFile.CurrentVersion) ctx.Fail("version", $"is {version}; this build reads version {StageFile.CurrentVersion}");
            var title = ctx.String(root, "title", "title", "");
            var gun = ctx.Enum(root, "gun", "gun", kGun.Normal);
            // The lookup keeps "not given" (null) apart from a named location. Gym is only what
            // Enum returns for a bad value, and that value's problem already rejects the stage.
            kLocation? location = root.TryGetProperty("location", out _) ? ctx.Enum(root, "location", "location", kLocation.Gym) : null;

            StandPoint player = default;
            if (!root.TryGetProperty("player", out var playerEl)) ctx.Fail("player", "is missing");
            else player = ctx.Stand(playerEl, "player");

            var enemies = ctx.Array(root, "enemies", (e, p) => ctx.Stand(e, p));
            var rescuers = ctx.Array(root, "rescuers", (e, p) => ctx.Stand(e, p));
            var walls = ctx.Array(root, "walls", (e, p) => ctx.Wall(e, p));
            var objects = ctx.Array(root, "objects", (e, p) => ctx.Object(e, p));

            // The limits run only on cleanly read values. Otherwise a wall without w, read as 0,
            // would be reported a second time for being below the smallest size.
            if (problems.Count > 0) return false;
            var read = new StageFile
            {
                Version = version,
                Title = title,
                Gun = gun,
                Location = location,
                Player = player,
                Enemies = enemies,
                Rescuers = rescuers,
                Walls = walls,
                Objects = objects,
            };
            StageLimits.Check(read, fileName, problems);
            if (problems.Count > 0) return false;
            stage = read;
            return true;
        }
    }

    /// <summary>
    /// Holds the file name and the shared problem list for the readers. A reader that replaces a
    /// bad value must also call Fail, since the recorded problem is the only thing that rejects the
    /// stage. In the value readers, name is the property looked up and path is the text shown in
    /// the message.
    /// </summary>
    private sealed class Ctx(string file, List<string> problems)
    {
        public void Fail(string path, string message) => problems.Add($"{file}: {path} {message}");

        /// <summary>
        /// Matches names exactly, case included, so a misspelt optional field is reported instead
        /// of silently taking its default. A new field must be added to the known list as well as
        /// to the code that reads it.
        /// </summary>
        public void CheckMembers(JsonElement obj, string path, params string[] known)
        {
            foreach (var p in obj.EnumerateObject())
            {
                if (System.Array.IndexOf(known, p.Name) < 0) Fail(Join(path, p.Name), "is not a known field (known: " + string.Join(", ", known) + ")");
            }
        }

        public StandPoint Stand(JsonElement e, string path)
        {
            if (!IsObject(e, path)) return default;
            CheckMembers(e, path, "x", "y", "z", "yaw");
            return new StandPoint(Position(e, path), Float(e, "yaw", Join(path, "yaw"), 0f));
        }

        public WallPiece Wall(JsonElement e, string path)
        {
            if (!IsObject(e, path)) return default;
            CheckMembers(e, path, "x", "y", "z", "w", "h", "depth", "angle", "bouncy");
            // The null fallback makes w and h required, while depth may be left out and is then 2.
            var w = Positive(e, "w", path, null);
            var h = Positive(e, "h", path, null);
            var depth = Positive(e, "depth", path, 2f);
            return new WallPiece(Position(e, path), new Vector2(w, h), depth, Float(e, "angle", Join(path, "angle"), 0f), Bool(e, "bouncy", Join(path, "bouncy"), false));
        }

        public StageObjectPiece Object(JsonElement e, string path)
        {
            if (!IsObject(e, path)) return new StageObjectPiece { Kind = "" };
            CheckMembers(e, path, "kind", "x", "y", "z", "w", "h", "angle", "yaw", "radius", "speed", "enemy", "path", "mode", "bouncy");
            var kind = String(e, "kind", Join(path, "kind"), "");
            if (kind.Length == 0) Fail(Join(path, "kind"), "is missing");
            else if (!Kinds.Contains(kind)) Fail(Join(path, "kind"), $"'{kind}' is not a known kind (known: {string.Join(", ", Kinds)})");

            var points = new List<Vector3>();
            if (e.TryGetProperty("path", out var pathEl))
            {
                if (pathEl.ValueKind != JsonValueKind.Array) Fail(Join(path, "path"), "must be an array of [x, y] points");
                else
                {
                    var i = 0;
                    foreach (var pt in pathEl.EnumerateArray())
                    {
                        // The index moves on before the point is checked, so messages keep the
                        // position in the file even after a bad point is skipped.
                        var pp = $"{Join(path, "path")}[{i++}]";
                        // The kind is tested first because GetArrayLength throws on a value that
                        // is not an array.
                        if (pt.ValueKind != JsonValueKind.Array || pt.GetArrayLength() is < 2 or > 3 || pt.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
                        {
                            Fail(pp, "must be [x, y] or [x, y, z]");
                            continue;
                        }
                        // [1, 2] becomes (1, 2, 0). A number too large for a float becomes
                        // infinity here, and the position check in StageLimits rejects it.
                        var v = pt.EnumerateArray().Select(n => n.GetSingle()).ToArray();
                        points.Add(new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f));
                    }
                }
            }

            kEnemyType? enemy = e.TryGetProperty("enemy", out _) ? Enum(e, "enemy", Join(path, "enemy"), kEnemyType.Soldier) : null;
            var mode = String(e, "mode", Join(path, "mode"), "");
            // An empty or absent mode passes; any other must match a loop mode's name, case
            // included.
            if (mode.Length > 0 && !LoopModes.Contains(mode)) Fail(Join(path, "mode"), $"must be one of {string.Join(", ", LoopModes)}");
            return new StageObjectPiece
            {
                Kind = kind,
                Position = Position(e, path),
                Size = new Vector2(Positive(e, "w", path, 1f), Positive(e, "h", path, 1f)),
                Angle = Float(e, "angle", Join(path, "angle"), 0f),
                Yaw = Float(e, "yaw", Join(path, "yaw"), 0f),
                Radius = Positive(e, "radius", path, 0f),
                Speed = Positive(e, "speed", path, 0f),
                Enemy = enemy,
                Path = points,
                Mode = mode,
                Bouncy = Bool(e, "bouncy", Join(path, "bouncy"), false),
            };
        }

        /// <summary>
        /// An absent array gives an empty list. The name serves as both property and path, so this
        /// suits only arrays directly under the root.
        /// </summary>
        public IReadOnlyList<T> Array<T>(JsonElement root, string name, Func<JsonElement, string, T> read)
        {
            var list = new List<T>();
            if (!root.TryGetProperty(name, out var arr)) return list;
            if (arr.ValueKind != JsonValueKind.Array)
            {
                Fail(name, "must be an array");
                return list;
            }
            var i = 0;
            foreach (var e in arr.EnumerateArray()) list.Add(read(e, $"{name}[{i++}]"));
            return list;
        }

        private bool IsObject(JsonElement e, string path)
        {
            if (e.ValueKind == JsonValueKind.Object) return true;
            Fail(path, "must be an object");
            return false;
        }

        private Vector3 Position(JsonElement e, string path)
        {
            var x = Float(e, "x", Join(path, "x"), null);
            var y = Float(e, "y", Join(path, "y"), null);
            var z = Float(e, "z", Join(path, "z"), 0f);
            return new Vector3(x, y, z);
        }

        /// <summary>
        /// The sign is checked only when the field is present, so a fallback of 0 can mean "not
        /// given": an object without radius gets 0, but one that says "radius": 0 is reported.
        /// </summary>
        private float Positive(JsonElement e, string name, string path, float? fallback)
        {
            var v = Float(e, name, Join(path, name), fallback);
            if (e.TryGetProperty(name, out _) && v <= 0f) Fail(Join(path, name), "must be greater than 0");
            return v;
        }

        /// <summary>
        /// A null fallback marks the field as required; with any other, absence is silent but a bad
        /// value is still reported.
        /// </summary>
        public float Float(JsonElement e, string name, string path, float? fallback)
        {
            if (!e.TryGetProperty(name, out var v))
            {
                if (fallback == null) Fail(path, "is missing");
                return fallback ?? 0f;
            }
            // The kind comes first because TryGetSingle throws on non-numbers. The finite test
            // catches numbers beyond a float's range, such as 1e39, which can be read as infinity.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
            {
                Fail(path, "must be a number");
                return fallback ?? 0f;
            }
            return f;
        }

        /// <summary>
        /// Fractions such as 1.5 and values outside 32 bits, such as 3000000000, are reported, not
        /// rounded or cut.
        /// </summary>
        public int Int(JsonElement e, string name, string path, int fallback)
        {
            if (!e.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
            {
                Fail(path, "must be a whole number");
                return fallback;
            }
            return i;
        }

        public bool Bool(JsonElement e, string name, string path, bool fallback)
        {
            if (!e.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Fail(path, "must be true or false");
            return fallback;
        }

        /// <summary>
        /// An explicit JSON null is not a string, so it is reported, unlike an absent field.
        /// </summary>
        public string String(JsonElement e, string name, string path, string fallback)
        {
            if (!e.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind == JsonValueKind.String) return v.GetString() ?? fallback;
            Fail(path, "must be a string");
            return fallback;
        }

        public T Enum<T>(JsonElement e, string name, string path, T fallback) where T : struct, System.Enum
        {
            if (!e.TryGetProperty(name, out var v)) return fallback;
            // TryParse also accepts digits, so "0" could pass as a defined member; the int test
            // refuses it and leaves names as the only spelling. IsDefined drops parsed values that
            // match no member.
            if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(v.GetString(), ignoreCase: false, out var parsed) && System.Enum.IsDefined(parsed)
                && !int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            {
                return parsed;
            }
            Fail(path, $"must be one of {string.Join(", ", System.Enum.GetNames<T>())}");
            return fallback;
        }

        /// <summary>
        /// The empty path stands for the root, so its fields get no leading dot: "" and "gun" give
        /// "gun", while "objects[0]" and "path" give "objects[0].path".
        /// </summary>
        private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;
    }
}
