namespace Ricochet.DataServer;

/// <summary>
/// The consent endpoint: GET /apps/tracking/ answers the tracking-consent question with the JSON object kept in
/// "tracking.json" of the served folder (its "message" is the dialog text; blank asks nobody). Without that file the
/// answer has an empty message. The delay and failure switches apply as to the data.
/// </summary>
public static class TrackingEndpoints
{
    public const string FileName = "tracking.json";

    public static void Map(WebApplication app, DataServerOptions options)
    {
        app.MapGet("/apps/tracking/", (HttpContext context) => Serve(context, options));
    }

    private static async Task Serve(HttpContext context, DataServerOptions options)
    {
        if (await Faults.PlayAsync(context, options)) return;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        var path = Path.Combine(Path.GetFullPath(options.Root), FileName);
        if (File.Exists(path)) await context.Response.SendFileAsync(path, context.RequestAborted);
        else await context.Response.WriteAsync("{\"message\":\"\"}", context.RequestAborted);
    }
}
