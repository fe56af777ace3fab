namespace Ricochet.DataServer;

/// <summary>Builds the server: the endpoint groups, each mapped from its own file.</summary>
public static class DataServer
{
    public static WebApplication Build(DataServerOptions options, string[]? args = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args ?? Array.Empty<string>(), ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://{HostPart(options.Host)}:{options.Port}");
        var app = builder.Build();
        DataEndpoints.Map(app, options);
        TrackingEndpoints.Map(app, options);
        CollectorEndpoints.Map(app, options, new CollectorStore(options.CollectorFile));
        return app;
    }

    /// <summary>The first address the running server listens on, ending in "/".</summary>
    public static string Address(WebApplication app)
    {
        var url = app.Urls.First();
        return url.EndsWith('/') ? url : url + "/";
    }

    private static string HostPart(string host) => host.Contains(':', StringComparison.Ordinal) && !host.StartsWith('[') ? "[" + host + "]" : host;
}
