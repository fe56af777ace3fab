using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Ricochet.Engine.Diagnostics;

namespace Ricochet.Engine.Services.Analytics;

/// <summary>
/// Sends the queue to the collector in batches, one request at a time, from the main thread's polls: a batch is
/// removed from the queue only when the collector has accepted it (a 2xx answer). A failed send (no connection, a
/// time-out, a server error) is tried again after a delay that doubles from <see cref="FirstDelaySeconds"/> up to
/// <see cref="MaxDelaySeconds"/> and starts over after a success. A batch the collector refuses as malformed (a 4xx
/// answer other than 408 and 429) would be refused forever, so it is dropped with a log line.
/// </summary>
public sealed class CollectorUploader : IDisposable
{
    public const int BatchSize = 100;
    public const double FirstDelaySeconds = 1;
    public const double MaxDelaySeconds = 60;
    private const string LogPrefix = "[Analytics] ";

    private readonly Uri _url;
    private readonly ILog _log;
    private readonly HttpClient _client;
    private Task<int>? _inFlight;
    private long _lastInFlight;
    private int _countInFlight;
    private double _nextAttempt;
    private double _delay;

    public CollectorUploader(Uri url, ILog log, TimeSpan? timeout = null)
    {
        _url = url;
        _log = log;
        _client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = timeout ?? TimeSpan.FromSeconds(10) };
    }

    /// <summary>Accepted batches since start.</summary>
    public int Delivered { get; private set; }

    /// <summary>Failed sends since start.</summary>
    public int Failures { get; private set; }

    /// <summary>Seconds the next attempt waits after the last failure (0 after a success).</summary>
    public double CurrentDelay => _delay;

    public bool IsSending => _inFlight != null;

    /// <summary>Takes in a finished send, then starts the next batch when one is waiting and no delay runs.</summary>
    public void Poll(EventQueue queue, double now)
    {
        if (_inFlight != null)
        {
            if (!_inFlight.IsCompleted) return;
            var status = _inFlight.IsCompletedSuccessfully ? _inFlight.Result : 0;
            var error = _inFlight.Exception?.GetBaseException().Message;
            _inFlight = null;
            Finish(queue, status, error, now);
        }
        if (queue.Count == 0 || now < _nextAttempt) return;
        var batch = queue.Records.Take(BatchSize).ToList();
        _lastInFlight = batch[^1].Seq;
        _countInFlight = batch.Count;
        _inFlight = SendAsync(Body(queue.InstallId, batch));
    }

    private void Finish(EventQueue queue, int status, string? error, double now)
    {
        if (status is >= 200 and <= 299)
        {
            queue.RemoveThrough(_lastInFlight);
            Delivered++;
            _delay = 0;
            _nextAttempt = now;
            return;
        }
        if (status is >= 400 and <= 499 and not 408 and not 429)
        {
            var dropped = queue.RemoveThrough(_lastInFlight);
            _log.Error($"{LogPrefix}the collector refused a batch of {_countInFlight} events with HTTP {status}; dropped {dropped}");
            _nextAttempt = now;
            return;
        }
        Failures++;
        _delay = _delay == 0 ? FirstDelaySeconds : Math.Min(MaxDelaySeconds, _delay * 2);
        _nextAttempt = now + _delay;
        _log.Warning($"{LogPrefix}sending {_countInFlight} events failed ({(status != 0 ? "HTTP " + status : error ?? "no answer")}); trying again in {_delay:0} s");
    }

    /// <summary>The body of one batch: the installation id and its records.</summary>
    public static byte[] Body(string installId, IReadOnlyList<AnalyticsRecord> records)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("install", installId);
            w.WriteStartArray("events");
            foreach (var r in records) r.Write(w);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private async Task<int> SendAsync(byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await _client.PostAsync(_url, content).ConfigureAwait(false);
        return (int)response.StatusCode;
    }

    public void Dispose() => _client.Dispose();
}
