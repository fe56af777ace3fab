using System.Collections;
using System.Globalization;
using MorvaLib;
using Ricochet.Engine.Core;
using Ricochet.Engine.Network;

namespace App.Core.Manager;

/// <summary>
/// Runs GET requests to the data server as frame routines on a component that survives scene changes, and builds
/// the parts of the data server's addresses that the downloads share.
/// </summary>
public sealed class RequestDataManager : SingletonComponent<RequestDataManager>
{
    /// <summary>Name of the build setting that holds the data server's base address.</summary>
    public const string DataServerBaseUrlSetting = "DataServerBaseUrl";

    /// <summary>How long a request may take, from sending to its answer.</summary>
    public const int TimeoutMilliseconds = 5000;

    private const string LogPrefix = "[Request] ";

    private static readonly string[] HttpDateFormats =
    {
        "r",
        "dddd, dd'-'MMM'-'yy HH':'mm':'ss 'GMT'",
        "ddd MMM d HH':'mm':'ss yyyy",
    };

    /// <summary>
    /// The data server's base address ending in "/", or null when the build has none: the game then plays offline
    /// and every download fails at once without a request.
    /// </summary>
    public static string? DataServerBaseUrl(EngineContext engine)
    {
        var url = engine.Application.GetSetting(DataServerBaseUrlSetting);
        if (url == null) return null;
        return url.EndsWith('/') ? url : url + "/";
    }

    /// <summary>The application's part of the address: its identifier without ".dev" and without dots, escaped.</summary>
    public static string ApplicationPart(string identifier) => Uri.EscapeDataString(identifier.Replace(".dev", "", StringComparison.Ordinal).Replace(".", "", StringComparison.Ordinal));

    /// <summary>"?nocache=" and the millisecond of the current local time, so no cache on the way answers instead of the server.</summary>
    public static string NoCacheQuery(EngineContext engine) => "?nocache=" + engine.Clock.Now.Millisecond.ToString(CultureInfo.InvariantCulture);

    /// <summary>The serving component; one is created (and survives scene changes) when none exists.</summary>
    public static RequestDataManager Ensure(EngineContext engine) => I ?? new SceneObject(nameof(RequestDataManager), engine).AddComponent<RequestDataManager>();

    /// <summary>
    /// Requests the data server's file whose address <paramref name="address"/> builds from the base address, and
    /// calls <paramref name="success"/> with the date, the body and the address. Offline builds log
    /// <paramref name="offline"/> and call <paramref name="failed"/> at once, without a request.
    /// </summary>
    internal static void RequestFromServer(EngineContext engine, Func<string, string> address, Action<DateTime, string, string> success, Action failed, string offline)
    {
        var baseUrl = DataServerBaseUrl(engine);
        if (baseUrl == null)
        {
            engine.Log.Info(offline);
            failed();
            return;
        }
        var url = address(baseUrl);
        Ensure(engine).Request(url, (date, body) => success(date, body, url), failed);
    }

    /// <summary>
    /// Sends a GET request for <paramref name="url"/> and calls exactly one of the callbacks from a frame routine:
    /// <paramref name="success"/> with the server's date and the body, or <paramref name="failed"/> on a network
    /// error, an HTTP error status, a body over the size limit, or no answer within <see cref="TimeoutMilliseconds"/>.
    /// </summary>
    public void Request(string url, Action<DateTime, string> success, Action failed) => StartRoutine(Get(url, success, failed));

    private IEnumerator Get(string url, Action<DateTime, string> success, Action failed)
    {
        var engine = Engine;
        var http = engine.GetService<IHttpService>();
        if (http == null)
        {
            engine.Log.Error(LogPrefix + "Request Error: no HTTP service is running; " + url + " is not requested");
            failed();
            yield break;
        }

        var request = http.Get(url);
        var sentAt = engine.Clock.ElapsedSeconds;
        while (!request.IsDone && (engine.Clock.ElapsedSeconds - sentAt) * 1000.0 < TimeoutMilliseconds) yield return null;

        if (!request.IsDone)
        {
            // A late answer is ignored: the aborted request never completes.
            request.Abort();
            engine.Log.Warning(LogPrefix + "Request Error: no answer from " + url + " within " + TimeoutMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms");
            failed();
            yield break;
        }
        if (request.Error != null)
        {
            engine.Log.Warning(LogPrefix + "Request Error: " + request.Error + " (" + url + ")");
            failed();
            yield break;
        }
        success(ServerDate(request.GetResponseHeader("Date"), engine), request.Text ?? "");
    }

    /// <summary>The "Date" header as local time, or the current local time when it is absent or not an HTTP date.</summary>
    public static DateTime ServerDate(string? header, EngineContext engine)
    {
        if (header != null
            && DateTimeOffset.TryParseExact(header.Trim(), HttpDateFormats, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AllowInnerWhite, out var date))
        {
            return date.ToLocalTime().DateTime;
        }
        return engine.Clock.Now;
    }
}
