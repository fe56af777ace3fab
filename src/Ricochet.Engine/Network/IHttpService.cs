namespace Ricochet.Engine.Network;

/// <summary>
/// HTTP GET requests for game code. A request runs in the background and is polled from the main thread (a frame
/// routine checks <see cref="HttpGetRequest.IsDone"/> once per frame); nothing here blocks a frame.
/// </summary>
/// <remarks>
/// Contract of every implementation: a request ends exactly once, as a success (a 2xx status with its headers and
/// body text) or as a failure with an error text (no connection, a reset, an HTTP error status, a body over
/// <see cref="MaxBodyBytes"/>). Time-outs belong to the caller, which <see cref="HttpGetRequest.Abort"/>s a request it
/// no longer waits for; an aborted request never completes afterwards.
/// </remarks>
public interface IHttpService
{
    /// <summary>The largest body accepted: 1 MiB. A longer one fails the request.</summary>
    const int MaxBodyBytes = 1 << 20;

    /// <summary>Sends a GET request for the absolute http or https <paramref name="url"/>.</summary>
    HttpGetRequest Get(string url);
}
