/*
 * Plays a scripted game session and checks what its analytics events look like once they have
 * travelled through the queue file and over HTTP into the collector's file. The constructor wires
 * a headless engine, a test ad network and the product analytics to a loopback server, and
 * PlaySession produces the fixed event sequence listed in SessionIds. Simulated frames drive the
 * game while the requests take real time, which RunUntil reconciles. The remaining tests skip the
 * session and post raw batches to check validation, the size limit, duplicates and the operator's
 * listing command.
 */
using System.Net;
using System.Text;
using App.Core.Const;
using App.Core.Manager;
using MorvaLib;
using Ricochet.DataServer;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Services.Ads;
using Ricochet.Engine.Services.Analytics;
using Ricochet.Game.Content;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Ads;

/// <summary>A headless session whose analytics go to the real data server's collector on a loopback port.</summary>
public sealed class CollectorTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the server's address and the
    /// temporary directory exist by the time the engine options need them.
    /// </summary>
    private readonly LoopbackDataServer _server = new();
    private readonly TempDir _dir = new();
    private readonly MemoryLog _log = new();
    private readonly HeadlessHost _host;
    private readonly ProductAnalytics _sdk;

    public CollectorTests()
    {
        _host = new HeadlessHost(new EngineOptions
        {
            RethrowComponentExceptions = true,
            Log = _log,
            ContentDirectory = RepoContent.Directory,
            PersistentDataPath = _dir.Path,
            Settings = { [RequestDataManager.DataServerBaseUrlSetting] = _server.BaseUrl },
        });
        // The ad network takes the engine, so it can only be registered once the host exists. The
        // short load and display times have to fit into the 600-frame waits of PlaySession.
        AdMediation.Register(_host.Engine, new TestAdNetwork(_host.Engine, new TestAdSettings { AutoClose = true, LoadSeconds = 0.5f, InterstitialCloseSeconds = 1f, RewardedSeconds = 2f }));
        AnalyticsSetup.Register(_host.Engine, Path.Combine(_dir.Path, EventQueue.FileName));
        // The cast to the concrete type gives the tests access to Queue and Uploader.
        _sdk = (ProductAnalytics)_host.Engine.GetService<IProductAnalytics>()!;
    }

    public void Dispose()
    {
        // The host goes first because it sends to the server and keeps its queue in the directory.
        _host.Dispose();
        _server.Dispose();
        _dir.Dispose();
    }

    private List<CollectorStore.Entry> Collected() => CollectorStore.ReadAll(_server.Options.CollectorFile);

    /// <summary>Runs frames (letting loopback requests finish in real time) until <paramref name="done"/> holds.</summary>
    private bool RunUntil(Func<bool> done, int frames = 20_000) => _host.RunUntil(() =>
    {
        if (done()) return true;
        // Frames pass much faster than real time, so without this pause the frame limit could run
        // out before a pending request is answered. It sleeps only while a request is being sent.
        if (_sdk.Uploader is { IsSending: true }) Thread.Sleep(1);
        return false;
    }, frames);

    /// <summary>Boots ads and analytics as the game does, then plays two stages with an interstitial and a rewarded ad.</summary>
    private void PlaySession(Action? betweenStages = null)
    {
        var sdk = _host.Engine.RequireService<IAdMediationSdk>();
        sdk.InitializeSdk();
        _sdk.Initialize();
        Assert.True(_host.RunUntil(() => sdk.IsInitialized, 60));
        var ads = new SceneObject("AdManager").AddComponent<AdManager>();
        var analytics = new SceneObject("AnalyticsManager").AddComponent<AnalyticsManager>();
        analytics.Setup();
        ads.Setup();
        analytics.SetAdImpressionEvent(ads);
        // The dimension is set before the first event is sent, since the tests expect cd01 on each
        // event that isn't an impression.
        analytics.AddCustomDimension("groupA", AnalyticsManager.kCustomDimensionType.ABTestName);
        analytics.SendTestName("groupA");

        analytics.LevelStart(1);
        analytics.GameStart(1);
        analytics.ClearGame(1);
        // The callback runs after the first stage is cleared and before the interstitial; the
        // outage test uses it to let simulated time pass with events already queued.
        betweenStages?.Invoke();
        Assert.True(_host.RunUntil(ads.CanShowInterstitial, 600));
        analytics.SendWatchInterstitial();
        var closed = false;
        // Subscribing before the ad is shown means its closing cannot be missed.
        ads.delegateDidCloseInterstitial += _ => closed = true;
        ads.ShowInterstitial();
        Assert.True(_host.RunUntil(() => closed, 600));

        analytics.LevelStart(2);
        analytics.GameStart(2);
        analytics.FailGame(2);
        Assert.True(_host.RunUntil(ads.CanShowRewarded, 600));
        // Null means no answer yet, which keeps a refused reward (false) distinct from a callback
        // that never came.
        bool? rewarded = null;
        ads.delegateOnReward += r => rewarded = r;
        ads.ShowRewarded();
        Assert.True(_host.RunUntil(() => rewarded != null, 600));
        Assert.True(rewarded);
        analytics.SendWatchReward(AnalyticsDefineKey.Skip);
    }

    /// <summary>
    /// The order is part of the expectation, so adding or moving a call in PlaySession means
    /// changing this list too. The bare stage ids come twice, once for the start and once for the
    /// outcome.
    /// </summary>
    private static readonly string[] SessionIds =
    {
        "test_name:groupA", "stage_1", "level_start:stage_no_1", "game_start:stage_no_1", "stage_1", "level_complete:stage_no_1",
        "watch_interstitial", "Show:Interstitial", "Interstitial",
        "stage_2", "level_start:stage_no_2", "game_start:stage_no_2", "stage_2",
        "Rewarded", "RewardReceived:RewardedVideo", "Show:RewardedVideo", "watch_reward:skip",
    };

    [Fact]
    public void A_session_s_events_reach_the_collector_in_order_with_their_dimension_and_leave_the_queue()
    {
        PlaySession();
        Assert.True(RunUntil(() => _sdk.Queue.Count == 0), "the queue was not delivered");

        var collected = Collected();
        Assert.Equal(SessionIds, collected.Select(e => e.Id));
        // Sequence numbers must run from 1 without gaps or repeats, in the order the events are
        // stored.
        Assert.Equal(Enumerable.Range(1, collected.Count).Select(i => (long)i), collected.Select(e => e.Seq));
        Assert.All(collected, e => Assert.Equal(_sdk.Queue.InstallId, e.Install));
        Assert.All(collected.Where(e => e.Category != "impression"), e => Assert.Equal("groupA", e.Fields["cd01"]));
        var reward = collected.Single(e => e.Id == "RewardReceived:RewardedVideo");
        Assert.Equal("test-rewarded-android", reward.Fields["placement"]);
        Assert.Equal("Test Ad Network", reward.Fields["ad_sdk"]);
        Assert.Equal(new[] { "Start", "Complete", "Start", "Fail" }, collected.Where(e => e.Category == "progression").Select(e => e.Fields["status"]));
    }

    [Fact]
    public void Events_made_while_the_collector_is_down_wait_in_the_queue_file_and_all_arrive_once_it_is_back()
    {
        // The collector is down before the session starts, so no event can slip through early and
        // the full count must stay queued.
        _server.Options.CollectorDown = true;
        PlaySession(betweenStages: () => _host.RunSeconds(10));
        RunUntil(() => _sdk.Uploader!.Failures >= 3);
        Assert.True(_sdk.Uploader!.CurrentDelay >= 4, "the delay doubles after each failure");
        Assert.Equal(SessionIds.Length, _sdk.Queue.Count);
        // A second queue opened on the same path reads the events back from disk, which shows they
        // would survive a restart and are not just held in memory.
        Assert.Equal(SessionIds.Length, new EventQueue(_sdk.Queue.Path, new MemoryLog()).Count);
        Assert.Empty(Collected());

        _server.Options.CollectorDown = false;
        Assert.True(RunUntil(() => _sdk.Queue.Count == 0), "the queue was not delivered after the collector came back");

        // Comparing the whole list shows that the retries neither lost, repeated nor reordered an
        // event.
        Assert.Equal(SessionIds, Collected().Select(e => e.Id));
        Assert.True(_log.Contains(LogLevel.Warning, "trying again"));
    }

    private static async Task<(HttpStatusCode Status, string Body)> Post(string url, string body)
    {
        using var client = new HttpClient();
        using var response = await client.PostAsync(url, new StringContent(body, Encoding.UTF8, "application/json"));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private const string GoodEvent = """{"seq":1,"time":"2026-01-01T00:00:00.000Z","session":"s","category":"design","id":"game_start:stage_no_1"}""";

    /// <summary>
    /// The first five bodies are wrong as a whole: not JSON, the wrong root, no install, a slash in
    /// the install, events that aren't an array. The last four put a valid event before a bad one
    /// (text seq, seq 0, no id, a numeric field value), so a collector that stored events as it
    /// read them would be caught.
    /// </summary>
    public static TheoryData<string> Malformed => new()
    {
        "not json",
        "[]",
        """{"events":[]}""",
        """{"install":"a/b","events":[]}""",
        """{"install":"abc","events":{}}""",
        """{"install":"abc","events":[""" + GoodEvent + """,{"seq":"2","time":"t","session":"s","category":"c","id":"x"}]}""",
        """{"install":"abc","events":[""" + GoodEvent + """,{"seq":0,"time":"t","session":"s","category":"c","id":"x"}]}""",
        """{"install":"abc","events":[""" + GoodEvent + """,{"seq":2,"time":"t","session":"s","category":"c"}]}""",
        """{"install":"abc","events":[""" + GoodEvent + """,{"seq":2,"time":"t","session":"s","category":"c","id":"x","fields":{"n":1}}]}""",
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_batch_is_refused_with_400_and_nothing_of_it_is_kept(string body)
    {
        var (status, _) = await Post(_server.BaseUrl + "analytics/events", body);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Empty(Collected());
    }

    [Fact]
    public async Task An_oversized_body_is_refused_and_a_batch_sent_twice_is_kept_once()
    {
        // Builds 900 events with distinct sequence numbers and 400 filler characters each, at
        // least 360,000 bytes in total.
        var huge = """{"install":"abc","events":[""" + string.Join(",", Enumerable.Range(1, 900).Select(i => GoodEvent.Replace("\"seq\":1", "\"seq\":" + i, StringComparison.Ordinal).Replace("game_start", new string('x', 400), StringComparison.Ordinal))) + "]}";
        // Guards the premise: if the limit is raised above this body's size, the test fails here
        // and not with a puzzling status below.
        Assert.True(Encoding.UTF8.GetByteCount(huge) > CollectorEndpoints.MaxBodyBytes);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Post(_server.BaseUrl + "analytics/events", huge)).Status);

        var batch = """{"install":"abc","events":[""" + GoodEvent + "]}";
        var first = await Post(_server.BaseUrl + "analytics/events", batch);
        // The repeat has the same install and seq, so it is answered with OK and accepted 0,
        // letting a client that missed the first reply send again without doubling events.
        var second = await Post(_server.BaseUrl + "analytics/events", batch);

        Assert.Equal((HttpStatusCode.OK, """{"accepted":1}"""), first);
        Assert.Equal((HttpStatusCode.OK, """{"accepted":0}"""), second);
        Assert.Single(Collected());
    }

    [Fact]
    public async Task The_operator_command_lists_the_kept_events_and_filters_them()
    {
        var batch = """{"install":"abcdef0123456789","events":[""" + GoodEvent + "," +
            """{"seq":2,"time":"2026-01-01T00:00:01.000Z","session":"s","category":"ad","id":"Show:Interstitial","fields":{"placement":"unit-i"}}""" + "]}";
        await Post(_server.BaseUrl + "analytics/events", batch);
        var output = new StringWriter();
        var errors = new StringWriter();

        Assert.Equal(0, EventsCommand.Run(new[] { "--collector-file", _server.Options.CollectorFile, "--category", "ad" }, output, errors));
        // A count of zero is rejected with exit code 2, and the message naming the option goes to
        // the error writer, leaving the output to the first run.
        Assert.Equal(2, EventsCommand.Run(new[] { "--last", "0" }, output, errors));

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("1 event(s) in ", lines[0]);
        // The install id is cut to its first eight characters, followed by the sequence number;
        // the design event is filtered out.
        Assert.Equal("2026-01-01T00:00:01.000Z  abcdef01 #2  ad  Show:Interstitial  {placement=unit-i}", lines[1]);
        Assert.Contains("--last", errors.ToString());
    }
}
