using MorvaLib;

namespace App.Core.Manager;

/// <summary>Downloads the game configuration once per run and hands it to <see cref="ConfigManager"/>; nothing is stored.</summary>
public sealed class RequestConfigDataManager : Singleton<RequestConfigDataManager>
{
    private const string LogPrefix = "[ConfigData] ";

    private bool _alreadyLoaded;
    private DateTime _lastGetTimeStamp;

    /// <summary>base + application part + "/config_" + name + ".json?nocache=" + millisecond, the name escaped.</summary>
    public string GetUrl(string baseUrl, string fileType) =>
        baseUrl + RequestDataManager.ApplicationPart(Engine.Application.Identifier) + "/config_" + Uri.EscapeDataString(fileType) + ".json" + RequestDataManager.NoCacheQuery(Engine);

    /// <summary>
    /// Downloads the configuration named <paramref name="fileType"/> unless it was downloaded in this run already (then
    /// <paramref name="success"/> is called at once with that download's date). Offline builds fail at once.
    /// </summary>
    public void Request(string fileType, Action<DateTime> success, Action failed)
    {
        if (_alreadyLoaded)
        {
            success(_lastGetTimeStamp);
            return;
        }
        RequestDataManager.RequestFromServer(Engine, baseUrl => GetUrl(baseUrl, fileType), (date, body, url) =>
        {
            _lastGetTimeStamp = date;
            _alreadyLoaded = true;
            ConfigManager.I.SetJson(body, url);
            success(_lastGetTimeStamp);
        }, failed, LogPrefix + "no data server is set; using the default configuration");
    }
}
