/*
 * Keeps one instance per API key and turns its calls into records on the shared recorder. Direct
 * calls and paid-impression callbacks alike end in the instance's private Record, which checks
 * consent and connection at that moment. Events reported before Connect or while opted out are
 * therefore discarded, not held for later. The store type goes out only with the connect record,
 * so it must be set before Connect.
 */
using System.Globalization;
using Ricochet.Engine.Services.Ads;

namespace Ricochet.Engine.Services.Analytics;

/// <summary>
/// The desktop's attribution SDK: each instance records its events and purchases (category "attribution") while it is
/// opted in and connected. The API key is never recorded.
/// </summary>
public sealed class AttributionSdk : IAttributionSdk
{
    private readonly AnalyticsRecorder _recorder;
    private readonly Dictionary<string, Instance> _instances = new(StringComparer.Ordinal);

    public AttributionSdk(AnalyticsRecorder recorder) => _recorder = recorder;

    public IAttributionInstance GetInstance(string apiKey)
    {
        apiKey ??= "";
        // Repeated lookups of a key return the same instance, so its consent, connection and
        // subscriptions persist. Keys are compared ordinally, so a difference in case gives a
        // separate instance.
        if (!_instances.TryGetValue(apiKey, out var instance)) _instances[apiKey] = instance = new Instance(_recorder);
        return instance;
    }

    private sealed class Instance(AnalyticsRecorder recorder) : IAttributionInstance
    {
        private readonly HashSet<IAdMediationSdk> _ads = new();
        private string _store = "";

        public bool IsOptedIn { get; private set; } = true;
        public bool IsConnected { get; private set; }

        public void OptIn() => IsOptedIn = true;
        public void OptOut() => IsOptedIn = false;
        public void SetAppStoreType(string store) => _store = store ?? "";

        public void Connect()
        {
            if (IsConnected) return;
            // Set before recording, because Record discards everything while the instance is not
            // connected.
            IsConnected = true;
            Record("connect", ("store", _store));
        }

        public void SendEvent(string eventName) => Record(eventName ?? "");

        public void Transaction(string productId, string currencyCode, int quantity, double unitPrice, string? transactionId, string? receipt, string? signature) =>
            Record("purchase", ("product", productId ?? ""), ("currency", currencyCode ?? ""), ("quantity", quantity.ToString(CultureInfo.InvariantCulture)),
                ("unit_price", unitPrice.ToString(CultureInfo.InvariantCulture)), ("transaction", transactionId ?? ""), ("receipt", receipt ?? ""), ("signature", signature ?? ""));

        public void SubscribeAdImpressions(IAdMediationSdk ads)
        {
            // A second subscription to the same SDK object would record each impression twice. The
            // handlers are attached whatever the consent state, since Record checks it when an
            // impression arrives.
            if (!_ads.Add(ads)) return;
            foreach (var format in Enum.GetValues<AdFormat>())
                ads.Callbacks(format).RevenuePaid += (unit, info) => Record("ad_impression", ("network", info.NetworkName), ("unit", unit), ("revenue", info.Revenue.ToString(CultureInfo.InvariantCulture)));
        }

        private void Record(string id, params (string Key, string Value)[] fields)
        {
            if (!IsOptedIn || !IsConnected) return;
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (k, v) in fields) map[k] = v;
            recorder.Record("attribution", id, null, map);
        }
    }
}
