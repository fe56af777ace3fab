/*
 * Resolves each path to stage cases in the order the paths were given, keeping frame number,
 * shooter and enemy types and file text together. A directory goes through TryDirectory and a
 * single file through FromFile; both end in Read, which loads the text and builds the case. A
 * stage file that cannot be read still yields a case, with Problem set, whereas an unknown path,
 * an empty directory or a bad stage list stops the collection with an error. No state is kept
 * between calls.
 */
using System.Globalization;
using App.Game.Const;

namespace Ricochet.StageCheck;

/// <summary>
/// Turns the paths given on the command line into the stages to check. A content directory (one holding stage.json or
/// a Stage directory) gives every entry of its stage list in play order, with the list's shooter and enemy types,
/// then every stage piece no entry names; a directory of pieces gives every Stage{n}.json in it; a file gives itself.
/// </summary>
public static class StageCollector
{
    public const string StageListFile = "stage.json";
    public const string StageDirectory = "Stage";

    /// <summary>The stages under <paramref name="paths"/>; false with a message when a path is unusable.</summary>
    public static bool TryCollect(IReadOnlyList<string> paths, kPlayerType player, kEnemyType enemy, out List<StageCase> cases, out string error)
    {
        // Cases pile up across the paths, so after a false return the list still holds those from
        // earlier paths. No paths at all gives true and an empty list.
        cases = new List<StageCase>();
        error = "";
        foreach (var path in paths)
        {
            if (Directory.Exists(path))
            {
                if (!TryDirectory(path, player, enemy, cases, out error)) return false;
            }
            else if (File.Exists(path))
            {
                cases.Add(FromFile(path, player, enemy));
            }
            else
            {
                error = $"'{path}' is neither a file nor a directory";
                return false;
            }
        }
        return true;
    }

