namespace App.Core.Manager;

/// <summary>The download half: fetches the stage list once per run and keeps it in the cache file.</summary>
public sealed partial class RequestStageDataManager
{
    private bool _alreadyLoaded;
    private DateTime _lastGetTimeStamp;

    /// <summary>base + application part + "/data_" + sheet name + version + ".json?nocache=" + millisecond, the name escaped.</summary>
    public string GetUrl(string baseUrl, string fileType)
    {
        var app = Engine.Application;
        return baseUrl + RequestDataManager.ApplicationPart(app.Identifier) + "/data_" + Uri.EscapeDataString(fileType + app.Version) + ".json" + RequestDataManager.NoCacheQuery(Engine);
    }

    /// <summary>
    /// Downloads the stage list of sheet <paramref name="fileType"/> unless it was downloaded in this run already (then
    /// <paramref name="success"/> is called at once). A list that is not usable (see <see cref="TryRead"/>) is logged,
    /// not cached, and reported as a failure, so the cached or built-in list stays in use. Offline builds fail at once.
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
            if (!TryRead(body, out _, out var error))
            {
                Engine.Log.Warning(LogPrefix + "the downloaded stage list " + url + " is unusable (" + error + "); keeping the cached or built-in list");
                failed();
                return;
            }
            _lastGetTimeStamp = date;
            if (!SaveData(body))
            {
                failed();
                return;
            }
            _alreadyLoaded = true;
            success(_lastGetTimeStamp);
        }, failed, LogPrefix + "no data server is set; using the cached or built-in stage list");
    }
}
