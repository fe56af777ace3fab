namespace Ricochet.DataServer;

/// <summary>The faults the server plays for tests (<see cref="DataServerOptions"/>), shared by the endpoints that honour them.</summary>
public static class Faults
{
    /// <summary>
    /// Waits the configured delay, then resets the connection or answers with the failure status when told to. True
    /// when the request is dealt with (aborted, reset or failed) and the endpoint must not answer.
    /// </summary>
    public static async Task<bool> PlayAsync(HttpContext context, DataServerOptions options)
    {
        if (options.DelayMilliseconds > 0)
        {
            try
            {
                await Task.Delay(options.DelayMilliseconds, context.RequestAborted);
            }
            catch (TaskCanceledException)
            {
                return true;
            }
        }
        if (options.Reset)
        {
            context.Abort();
            return true;
        }
        if (options.FailStatus != 0)
        {
            context.Response.StatusCode = options.FailStatus;
            return true;
        }
        return false;
    }
}
