/*
 * Forwards named events and completed store purchases to the attribution SDK of the current
 * engine. Both kinds of call first write their arguments to the engine log and then make one SDK
 * call. The SDK instance is looked up anew for each call and not kept here, so an engine must be
 * current whenever a method runs.
 */
using System.Globalization;
using MorvaLib.Config;
using Ricochet.Engine.Core;
using Ricochet.Engine.Services.Analytics;

namespace MorvaLib;

/// <summary>The install-attribution SDK's entry point, on the instance for the configured API key.</summary>
public static class TenjinHelper
{
    private const string LogPrefix = "[Tenjin] ";

    // Static by design, with no owner object: the SDK is the one of the running engine.
    private static EngineContext Engine => EngineContext.Current;

    private static IAttributionInstance Instance => Engine.RequireService<IAttributionSdk>().GetInstance(AppConfigReader.Instance.Config.TenjinApiKey);

    public static void SendEvent(string eventName)
    {
        Log(eventName);
        Instance.SendEvent(eventName);
    }

    public static void CompletedAndroidPurchase(string productId, string currencyCode, int quantity, double unitPrice, string receipt, string signature)
    {
        Log(string.Join("/", productId, currencyCode, Text(quantity), Text(unitPrice), receipt, signature));
        // The null fills the transaction id argument, which the iOS variant supplies while leaving
        // the signature null.
        Instance.Transaction(productId, currencyCode, quantity, unitPrice, null, receipt, signature);
    }

    public static void CompletedIosPurchase(string productId, string currencyCode, int quantity, double unitPrice, string transactionId, string receipt)
    {
        Log(string.Join("/", productId, currencyCode, Text(quantity), Text(unitPrice), transactionId, receipt));
        Instance.Transaction(productId, currencyCode, quantity, unitPrice, transactionId, receipt, null);
    }

    /// <summary>
    /// Formats for the log only, so 1.5 may read "1,5" under some cultures; the SDK receives the
    /// raw numbers.
    /// </summary>
    private static string Text(IFormattable n) => n.ToString(null, CultureInfo.CurrentCulture);

    private static void Log(string line) => Engine.Log.Info(LogPrefix + line);
}
