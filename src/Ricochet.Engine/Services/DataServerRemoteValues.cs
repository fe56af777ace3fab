using System.Globalization;
using System.Text;
using System.Text.Json;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Network;
using Ricochet.Engine.Storage;

namespace Ricochet.Engine.Services;

/// <summary>
/// Remote values fetched from the data server: one JSON object of key to value (strings, numbers and booleans;
/// other kinds are skipped). The last good set is kept in a file for the next launch, so values are ready at once
/// when a kept copy exists; a fresh download replaces it and is announced. Without an address nothing is fetched.
/// </summary>
/// <remarks>
/// The fetch starts in the constructor and is polled once per frame (the service is a late-frame system), so
/// <see cref="IRemoteValues.Updated"/> is raised on the main thread. A download that fails, takes longer than
/// <see cref="TimeoutSeconds"/> or is not such an object is logged and leaves the current values as they are.
/// The kept file is replaced atomically (temporary file, flush, rename).
/// </remarks>
public sealed class DataServerRemoteValues : IRemoteValues, ILateFrameSystem
{
    /// <summary>Name of the kept copy under the persistent data path.</summary>
    public const string FileName = "remote_values.json";

    public const double TimeoutSeconds = 30;

    private const string LogPrefix = "[RemoteValues] ";

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private readonly Func<double> _clock;
    private readonly string? _filePath;
    private HttpGetRequest? _pending;
    private double _sentAt;

    /// <param name="url">Address of the values on the data server; null fetches nothing.</param>
    /// <param name="dataDirectory">Where the kept copy lives; empty or null keeps nothing.</param>
    /// <param name="http">The HTTP service.</param>
    /// <param name="log">The engine's log.</param>
    /// <param name="clock">Real seconds on one steady clock, for the time-out.</param>
    public DataServerRemoteValues(string? url, string? dataDirectory, IHttpService http, ILog log, Func<double> clock)
    {
        _log = log;
        _clock = clock;
        _filePath = string.IsNullOrEmpty(dataDirectory) ? null : Path.Combine(dataDirectory, FileName);
        LoadKept();
        if (url == null) return;
        _sentAt = clock();
        _pending = http.Get(url);
    }

    public event Action? Updated;

    public bool IsReady { get; private set; }

    /// <summary>The download of this launch is still under way.</summary>
    public bool IsFetching => _pending != null;

    public void RaiseUpdated()
    {
        if (IsReady) Updated?.Invoke();
    }

    public string GetValue(string key, string defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    void ILateFrameSystem.LateFrame(float deltaTime) => Poll();

    /// <summary>Checks the download; called once per frame.</summary>
    public void Poll()
    {
        var request = _pending;
        if (request == null) return;
        if (!request.IsDone)
        {
            if (_clock() - _sentAt < TimeoutSeconds) return;
            request.Abort();
            _pending = null;
            _log.Warning(LogPrefix + "no answer from " + request.Url + " within " + TimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s; keeping the current values");
            return;
        }
        _pending = null;
        if (request.Error != null)
        {
            _log.Warning(LogPrefix + "cannot fetch " + request.Url + ": " + request.Error + "; keeping the current values");
            return;
        }
        var text = request.Text ?? "";
        if (!TryParse(text, out var values, out var error))
        {
            _log.Warning(LogPrefix + request.Url + " is unusable (" + error + "); keeping the current values");
            return;
        }
        Replace(values);
        Keep(text);
        Updated?.Invoke();
    }

    /// <summary>Reads one JSON object of key to value; skipped members are named in <paramref name="error"/> only when nothing is usable.</summary>
    public static bool TryParse(string text, out Dictionary<string, string> values, out string error)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object";
                return false;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        values[member.Name] = member.Value.GetString() ?? "";
                        break;
                    case JsonValueKind.Number:
                        values[member.Name] = member.Value.GetRawText();
                        break;
                    case JsonValueKind.True or JsonValueKind.False:
                        values[member.Name] = member.Value.GetBoolean() ? "true" : "false";
                        break;
                }
            }
            return true;
        }
        catch (JsonException e)
        {
            error = "not JSON: " + e.Message;
            return false;
        }
    }

    private void Replace(Dictionary<string, string> values)
    {
        _values.Clear();
        foreach (var (k, v) in values) _values[k] = v;
        IsReady = true;
    }

    private void LoadKept()
    {
        if (_filePath == null) return;
        if (DataFile.TryLoad(_filePath, DataFileOwner.Game, _log, LogPrefix + "kept values ", "waiting for a download", TryParse, out Dictionary<string, string> values))
            Replace(values);
    }

    private void Keep(string text)
    {
        if (_filePath == null) return;
        if (!AtomicFile.TryWrite(_filePath, text, out var error))
            _log.Warning(LogPrefix + "cannot keep the values in " + _filePath + ": " + error);
    }
}