    /// <summary>The shipped content: beside the tool, else the nearest content directory above the working directory.</summary>
    public static string? FindDefaultContent()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, StageListFile))) return beside;
        // Climbs until Parent is null at the root. Only a content directory that holds the stage
        // list counts here; a Stage directory alone is passed over.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, StageListFile))) return candidate;
        }
        return null;
    }

    private static bool TryDirectory(string dir, kPlayerType player, kEnemyType enemy, List<StageCase> cases, out string error)
    {
        error = "";
        var list = Path.Combine(dir, StageListFile);
        var stageDir = Path.Combine(dir, StageDirectory);
        if (!File.Exists(list) && !Directory.Exists(stageDir))
        {
            var pieces = Pieces(dir);
            if (pieces.Count == 0)
            {
                error = $"'{dir}' holds no {StageListFile}, no {StageDirectory} directory and no Stage{{n}}.json files";
                return false;
            }
            // FromFile rather than Read, so that naming content/Stage itself still finds the list
            // one level up and takes each piece's types from it.
            foreach (var (_, file) in pieces) cases.Add(FromFile(file, player, enemy));
            return true;
        }

        // Filters only the second pass: a frame listed twice still gives two cases, one per entry,
        // each with its own types.
        var listed = new HashSet<int>();
        if (File.Exists(list))
        {
            if (!TryReadList(list, out var entries, out error)) return false;
            for (var i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                listed.Add(e.FrameNo);
                // Existence is not checked here; a failed read becomes the case's Problem, so the
                // remaining entries are still collected.
                var file = Path.Combine(stageDir, $"Stage{e.FrameNo.ToString(CultureInfo.InvariantCulture)}.json");
                // The label is the place in the list, not the frame: a first entry with frame 7 is
                // "stage 1" and reads Stage7.json.
                cases.Add(Read(file, dir, e.FrameNo, $"stage {(i + 1).ToString(CultureInfo.InvariantCulture)}", e.Player, e.Enemy));
            }
        }
        foreach (var (frame, file) in Pieces(stageDir))
        {
            if (listed.Contains(frame)) continue;
            cases.Add(Read(file, dir, frame, Path.GetFileName(file) + " (not in the stage list)", player, enemy));
        }
        return true;
    }

    private static StageCase FromFile(string file, kPlayerType player, kEnemyType enemy)
    {
        // A name without a usable number, such as boss.json, counts as frame 1.
        var frame = FrameOf(file) ?? 1;
        var parent = Path.GetDirectoryName(Path.GetFullPath(file));
        // For /x/content/Stage/Stage3.json this gives /x/content; a file whose parent is not named
        // exactly Stage gets null. The full path is taken first so that a bare file name has a
        // parent too.
        var content = parent != null && Path.GetFileName(parent) == StageDirectory ? Path.GetDirectoryName(parent) : null;
        // A list that fails to read is ignored here, and the caller's types stand.
        if (content != null && File.Exists(Path.Combine(content, StageListFile)) && TryReadList(Path.Combine(content, StageListFile), out var entries, out _))
        {
            // With no match this is the default struct, whose FrameNo is 0; frame is at least 1,
            // so the next test tells the two apart. The first of several matching entries wins.
            var entry = entries.FirstOrDefault(e => e.FrameNo == frame);
            if (entry.FrameNo == frame)
            {
                player = entry.Player;
                enemy = entry.Enemy;
            }
        }
        return Read(file, content, frame, Path.GetFileName(file), player, enemy);
    }

    private static StageCase Read(string file, string? content, int frame, string label, kPlayerType player, kEnemyType enemy)
    {
        string? json = null;
        string? problem = null;
        // The game's own guarded read: a named pipe or an oversized file is reported, never waited on or parsed.
        if (Ricochet.Engine.Storage.DataFile.ReadText(file, Ricochet.Game.Content.Stages.StageLimits.MaxFileBytes, out var text, out var reason) == Ricochet.Engine.Storage.DataFileStatus.Read) json = text;
        else problem = $"cannot read {file}: {reason}";
        return new StageCase
        {
            Label = label,
            FileName = file,
            FrameNo = frame,
            Json = json,
            PlayerType = player,
            EnemyType = enemy,
            ContentDirectory = content,
            Problem = problem,
        };
    }

    /// <summary>
    /// Sorted by number, so Stage2 comes before Stage10, which a sort by name would reverse. Names
    /// without a positive number become -1 and drop out; a missing directory gives an empty list.
    /// </summary>
    private static List<(int Frame, string File)> Pieces(string dir) =>
        !Directory.Exists(dir)
            ? new List<(int, string)>()
            : Directory.EnumerateFiles(dir, "Stage*.json")
                .Select(f => (Frame: FrameOf(f) ?? -1, File: f))
                .Where(p => p.Frame > 0)
                .OrderBy(p => p.Frame)
                .ToList();

    /// <summary>
    /// Skips the five letters of "Stage" and accepts digits only: Stage12 gives 12, while Stage0,
    /// Stage-1, StageA and a number too big for an int give null.
    /// </summary>
    private static int? FrameOf(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        return name.StartsWith("Stage", StringComparison.Ordinal)
               && int.TryParse(name.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : null;
    }

    private readonly record struct ListEntry(int FrameNo, kPlayerType Player, kEnemyType Enemy);

    private static bool TryReadList(string file, out List<ListEntry> entries, out string error)
    {
        entries = new List<ListEntry>();
        if (Ricochet.Engine.Storage.DataFile.ReadText(file, Ricochet.Engine.Storage.DataFile.DefaultMaxBytes, out var text, out var reason) != Ricochet.Engine.Storage.DataFileStatus.Read)
        {
            error = $"{file}: {reason}";
            return false;
        }
        // The game's own reader of the list; the checker also needs every entry to name a stage piece.
        if (!App.Core.Manager.RequestStageDataManager.TryParse(text, out var list, out error))
        {
            error = $"{file}: {error}";
            return false;
        }
        for (var i = 0; i < list.Length; i++)
        {
            // One bad entry rejects the whole list. FromFile relies on this lower bound, since 0
            // marks "no entry" there. The index in the message counts from 0, unlike the stage
            // labels.
            if (list[i].StageFrameNo < 1)
            {
                error = $"{file}: StageList[{i}].StageFrameNo must be a whole number of at least 1";
                return false;
            }
            entries.Add(new ListEntry(list[i].StageFrameNo, list[i].PlayerType, list[i].EnemyType));
        }
        return true;
    }
}
