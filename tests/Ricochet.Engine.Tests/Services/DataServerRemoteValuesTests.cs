/*
 * Tests remote values that are downloaded as JSON, kept in a file and read back by the next
 * instance. Start creates an instance over a scripted HTTP service, a temporary directory and a
 * settable clock; the test then answers the recorded request and calls Poll, after which the
 * outcome is checked. A kept file must be written before Start, since the values are expected to
 * be ready as soon as it returns.
 */
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Network;
using Ricochet.Engine.Services;
using Ricochet.Engine.Tests.Storage;

namespace Ricochet.Engine.Tests.Services;

public sealed class DataServerRemoteValuesTests : IDisposable
{
    private const string Url = "http://127.0.0.1:1/app/remote_values.json";
    private static readonly Dictionary<string, string> NoHeaders = new();
    private readonly TempDirectory _dir = new();
    private readonly ScriptedHttpService _http = new();
    private readonly MemoryLog _log = new();
    /// <summary>
    /// The instance reads this through a lambda, so a test moves time by assigning it.
    /// </summary>
    private double _now;
    /// <summary>
    /// Counts over all instances a test starts, so a second one adds to the first one's total.
    /// </summary>
    private int _updates;

    public void Dispose() => _dir.Dispose();

    private string KeptFile => _dir.Combine(DataServerRemoteValues.FileName);

    private DataServerRemoteValues Start(string? url = Url)
    {
        var values = new DataServerRemoteValues(url, _dir.Path, _http, _log, () => _now);
        values.Updated += () => _updates++;
        return values;
    }

    [Fact]
    public void Without_an_address_or_a_kept_copy_nothing_is_fetched_and_nothing_is_ready()
    {
        var values = Start(url: null);
        values.Poll();
        // With no values to announce, even an explicit request must not raise the event.
        values.RaiseUpdated();
        Assert.Empty(_http.Requests);
        Assert.False(values.IsReady);
        Assert.Equal(0, _updates);
        Assert.Equal("def", values.GetValue("config_name", "def"));
    }

    [Fact]
    public void A_download_is_announced_once_and_kept_for_the_next_launch()
    {
        var values = Start();
        Assert.Equal(Url, Assert.Single(_http.Requests).Url);
        Assert.False(values.IsReady);
        values.Poll();
        Assert.Equal(0, _updates);

        _http.Requests[0].Succeed(200, NoHeaders, "{\"config_name\":\"spring\",\"rate\":2.50,\"on\":true,\"nested\":{\"a\":1},\"none\":null}");
        values.Poll();
        // The second poll shows that the same download is not announced twice.
        values.Poll();
        Assert.Equal(1, _updates);
        Assert.True(values.IsReady);
        // Numbers keep their written form, so 2.50 does not become 2.5. An object and a null are
        // not values, and the caller's default comes back.
        Assert.Equal(new[] { "spring", "2.50", "true", "x", "x" },
            new[] { "config_name", "rate", "on", "nested", "none" }.Select(k => values.GetValue(k, "x")));

        // Without an address the values can come from the kept file alone. Loading it raises
        // nothing by itself; the explicit call below makes the second update.
        var next = Start(url: null);
        Assert.True(next.IsReady);
        Assert.Equal("spring", next.GetValue("config_name", "def"));
        next.RaiseUpdated();
        Assert.Equal(2, _updates);
    }

    [Fact]
    public void A_kept_copy_is_ready_at_once_and_a_fresh_download_replaces_it()
    {
        File.WriteAllText(KeptFile, "{\"config_name\":\"old\",\"gone\":\"1\"}");
        var values = Start();
        Assert.True(values.IsReady);
        Assert.Equal("old", values.GetValue("config_name", "def"));

        _http.Requests[0].Succeed(200, NoHeaders, "{\"config_name\":\"new\"}");
        values.Poll();
        Assert.Equal(1, _updates);
        Assert.Equal("new", values.GetValue("config_name", "def"));
        // A download replaces the whole set and is not merged, so a key it lacks is gone.
        Assert.Equal("def", values.GetValue("gone", "def"));
        Assert.Equal("{\"config_name\":\"new\"}", File.ReadAllText(KeptFile));
        Assert.DoesNotContain(_dir.Files(), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>
    /// A failed request, JSON cut short, and valid JSON whose root is not an object. The last
    /// column is text the warning must contain.
    /// </summary>
    public static TheoryData<string, Action<HttpGetRequest>, string> BadDownloads => new()
    {
        { "error", r => r.Fail("HTTP/1.1 500 Internal Server Error", 500), "500" },
        { "not JSON", r => r.Succeed(200, NoHeaders, "{\"config_name\":"), "not JSON" },
        { "array", r => r.Succeed(200, NoHeaders, "[\"config_name\"]"), "not a JSON object" },
    };

    [Theory]
    [MemberData(nameof(BadDownloads))]
    public void A_bad_download_is_logged_and_leaves_the_kept_values(string name, Action<HttpGetRequest> answer, string logged)
    {
        File.WriteAllText(KeptFile, "{\"config_name\":\"old\"}");
        var values = Start();
        answer(_http.Requests[0]);
        values.Poll();
        Assert.Equal(0, _updates);
        Assert.Equal("old", values.GetValue("config_name", "def"));
        Assert.Equal("{\"config_name\":\"old\"}", File.ReadAllText(KeptFile));
        // The case name serves as the assertion message, telling which bad download went unlogged.
        Assert.True(_log.Contains(LogLevel.Warning, logged), name);
        Assert.True(_log.Contains(LogLevel.Warning, Url), name);
    }

    [Fact]
    public void A_download_that_never_answers_is_abandoned()
    {
        var values = Start();
        _now = DataServerRemoteValues.TimeoutSeconds - 0.1;
        values.Poll();
        Assert.True(values.IsFetching);
        // Reaching the limit exactly already counts as timed out; a tenth of a second earlier the
        // fetch was still running.
        _now = DataServerRemoteValues.TimeoutSeconds;
        values.Poll();
        Assert.False(values.IsFetching);
        Assert.True(_http.Requests[0].IsAborted);
        // An answer after the abort is refused, so the following poll has nothing to announce.
        Assert.False(_http.Requests[0].Succeed(200, NoHeaders, "{}"));
        values.Poll();
        Assert.Equal(0, _updates);
        Assert.True(_log.Contains(LogLevel.Warning, "no answer"));
    }

    [Fact]
    public void A_damaged_kept_copy_is_logged_with_its_path_and_ignored()
    {
        File.WriteAllText(KeptFile, "\u0000\u0001garbage");
        // No address is given, so no download can hide the damage or cause the warning.
        var values = Start(url: null);
        Assert.False(values.IsReady);
        Assert.True(_log.Contains(LogLevel.Warning, KeptFile));
    }
}
