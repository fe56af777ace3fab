using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;

namespace Ricochet.Game.Tests.TestSupport;

/// <summary>A headless host that fails the test on a hook failure and keeps its log in memory.</summary>
internal static class TestHost
{
    public static HeadlessHost Create(out MemoryLog log, int seed = 12345)
    {
        log = new MemoryLog();
        return new HeadlessHost(new EngineOptions { RethrowComponentExceptions = true, Log = log, RandomSeed = seed });
    }

    public static HeadlessHost Create() => Create(out _);
}
