using Ricochet.Engine.Diagnostics;

namespace Ricochet.Engine.Storage;

/// <summary>
/// The persistent key-value store: integers, floats and strings by key, kept in one JSON file
/// (see <see cref="PrefsFormat"/>), normally <see cref="FileName"/> under <see cref="DefaultDataDirectory()"/>.
/// </summary>
/// <remarks>
/// <para><b>Values.</b> A key holds one value of one type; setting it replaces both. A getter returns its
/// default when the key is missing or holds a value of another type.</para>
/// <para><b>Saving.</b> Setters and deletions change memory only; setting a key to the value it holds is no change. <see cref="Save"/> writes the whole store
/// when something changed since it was loaded or last saved, and <see cref="Dispose"/> does the same. A save
/// writes <c>&lt;file&gt;.tmp</c> beside the store, flushes it to the disk, renames it over the store and
/// syncs the directory, so the store file holds either the previous or the new state whenever the process dies. A save that fails is
/// logged as an error, never thrown, and its changes stay pending for the next one.</para>
/// <para><b>Damage.</b> The file is read through <see cref="DataFile"/>. A store file that is not in the format
/// (damaged from outside, not UTF-8, over <see cref="MaxFileBytes"/>, or written by a newer version; a leading
/// byte-order mark is accepted) is renamed to <c>&lt;file&gt;.corrupt-&lt;UTC time&gt;</c> beside it, never over an earlier one,
/// with a warning naming both files; the store then starts empty. A file that cannot be read (permissions, I/O
/// errors, a directory or a named pipe in its place) or set aside is
/// logged as an error and left where it is, and this instance never saves over it. An entry with an unknown
/// type code is skipped with a warning (and is gone after the next save); the others load. A temporary file
/// left by an interrupted save is ignored and deleted on load.</para>
/// <para><b>Threads.</b> Not thread-safe: use it from the main thread only.</para>
/// </remarks>
public sealed class Prefs : IDisposable
{
    /// <summary>Name of the store file in the data directory.</summary>
    public const string FileName = "prefs.json";

    private const string LogPrefix = "[Prefs] ";
    private const string TempSuffix = DataFile.TempSuffix;

    /// <summary>Largest store file read: a store this big was not written by the game.</summary>
    public const long MaxFileBytes = DataFile.DefaultMaxBytes;

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private readonly TimeProvider _clock;
    private readonly string _tempPath;
    private bool _dirty;
    private bool _mustNotOverwrite;

    /// <summary>Opens the store kept in <paramref name="filePath"/>, loading it if the file exists.</summary>
    public Prefs(string filePath, ILog log)
        : this(filePath, log, TimeProvider.System)
    {
    }

    internal Prefs(string filePath, ILog log, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(clock);
        FilePath = Path.GetFullPath(filePath);
        _tempPath = FilePath + TempSuffix;
        _log = log;
        _clock = clock;
        Load();
    }

    /// <summary>Full path of the store file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// <c>$XDG_DATA_HOME/ricochet</c>, or <c>~/.local/share/ricochet</c> when that variable is unset or not an
    /// absolute path (the rules of <see cref="DataPaths"/>).
    /// </summary>
    public static string DefaultDataDirectory() =>
        DataPaths.TryResolve(null, out var paths, out var error) ? paths.DataDirectory : throw new InvalidOperationException(error);

    internal static string DefaultDataDirectory(Func<string, string?> environment, string home) =>
        DataPaths.TryResolve(null, environment, home, _ => true, out var paths, out var error) ? paths.DataDirectory : throw new InvalidOperationException(error);

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    /// <summary>Every key held, in no particular order (a copy).</summary>
    public string[] Keys() => _values.Keys.ToArray();

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        _values.Clear();
        _dirty = true;
    }

    /// <summary>Writes pending changes to the store file (see the class remarks).</summary>
    public void Save()
    {
        if (!_dirty || _mustNotOverwrite) return;
        try
        {
            DataFile.WriteAtomically(FilePath, stream => PrefsFormat.Write(stream, _values));
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"{LogPrefix}could not save {FilePath}: {e.Message}. The changes are kept for the next save.");
        }
    }

    /// <summary>Saves pending changes.</summary>
    public void Dispose() => Save();

    private T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out object? value) && value is T typed ? typed : defaultValue;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Storing the value a key already holds is no change: the next save has nothing to write for it.
        if (_values.TryGetValue(key, out object? held) && Same(held, value)) return;
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>Whether two stored values are one: same type, and for floats the same bits (0 and -0 differ).</summary>
    private static bool Same(object held, object value) => (held, value) switch
    {
        (int a, int b) => a == b,
        (float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b),
        (string a, string b) => string.Equals(a, b, StringComparison.Ordinal),
        _ => false,
    };

    private void Load()
    {
        // The store file is only replaced once a temporary file is complete, so a leftover one is never needed.
        TryDelete(_tempPath);

        var skipped = new List<string>();
        DataFileStatus status = DataFile.ReadBytes(FilePath, MaxFileBytes, out ReadOnlyMemory<byte> data, out string reason);
        if (status == DataFileStatus.Missing) return;
        if (status == DataFileStatus.Unreadable)
        {
            _mustNotOverwrite = true;
            _log.Error($"{LogPrefix}cannot read {FilePath}: {reason}. Starting from defaults; this session will not save over it.");
            return;
        }
        if (status == DataFileStatus.Read)
        {
            try
            {
                foreach (var (key, value) in PrefsFormat.Read(data, skipped)) _values.Add(key, value);
            }
            catch (Exception e) when (e is InvalidDataException or InvalidOperationException or FormatException)
            {
                _values.Clear();
                status = DataFileStatus.Damaged;
                reason = e.Message;
            }
        }
        if (status == DataFileStatus.Damaged)
        {
            SetAside(reason);
            return;
        }
        foreach (string entry in skipped)
            _log.Warning($"{LogPrefix}{FilePath}: skipped {entry}; it will be dropped at the next save.");
    }

    private void SetAside(string reason)
    {
        string? target = DataFile.SetAside(FilePath, _clock, out string error);
        if (target == null)
        {
            _mustNotOverwrite = true;
            _log.Error($"{LogPrefix}{FilePath} is damaged ({reason}) and could not be moved aside: {error}. Starting from defaults; this session will not save over it.");
            return;
        }
        _log.Warning($"{LogPrefix}{FilePath} is damaged ({reason}). Moved it to {target} and starting from defaults.");
    }

    private void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (DirectoryNotFoundException)
        {
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"{LogPrefix}could not delete {path}: {e.Message}");
        }
    }
}
