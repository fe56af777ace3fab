using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ricochet.Desktop.Tests;

/// <summary>Runs the executable twice on one data directory, as a player who quits and comes back.</summary>
public sealed class RestartTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "ricochet-restart-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A loopback listener of the test's own that answers every request with <paramref name="body"/> and records the
    /// request lines. (The data server itself runs on the ASP.NET Core framework, which the game's folder does not carry.)
    /// </summary>
    private static (TcpListener Listener, List<string> Requests, Task Serving) Serve(string body, CancellationToken stop, int delayMs = 0)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var requests = new List<string>();
        var serving = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await listener.AcceptTcpClientAsync(stop); }
                catch (OperationCanceledException) { return; }
                using (client)
                {
                    var stream = client.GetStream();
                    var reader = new StreamReader(stream, Encoding.ASCII);
                    var line = await reader.ReadLineAsync(stop);
                    lock (requests) requests.Add(line ?? "");
                    while (!string.IsNullOrEmpty(await reader.ReadLineAsync(stop))) { }
                    if (delayMs > 0) await Task.Delay(delayMs, stop);
                    var bytes = Encoding.UTF8.GetBytes(body);
                    var head = $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nDate: {DateTime.UtcNow:R}\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop);
                    await stream.WriteAsync(bytes, stop);
                }
            }
        }, stop);
        return (listener, requests, serving);
    }

    [Fact]
    public async Task A_headless_run_waits_for_a_server_in_real_time_while_a_request_is_out()
    {
        // Each answer takes 1.5 s of real time: well within the boot's 5 s wait, but far longer than the 600 frames of a
        // headless run take when nothing holds them back.
        const string values = "{\"config_name\": \"slow\"}";
        using var stop = new CancellationTokenSource();
        var (listener, requests, serving) = Serve(values, stop.Token, delayMs: 1500);
        var address = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        var (code, _, stderr) = ProcessTests.Run("--headless", "--frames", "600", "--data-dir", _dataDir, "--data-server", address);
        stop.Cancel();
        listener.Stop();
        await Task.WhenAny(serving, Task.Delay(5000));
        Assert.True(code == 0, stderr);
        Assert.Equal(values, File.ReadAllText(Path.Combine(_dataDir, "remote_values.json")));
        lock (requests) Assert.Contains(requests, r => r.StartsWith("GET ", StringComparison.Ordinal) && !r.Contains("remote_values", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Remote_values_fetched_through_the_data_server_setting_are_kept_for_the_next_launch()
    {
        const string values = "{\"config_name\": \"spring\"}";
        var kept = Path.Combine(_dataDir, "remote_values.json");
        string address;
        using (var stop = new CancellationTokenSource())
        {
            var (listener, requests, serving) = Serve(values, stop.Token);
            address = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
            var (code, _, stderr) = ProcessTests.Run("--headless", "--frames", "600", "--data-dir", _dataDir, "--data-server", address);
            stop.Cancel();
            listener.Stop();
            await Task.WhenAny(serving, Task.Delay(5000));
            Assert.True(code == 0, stderr);
            Assert.DoesNotContain("error:", stderr);
            lock (requests)
            {
                // The remote values are asked for first; the consent request, the configuration and the stage list follow in the boot.
                Assert.Equal("GET /comricochetgame/remote_values.json HTTP/1.1", requests[0]);
                Assert.Single(requests, r => r.Contains("remote_values.json", StringComparison.Ordinal));
                Assert.Contains(requests, r => r.StartsWith("GET /apps/tracking/?nocache=", StringComparison.Ordinal));
                Assert.Contains(requests, r => r.StartsWith("GET /comricochetgame/config_spring.json", StringComparison.Ordinal));
            }
            Assert.Equal(values, File.ReadAllText(kept));
        }

        var (again, _, err) = ProcessTests.Run("--headless", "--frames", "120", "--data-dir", _dataDir, "--data-server", address);
        Assert.True(again == 0, err);
        Assert.Contains("[RemoteValues] cannot fetch " + address, err);
        Assert.Equal(values, File.ReadAllText(kept));

        var (offline, _, offlineErr) = ProcessTests.Run("--headless", "--frames", "30", "--data-dir", _dataDir);
        Assert.True(offline == 0, offlineErr);
        Assert.DoesNotContain("[RemoteValues]", offlineErr);
        Assert.Equal(values, File.ReadAllText(kept));
    }
}
