using System.Net.Http.Headers;

namespace Ricochet.Engine.Network;

/// <summary>
/// An HTTP GET that runs off the main thread and is polled from it (<see cref="IsDone"/>), the way frame routines
/// wait. It ends with an error on no connection, on an error status, on a body larger than
/// <see cref="MaxBodyBytes"/>, or when the time-out passes (wall-clock seconds from the start of the request).
/// Every field is written before <see cref="IsDone"/> turns true, so a reader that saw it true sees them all.
/// </summary>
public sealed class WebRequest
{
    /// <summary>Bodies above this are refused rather than read into memory.</summary>
    public const int MaxBodyBytes = 8 * 1024 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 5 })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxBodyBytes,
    };

    private volatile bool _isDone;
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);

    private WebRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone => _isDone;

    /// <summary>True when the request failed: no connection, time-out, an error status, a bad address or a body too large.</summary>
    public bool IsError { get; private set; }

    /// <summary>What went wrong, for the log; empty on success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The HTTP status code, 0 when no answer came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The body as text (UTF-8 unless the answer names another charset); empty on error.</summary>
    public string Text { get; private set; } = "";

    public IReadOnlyDictionary<string, string> ResponseHeaders => _headers;

    /// <summary>Starts a GET of <paramref name="url"/> (http or https only) that gives up after <paramref name="timeoutSeconds"/>.</summary>
    public static WebRequest Get(string url, float timeoutSeconds)
    {
        var request = new WebRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            request.Fail("not an http or https address");
            return request;
        }
        var timeout = TimeSpan.FromSeconds(Math.Max(0.001, timeoutSeconds));
        _ = Task.Run(() => request.RunAsync(uri, timeout));
        return request;
    }

    private async Task RunAsync(Uri uri, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            CopyHeaders(response.Headers);
            CopyHeaders(response.Content.Headers);
            if (!response.IsSuccessStatusCode)
            {
                Fail($"HTTP {StatusCode}");
                return;
            }
            Text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            _isDone = true;
        }
        catch (OperationCanceledException)
        {
            Fail($"timed out after {timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            Fail(e.InnerException?.Message ?? e.Message);
        }
    }

    private void CopyHeaders(HttpHeaders headers)
    {
        foreach (var (name, values) in headers) _headers[name] = string.Join(", ", values);
    }

    private void Fail(string error)
    {
        Text = "";
        Error = error;
        IsError = true;
        _isDone = true;
    }
}
