namespace Ricochet.Engine.Network;

/// <summary>
/// An HTTP service for tests: it records every request and leaves it pending until the test answers it with
/// <see cref="HttpGetRequest.Succeed"/> or <see cref="HttpGetRequest.Fail"/> (or an <see cref="Responder"/> does at once).
/// </summary>
public sealed class ScriptedHttpService : IHttpService
{
    private readonly List<HttpGetRequest> _requests = new();

    /// <summary>The requests in the order they were sent.</summary>
    public IReadOnlyList<HttpGetRequest> Requests => _requests;

    /// <summary>Called with each new request, to answer it at once; pending when null.</summary>
    public Action<HttpGetRequest>? Responder { get; set; }

    public HttpGetRequest Get(string url)
    {
        var request = new HttpGetRequest(url);
        _requests.Add(request);
        Responder?.Invoke(request);
        return request;
    }
}
