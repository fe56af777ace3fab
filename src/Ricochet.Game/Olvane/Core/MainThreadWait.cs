using R3;
using Ricochet.Engine.Core;

namespace Olvane.Core;

/// <summary>
/// Waits that complete on the engine's main thread, checked on game-time intervals. The toolkit awaits them with
/// <c>ConfigureAwait(false)</c>, so its flow resumes inline where the wait completes: inside the frame loop.
/// </summary>
internal static class MainThreadWait
{
    /// <summary>Completes once <paramref name="condition"/> holds, checking at once and then every <paramref name="intervalSeconds"/> of <paramref name="engine"/>'s game time.</summary>
    public static Task Until(EngineContext engine, Func<bool> condition, float intervalSeconds)
    {
        if (condition()) return Task.CompletedTask;
        var done = new TaskCompletionSource();
        var subscription = new SingleAssignmentDisposable();
        subscription.Disposable = Observable
            .Interval(TimeSpan.FromSeconds(intervalSeconds), engine.TimeProvider)
            .Subscribe(_ =>
            {
                if (done.Task.IsCompleted || !condition()) return;
                subscription.Dispose();
                done.TrySetResult();
            });
        return done.Task;
    }
}
