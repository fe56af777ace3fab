using System.Text.Json;
using App.Core.Const;
using App.Game.Const;
using MorvaLib;
using Ricochet.Engine.Core;
using Ricochet.Engine.Storage;

namespace App.Core.Manager;

/// <summary>
/// The stage list: the copy downloaded last (cached under the persistent data path) or, when none was ever
/// downloaded or the cached one is unusable, the list built into the game (resource "stage"). The download lives in
/// the other half of this class.
/// </summary>
public sealed partial class RequestStageDataManager : Singleton<RequestStageDataManager>
{
    private const string LogPrefix = "[StageData] ";
    private const string DirectoryName = "Stage";
    private const string FileName = "data.json";
    /// <summary>The resource holding the stage list built into the game.</summary>
    public const string StageListResource = "stage";

    private const string BuiltInResource = StageListResource;

    /// <summary>Persistent data path + "/Stage/".</summary>
    public string GetDirectoryPath() => Engine.Application.PersistentDataPath + "/" + DirectoryName + "/";

    /// <summary>Persistent data path + "/Stage/data.json".</summary>
    public string GetFilePath() => GetDirectoryPath() + FileName;

    /// <summary>
    /// The stage list, read anew on every call: the cache file when it exists and holds a usable list, otherwise the
    /// built-in list; a built-in list that is missing or unusable gives one safe stage. Never empty.
    /// </summary>
    public StageData[] GetDataList()
    {
        var engine = Engine;
        var log = engine.Log;
        var dir = GetDirectoryPath();
        var file = GetFilePath();
        // A cache that cannot be used is logged and set aside; the next successful download writes a fresh one.
        if (engine.Application.PersistentDataPath.Length > 0 && Directory.Exists(dir)
            && DataFile.TryLoad(file, DataFileOwner.Game, log, LogPrefix + "cached stage list ", "using the built-in list", TryRead, out StageData[] cached))
        {
            return cached;
        }

        var builtIn = engine.Resources.LoadText(BuiltInResource);
        if (builtIn == null)
        {
            log.Error(LogPrefix + "the built-in stage list \"" + BuiltInResource + "\" is missing; playing one default stage");
            return new[] { StageDataList.SafeDefault };
        }
        if (TryRead(builtIn, out var list, out var builtInError)) return list;
        log.Error(LogPrefix + "the built-in stage list \"" + BuiltInResource + "\" (" + (engine.Resources.ResolvePath(BuiltInResource) ?? "set in memory")
            + ") is unusable (" + builtInError + "); playing one default stage");
        return new[] { StageDataList.SafeDefault };
    }

    /// <summary>
    /// Writes <paramref name="strJson"/> as received (UTF-8) to the cache file, creating its directory. The file is
    /// replaced in one step, so a crash leaves the earlier list or the new one. False when it cannot be written.
    /// </summary>
    public bool SaveData(string strJson)
    {
        if (AtomicFile.TryWrite(GetFilePath(), strJson, out var error)) return true;
        Engine.Log.Error(LogPrefix + "cannot write the stage list cache " + GetFilePath() + ": " + error);
        return false;
    }

    /// <summary>
    /// <see cref="TryParse"/>, then checks every entry against the running game: its scene must be one the game can
    /// load, its frame number must not be negative, and a positive frame number must name a stage piece
    /// ("Stage/Stage{n}") the game has and no other entry (0 is the piece placed by hand and may repeat).
    /// </summary>
    public bool TryRead(string text, out StageData[] list, out string error)
    {
        if (!TryParse(text, out list, out error)) return false;
        var engine = Engine;
        var firstEntry = new Dictionary<int, int>();
        for (var i = 0; i < list.Length; i++)
        {
            var entry = list[i];
            if (entry.StageFrameNo < 0 || (entry.StageFrameNo > 0 && !firstEntry.TryAdd(entry.StageFrameNo, i)))
            {
                error = entry.StageFrameNo < 0
                    ? $"StageList[{i}]: StageFrameNo {entry.StageFrameNo} is negative"
                    : $"StageList[{i}]: StageFrameNo {entry.StageFrameNo} is already used by StageList[{firstEntry[entry.StageFrameNo]}]";
                list = Array.Empty<StageData>();
                return false;
            }
            if (!engine.Scenes.IsRegistered(entry.GameType))
            {
                error = $"StageList[{i}]: unknown scene \"{entry.GameType}\"";
                list = Array.Empty<StageData>();
                return false;
            }
            if (entry.StageFrameNo > 0 && !HasStagePiece(engine, entry.StageFrameNo))
            {
                error = $"StageList[{i}]: no stage file for StageFrameNo {entry.StageFrameNo}";
                list = Array.Empty<StageData>();
                return false;
            }
        }
        return true;
    }

    private static bool HasStagePiece(EngineContext engine, int frameNo)
    {
        return engine.Resources.Exists(App.Game.Dispatcher.StageDispatcher.ResourceName(frameNo));
    }

    /// <summary>
    /// Reads {"StageList": [{"GameType", "StageFrameNo", "PlayerType", "EnemyType"}, ...]}. Other members are ignored and
    /// a missing member is zero (or empty); a member of the wrong JSON type, an enumeration value the game does not
    /// know, or an empty list makes the text unusable.
    /// </summary>
    public static bool TryParse(string text, out StageData[] list, out string error)
    {
        list = Array.Empty<StageData>();
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "empty text";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("StageList", out var array) || array.ValueKind != JsonValueKind.Array)
            {
                error = "no \"StageList\" array";
                return false;
            }
            var result = new List<StageData>(array.GetArrayLength());
            var index = 0;
            foreach (var entry in array.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object)
                {
                    error = $"StageList[{index}] is not an object";
                    return false;
                }
                if (!TryString(entry, "GameType", out var gameType, out error)
                    || !TryInt(entry, "StageFrameNo", out var frameNo, out error)
                    || !TryInt(entry, "PlayerType", out var playerType, out error)
                    || !TryInt(entry, "EnemyType", out var enemyType, out error))
                {
                    error = $"StageList[{index}]: {error}";
                    return false;
                }
                if (!Enum.IsDefined((kPlayerType)playerType) || !Enum.IsDefined((kEnemyType)enemyType))
                {
                    error = $"StageList[{index}]: unknown PlayerType {playerType} or EnemyType {enemyType}";
                    return false;
                }
                result.Add(new StageData(gameType, frameNo, (kPlayerType)playerType, (kEnemyType)enemyType));
                index++;
            }
            if (result.Count == 0)
            {
                error = "\"StageList\" is empty";
                return false;
            }
            list = result.ToArray();
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = "not JSON: " + e.Message;
            return false;
        }
    }

    private static bool TryString(JsonElement entry, string name, out string value, out string error)
    {
        value = "";
        error = "";
        if (!entry.TryGetProperty(name, out var member) || member.ValueKind == JsonValueKind.Null) return true;
        if (member.ValueKind != JsonValueKind.String)
        {
            error = $"\"{name}\" is not a string";
            return false;
        }
        value = member.GetString() ?? "";
        return true;
    }

    private static bool TryInt(JsonElement entry, string name, out int value, out string error)
    {
        value = 0;
        error = "";
        if (!entry.TryGetProperty(name, out var member) || member.ValueKind == JsonValueKind.Null) return true;
        if (member.ValueKind != JsonValueKind.Number || !member.TryGetInt32(out value))
        {
            error = $"\"{name}\" is not a 32-bit integer";
            return false;
        }
        return true;
    }
}
