namespace Ricochet.DataServer;

/// <summary>The faults the server plays for tests, before an answer: a delay, a reset connection or a failure status.</summary>
public static class Faults
{
    /// <summary>Waits the delay, then resets or fails the request when told to; true when the request has been dealt with.</summary>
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
