using Ricochet.Engine.Services.Ads;

namespace Ricochet.Engine.Services.Analytics;

/// <summary>The install-attribution SDK: one instance per API key.</summary>
public interface IAttributionSdk
{
    IAttributionInstance GetInstance(string apiKey);
}

/// <summary>An attribution instance: consent, connection and the events it reports.</summary>
public interface IAttributionInstance
{
    bool IsOptedIn { get; }
    bool IsConnected { get; }
    void OptIn();
    void OptOut();
    void SetAppStoreType(string store);

    /// <summary>Starts attribution reporting.</summary>
    void Connect();

    void SendEvent(string eventName);

    /// <summary>Reports a purchase; absent fields are passed as null.</summary>
    void Transaction(string productId, string currencyCode, int quantity, double unitPrice, string? transactionId, string? receipt, string? signature);

    /// <summary>Reports the revenue of every paid impression of <paramref name="ads"/>.</summary>
    void SubscribeAdImpressions(IAdMediationSdk ads);
}
