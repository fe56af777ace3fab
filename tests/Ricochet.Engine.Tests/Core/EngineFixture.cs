using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;

namespace Ricochet.Engine.Tests.Core;

/// <summary>A headless engine per test, with hook failures rethrown so they fail the test.</summary>
public abstract class EngineFixture : IDisposable
{
    protected EngineFixture()
    {
        Log = new MemoryLog();
        Host = new HeadlessHost(new EngineOptions { Log = Log, RethrowComponentExceptions = true });
    }

    protected HeadlessHost Host { get; }
    protected EngineContext Engine => Host.Engine;
    protected MemoryLog Log { get; }

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
