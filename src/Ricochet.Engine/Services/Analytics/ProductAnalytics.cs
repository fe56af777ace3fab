/*
 * Turns design, progression, ad and impression calls into records with the current custom
 * dimensions, and drives the upload of the queue they land in. Events pass through the private
 * Record, which drops them while submission is off, but they need no Initialize. LateFrame is what
 * moves the uploader, and only after Initialize. The queue belongs to the recorder, so records
 * that other services write through the same recorder are uploaded here too.
 */
using Ricochet.Engine.Core;
using Ricochet.Engine.Services.Ads;

namespace Ricochet.Engine.Services.Analytics;

/// <summary>
/// The desktop's product-analytics SDK: every event goes to the event queue file (see <see cref="EventQueue"/>) with
/// the custom dimensions set at the time, and, once initialised and when a collector address is set, on to the
/// collector (see <see cref="CollectorUploader"/>). Polled once per frame on the main thread.
/// </summary>
public sealed class ProductAnalytics : IProductAnalytics, ILateFrameSystem, IDisposable
{
    private readonly EngineContext _engine;
    private readonly AnalyticsRecorder _recorder;
    private readonly CollectorUploader? _uploader;
    private readonly HashSet<IAdMediationSdk> _revenueSources = new();
    private string _cd01 = "", _cd02 = "", _cd03 = "";

    public ProductAnalytics(EngineContext engine, AnalyticsRecorder recorder, Uri? collector)
    {
        _engine = engine;
        _recorder = recorder;
        if (collector != null) _uploader = new CollectorUploader(collector, engine.Log);
    }

    public EventQueue Queue => _recorder.Queue;
    public CollectorUploader? Uploader => _uploader;
    public bool IsInitialized { get; private set; }
    public bool EventSubmissionEnabled { get; set; } = true;

    public void Initialize() => IsInitialized = true;

    public void NewDesignEvent(string eventId) => Record("design", eventId, null);
    /// <summary>
    /// The float widens to double, so 0.5 is stored exactly while 0.1 becomes 0.10000000149011612.
    /// </summary>
    public void NewDesignEvent(string eventId, float value) => Record("design", eventId, value);

    public void NewProgressionEvent(ProgressionStatus status, string progression01) =>
        Record("progression", progression01, null, ("status", status.ToString()));

    public void NewAdEvent(AdAction action, AdType adType, string adSdkName, string adPlacement) =>
        Record("ad", action + ":" + adType, null, ("action", action.ToString()), ("ad_type", adType.ToString()), ("ad_sdk", adSdkName ?? ""), ("placement", adPlacement ?? ""));

    public void SetCustomDimension01(string value) => _cd01 = value ?? "";
    public void SetCustomDimension02(string value) => _cd02 = value ?? "";
    public void SetCustomDimension03(string value) => _cd03 = value ?? "";

    public void SubscribeAdRevenue(IAdMediationSdk ads)
    {
        // Keeps one handler per ad format on each SDK object, so an impression is not counted
        // twice, and remembers the object so that Dispose can detach from it.
        if (!_revenueSources.Add(ads)) return;
        foreach (var format in Enum.GetValues<AdFormat>()) ads.Callbacks(format).RevenuePaid += OnRevenuePaid;
    }

    /// <summary>
    /// A named method rather than a lambda, because Dispose must remove the same delegate that was
    /// added.
    /// </summary>
    private void OnRevenuePaid(string adUnitId, AdInfo info) =>
        Record("impression", info.Format.ToString(), info.Revenue, ("network", info.NetworkName), ("unit", adUnitId));

    private void Record(string category, string id, double? value, params (string Key, string Value)[] extra)
    {
        if (!EventSubmissionEnabled) return;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in extra) fields[k] = v;
        // An unset dimension leaves its field out instead of writing an empty one: with only the
        // second set to "b", just cd02 is added. Setting a dimension back to empty or null removes
        // it from later events.
        if (_cd01.Length > 0) fields["cd01"] = _cd01;
        if (_cd02.Length > 0) fields["cd02"] = _cd02;
        if (_cd03.Length > 0) fields["cd03"] = _cd03;
        _recorder.Record(category, id, value, fields);
    }

    public void LateFrame(float deltaTime)
    {
        // With submission off the uploader is not polled, so queued records stay where they are
        // and the result of a send already under way is taken in only when polling resumes.
        if (_uploader == null || !IsInitialized || !EventSubmissionEnabled) return;
        _uploader.Poll(_recorder.Queue, _engine.Clock.ElapsedSeconds);
    }

    public void Dispose()
    {
        // Detaches first, so the ad SDKs no longer call or keep alive this object once it is
        // disposed.
        foreach (var ads in _revenueSources)
        {
            foreach (var format in Enum.GetValues<AdFormat>()) ads.Callbacks(format).RevenuePaid -= OnRevenuePaid;
        }
        _uploader?.Dispose();
    }

}
