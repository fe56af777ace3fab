/*
 * Answers raw HTTP over TCP for client tests. The constructor starts listening and launches
 * AcceptLoop in the background, which hands each connection to its own Serve task. Status, Body
 * and Hang are read while a request is being served, so a test sets them before sending. Dispose
 * cancels the shared token, which ends the loop and pending reads or delays.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ricochet.Game.Tests.TestSupport;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 and an ephemeral port, answering every GET with the status and body the test
/// sets (or never answering, to test time-outs). It records the path of each request.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _paths = new();

    public LoopbackHttpServer()
    {
        _listener.Start();
        // Port 0 was requested, so the real number exists only after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Origin => "http://127.0.0.1:" + Port;
    public int Status { get; set; } = 200;
    public string Body { get; set; } = "{}";
    public bool Hang { get; set; }

    public IReadOnlyList<string> Paths
    {
        // Returns a copy taken under the lock, since Serve tasks may add paths while a test is
        // reading.
        get { lock (_paths) return _paths.ToList(); }
    }

    /// <summary>An address on which nothing listens: a port this server held and gave back.</summary>
    public static string ClosedOrigin()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return "http://127.0.0.1:" + port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancellation or a stopped listener ends up here and finishes the loop quietly.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a hanging request does not keep later clients from being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[4096];
                // A request head may arrive in several reads, so it collects until the blank line
                // that ends the headers. A request body is not waited for.
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0) return;
                    head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                // "GET /a.json HTTP/1.1" splits into three parts, and index 1 gives "/a.json".
                var requestLine = head.ToString().Split("\r\n")[0].Split(' ');
                // Recorded before the hang, so a time-out test can still see that its request
                // arrived.
                lock (_paths) _paths.Add(requestLine.Length > 1 ? requestLine[1] : "");
                if (Hang)
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                // Content-Length counts bytes, so the body is encoded first; a non-ASCII character
                // takes more than one.
                var body = Encoding.UTF8.GetBytes(Body);
                var response = $"HTTP/1.1 {Status} X\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(response), _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
            }
            catch (Exception)
            {
                // A client that went away, or the server stopping.
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
