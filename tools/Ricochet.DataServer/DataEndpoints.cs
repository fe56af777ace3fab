/*
 * Answers a game's download requests with files from the served folder. Map binds the route, and
 * each request runs through Serve, which plays the configured faults first, then the oversized
 * body, then the name and path checks, and sends the file last. The options object is shared with
 * every request and read anew each time, so a switch changed while the server runs affects the
 * next request.
 */
using System.Text.RegularExpressions;

namespace Ricochet.DataServer;

/// <summary>
/// The game's downloads: GET /{application}/{file} for the configurations ("config_*.json"), the stage lists
/// ("data_*.json") and the remote values ("remote_values.json"), read from the served folder. Names are checked
/// before any file is touched, so no request reaches outside the folder.
/// </summary>
public static partial class DataEndpoints
{
    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex ApplicationName();

    /// <summary>
    /// At least one character must stand between prefix and extension, so "config_a.json" matches
    /// and "config_.json" does not. Matching is case-sensitive.
    /// </summary>
    [GeneratedRegex("^(config_[A-Za-z0-9._ -]+\\.json|data_[A-Za-z0-9._ -]+\\.json|remote_values\\.json)$")]
    private static partial Regex FileName();

    public static void Map(WebApplication app, DataServerOptions options)
    {
        app.MapGet("/{application}/{file}", (string application, string file, HttpContext context) => Serve(application, file, context, options));
    }

    private static async Task Serve(string application, string file, HttpContext context, DataServerOptions options)
    {
        if (await Faults.PlayAsync(context, options)) return;
        if (options.Oversize)
        {
            await SendOversized(context);
            return;
        }

        // The file pattern allows dots, so "config_a..b.json" would match it; the separate ".."
        // test turns that into a 404.
        if (!ApplicationName().IsMatch(application) || !FileName().IsMatch(file) || file.Contains("..", StringComparison.Ordinal))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var root = Path.GetFullPath(options.Root);
        var path = Path.GetFullPath(Path.Combine(root, application, file));
        // The separator is part of the prefix so that a sibling folder such as "root2" does not
        // pass for "root".
        if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        await context.Response.SendFileAsync(path, context.RequestAborted);
    }

    private static async Task SendOversized(HttpContext context)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        var chunk = new byte[16 * 1024];
        Array.Fill(chunk, (byte)' ');
        // The 1,049,600 bytes go out as 64 full chunks of 16,384 and a last one of 1,024, which
        // Math.Min cuts to size.
        for (var sent = 0; sent < DataServerOptions.OversizeBytes; sent += chunk.Length)
        {
            var count = Math.Min(chunk.Length, DataServerOptions.OversizeBytes - sent);
            try
            {
                await context.Response.Body.WriteAsync(chunk.AsMemory(0, count), context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
