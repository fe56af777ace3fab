using System.Net;
using System.Text;

namespace Ricochet.Engine.Network;

/// <summary>
/// GET requests over <see cref="HttpClient"/>, each completed on a pool thread and read by the main thread through
/// its <see cref="HttpGetRequest"/>. Only http and https addresses are requested; redirects are not followed, so an
/// answer comes from the address asked for.
/// </summary>
public sealed class HttpService : IHttpService, IDisposable
{
    private HttpClient? _client;
    private int _inFlight;

    /// <summary>Requests sent and not yet answered, failed or aborted.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    // The client (and the networking stack behind it) is made at the first request: an offline run never loads it.
    private HttpClient Client => _client ??= CreateClient();

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        // The caller owns time-outs; the client's own limit only guards against a request nobody aborts.
        return new HttpClient(handler) { Timeout = TimeSpan.FromMinutes(2) };
    }

    public HttpGetRequest Get(string url)
    {
        var cancel = new CancellationTokenSource();
        var request = new HttpGetRequest(url, () => CancelQuietly(cancel));
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Fail("not an http or https address: " + url);
            cancel.Dispose();
            return request;
        }
        Interlocked.Increment(ref _inFlight);
        _ = RunAsync(Client, uri, request, cancel, () => Interlocked.Decrement(ref _inFlight));
        return request;
    }

    private static async Task RunAsync(HttpClient client, Uri uri, HttpGetRequest request, CancellationTokenSource cancel, Action ended)
    {
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status < 200 || status > 299)
            {
                request.Fail($"HTTP/{response.Version} {status} {response.ReasonPhrase}", status);
                return;
            }
            if (response.Content.Headers.ContentLength > IHttpService.MaxBodyBytes)
            {
                request.Fail($"the body of {response.Content.Headers.ContentLength} bytes is over the limit of {IHttpService.MaxBodyBytes}", status);
                return;
            }
            var body = await ReadLimitedAsync(response.Content, cancel.Token).ConfigureAwait(false);
            if (body == null)
            {
                request.Fail($"the body is over the limit of {IHttpService.MaxBodyBytes} bytes", status);
                return;
            }
            request.Succeed(status, Headers(response), DecodeUtf8(body));
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // Aborted by the caller: the request never completes.
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            request.Fail(Describe(e));
        }
        finally
        {
            cancel.Dispose();
            ended();
        }
    }

    /// <summary>An abort may race with the end of the request, which disposes its token source.</summary>
    private static void CancelQuietly(CancellationTokenSource cancel)
    {
        try
        {
            cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The request had already finished; nothing is left to stop.
        }
    }

    private static async Task<byte[]?> ReadLimitedAsync(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (read == 0) return buffer.ToArray();
            if (buffer.Length + read > IHttpService.MaxBodyBytes) return null;
            buffer.Write(chunk, 0, read);
        }
    }

    private static string DecodeUtf8(byte[] body)
    {
        var span = body.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    private static Dictionary<string, string> Headers(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        return headers;
    }

    private static string Describe(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException) text += " (" + inner.Message + ")";
        return text;
    }

    public void Dispose() => _client?.Dispose();
}
