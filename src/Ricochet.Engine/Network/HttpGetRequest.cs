namespace Ricochet.Engine.Network;

/// <summary>
/// One GET request as the main thread sees it. The implementation completes it once from any thread; the main thread
/// reads the result after <see cref="IsDone"/> turned true.
/// </summary>
public sealed class HttpGetRequest
{
    private readonly Action? _onAbort;
    private readonly object _gate = new();
    private volatile bool _isDone;
    private bool _aborted;
    private IReadOnlyDictionary<string, string> _headers = Empty;

    private static readonly IReadOnlyDictionary<string, string> Empty = new Dictionary<string, string>();

    public HttpGetRequest(string url, Action? onAbort = null)
    {
        Url = url;
        _onAbort = onAbort;
    }

    public string Url { get; }

    /// <summary>The request has ended, with a result or an error.</summary>
    public bool IsDone => _isDone;

    /// <summary>Null on success; otherwise what went wrong, in the platform's words.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status, or 0 when no answer arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The body as text (UTF-8), or null on failure.</summary>
    public string? Text { get; private set; }

    public bool IsAborted
    {
        get { lock (_gate) return _aborted; }
    }

    /// <summary>The value of a response header (names match in any letter case), or null.</summary>
    public string? GetResponseHeader(string name) =>
        _headers.TryGetValue(name, out var v) ? v : _headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>Gives up the request: it will never complete, and its connection is closed.</summary>
    public void Abort()
    {
        lock (_gate)
        {
            if (_isDone || _aborted) return;
            _aborted = true;
        }
        _onAbort?.Invoke();
    }

    /// <summary>Ends the request successfully; false when it had already ended or was aborted.</summary>
    public bool Succeed(int statusCode, IReadOnlyDictionary<string, string> headers, string text)
    {
        lock (_gate)
        {
            if (_isDone || _aborted) return false;
            StatusCode = statusCode;
            _headers = headers;
            Text = text;
            _isDone = true;
            return true;
        }
    }

    /// <summary>Ends the request with an error; false when it had already ended or was aborted.</summary>
    public bool Fail(string error, int statusCode = 0)
    {
        lock (_gate)
        {
            if (_isDone || _aborted) return false;
            StatusCode = statusCode;
            Error = error;
            _isDone = true;
            return true;
        }
    }
}
