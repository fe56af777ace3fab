/*
 * Runs the HTTP service against real sockets on the local machine, covering complete answers,
 * failures, aborts and refused addresses. A test that needs an answer calls AnswerOnce first,
 * which waits for one connection in the background, then starts a request and polls it with Wait.
 * The listener, the service and the cancellation source belong to the test instance, and Dispose
 * ends whatever is still waiting on them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ricochet.Engine.Network;

namespace Ricochet.Engine.Tests.Network;

/// <summary>The HTTP service against a loopback listener of the test's own that sends one canned answer.</summary>
public sealed class HttpServiceTests : IDisposable
{
    private readonly HttpService _http = new();
    /// <summary>
    /// Port 0 lets the system pick a free port on start, so Url has to read the actual number from
    /// the listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public HttpServiceTests() => _listener.Start();

    public void Dispose()
    {
        // Cancelling comes first to release a background task that is still accepting, reading or
        // holding a connection open. The source is disposed last because those tasks use its
        // token.
        _stop.Cancel();
        _listener.Stop();
        _http.Dispose();
        _stop.Dispose();
    }

    private string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/app/file.json";

    /// <summary>Answers the next connection with <paramref name="answer"/> (null: hold it open without a word).</summary>
    private void AnswerOnce(byte[]? answer)
    {
        // Runs in the background because the connection it waits for is made by the request that
        // the test starts afterwards.
        _ = Task.Run(async () =>
        {
            using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            // Reads the request up to the blank line that ends its headers. A closed connection
            // gives null and ends the loop as well.
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token))) { }
            if (answer == null)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            await stream.WriteAsync(answer, _stop.Token);
            await stream.FlushAsync(_stop.Token);
        });
    }

    /// <summary>
    /// The head must end in a newline. The added line break then forms the blank line between
    /// headers and body, and the body's bytes are appended unchanged.
    /// </summary>
    private static byte[] Response(string head, byte[] body) => Encoding.ASCII.GetBytes(head.Replace("\n", "\r\n") + "\r\n").Concat(body).ToArray();

    private static HttpGetRequest Wait(HttpGetRequest request)
    {
        // The deadline turns a request that never ends into a failed assertion instead of a
        // hanging test run.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!request.IsDone && DateTime.UtcNow < until) Thread.Sleep(2);
        Assert.True(request.IsDone, "the request did not end");
        return request;
    }

    /// <summary>
    /// The columns are a name, the raw answer, the expected status, the expected text and a part of
    /// the expected error. Status 0 leaves the status unchecked. An empty error part accepts any
    /// message but still requires one, as for the body that is cut short.
    /// </summary>
    public static TheoryData<string, byte[], int, string?, string?> Answers()
    {
        // The accented letter takes two bytes, so these 9 characters make 10 bytes, and
        // Content-Length has to come from the array rather than the string.
        var json = Encoding.UTF8.GetBytes("{\"a\":\"é\"}");
        // The mark puts three bytes in front, which count towards Content-Length but must not
        // appear in the text.
        var bom = Encoding.UTF8.Preamble.ToArray().Concat(json).ToArray();
        // One byte over the limit, against exactly the limit below, pins the boundary. It is sent
        // once with a declared length and once without, where the excess can show only as the body
        // arrives.
        var big = new byte[IHttpService.MaxBodyBytes + 1];
        Array.Fill(big, (byte)' ');
        var exact = new byte[IHttpService.MaxBodyBytes];
        Array.Fill(exact, (byte)' ');
        return new TheoryData<string, byte[], int, string?, string?>
        {
            { "ok", Response($"HTTP/1.1 200 OK\nDate: Sun, 06 Nov 1994 08:49:37 GMT\nContent-Length: {json.Length}\nConnection: close\n", json), 200, "{\"a\":\"é\"}", null },
            { "byte-order mark", Response($"HTTP/1.1 200 OK\nContent-Length: {bom.Length}\nConnection: close\n", bom), 200, "{\"a\":\"é\"}", null },
            { "exactly the limit", Response($"HTTP/1.1 200 OK\nContent-Length: {exact.Length}\nConnection: close\n", exact), 200, new string(' ', IHttpService.MaxBodyBytes), null },
            { "declared too long", Response($"HTTP/1.1 200 OK\nContent-Length: {big.Length}\nConnection: close\n", big), 200, null, "over the limit" },
            { "chunked too long", Response("HTTP/1.1 200 OK\nConnection: close\n", big), 200, null, "over the limit" },
            { "not found", Response("HTTP/1.1 404 Not Found\nContent-Length: 0\nConnection: close\n", []), 404, null, "404 Not Found" },
            { "server error", Response("HTTP/1.1 500 Internal Server Error\nContent-Length: 2\nConnection: close\n", "{}"u8.ToArray()), 500, null, "500 Internal Server Error" },
            { "redirect", Response("HTTP/1.1 302 Found\nLocation: http://192.0.2.1/elsewhere\nContent-Length: 0\nConnection: close\n", []), 302, null, "302" },
            { "cut short", Response("HTTP/1.1 200 OK\nContent-Length: 100\nConnection: close\n", "{\"a\""u8.ToArray()), 0, null, "" },
        };
    }

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_answer_ends_the_request_once_with_its_body_or_an_error(string name, byte[] answer, int status, string? text, string? error)
    {
        AnswerOnce(answer);
        var request = Wait(_http.Get(Url));
        Assert.True(status == 0 || request.StatusCode == status, name);
        Assert.Equal(text, request.Text);
        if (error == null) Assert.Null(request.Error);
        else Assert.Contains(error, request.Error);
        // The request has already ended, so a second outcome must be turned down, whether the
        // first was a success or a failure.
        Assert.False(request.Succeed(200, new Dictionary<string, string>(), "again"));
        // The lookup ignores case, as the header was sent as "Date". The other answers carry no
        // such header and must give null.
        Assert.Equal(name == "ok" ? "Sun, 06 Nov 1994 08:49:37 GMT" : null, request.GetResponseHeader("date"));
    }

    [Fact]
    public void An_aborted_request_never_completes()
    {
        // With the connection held open and silent, no answer can end the request before the abort
        // does.
        AnswerOnce(null);
        var request = _http.Get(Url);
        // The first pause lets the request get under way before it is aborted; the second gives a
        // wrongly late completion time to show.
        Thread.Sleep(50);
        request.Abort();
        Thread.Sleep(100);
        Assert.False(request.IsDone);
        Assert.True(request.IsAborted);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file.json")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    public void Only_http_and_https_addresses_are_requested(string url)
    {
        var request = _http.Get(url);
        // There is no wait here: an address that is turned down has to yield a request that is
        // already finished when Get returns.
        Assert.True(request.IsDone);
        Assert.Contains("not an http or https address", request.Error);
    }

    [Fact]
    public void A_refused_connection_fails_with_the_platform_text()
    {
        // The port is read while the listener still runs, since the system assigned it on start.
        // After the stop nothing listens there, and connecting is refused.
        var port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _listener.Stop();
        var request = Wait(_http.Get($"http://127.0.0.1:{port}/x"));
        // No HTTP answer arrived, so the status stays 0 and the reason is found in the error text
        // alone.
        Assert.Equal(0, request.StatusCode);
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
    }
}
