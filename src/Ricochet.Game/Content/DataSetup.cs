using App.Core.Manager;
using Ricochet.Engine.Core;
using Ricochet.Engine.Network;
using Ricochet.Engine.Services;

namespace Ricochet.Game.Content;

/// <summary>
/// The services the game's downloads need: HTTP and the product-analytics SDK's remote values (from the data
/// server, kept for the next launch). A service already registered (a test's fake) is left as it is.
/// </summary>
public static class DataSetup
{
    /// <summary>Name of the remote values on the data server, below the application's part of the address.</summary>
    public const string RemoteValuesName = "remote_values.json";

    public static void Ensure(EngineContext engine)
    {
        var http = engine.GetService<IHttpService>();
        if (http == null)
        {
            http = new HttpService();
            engine.SetService(http);
        }
        if (engine.GetService<IRemoteValues>() != null) return;
        var values = new DataServerRemoteValues(RemoteValuesUrl(engine), engine.Application.PersistentDataPath, http, engine.Log, () => engine.Clock.ElapsedSeconds);
        engine.SetService<IRemoteValues>(values);
        engine.AddSystem(values);
    }

    /// <summary>The address of the remote values, or null when no data server is set.</summary>
    public static string? RemoteValuesUrl(EngineContext engine)
    {
        var baseUrl = RequestDataManager.DataServerBaseUrl(engine);
        return baseUrl == null ? null : baseUrl + RequestDataManager.ApplicationPart(engine.Application.Identifier) + "/" + RemoteValuesName;
    }
}
