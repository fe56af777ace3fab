/*
 * Checks how long a plain, non-component singleton lives relative to the engine. One instance
 * serves a run, the next run gets a fresh one, and an instance made while no engine exists is
 * adopted by the first engine that starts. The tests open and dispose hosts in sequence and
 * compare references or marker values read through I.
 */
using App.Core.Manager;
using MorvaLib;
using Ricochet.Engine.Core;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.MorvaLib;

public sealed class SingletonTests
{
    private sealed class MadeBeforeTheEngine : Singleton<MadeBeforeTheEngine>
    {
        public int Value { get; set; }
        public EngineContext? Run => EngineOrNone;
    }

    /// <summary>
    /// A type of its own keeps this test apart from the adoption tests, because a generic class has
    /// separate static state for each type argument.
    /// </summary>
    private sealed class OfOneRun : Singleton<OfOneRun>
    {
        public EngineContext Run => Engine;
    }

    [Fact]
    public void One_instance_serves_a_whole_engine_run()
    {
        using var host = TestHost.Create();

        Singleton<PlayingDataManager>.I.SetStage(6);
        Singleton<PlayingDataManager>.I.Retry();

        Assert.Same(PlayingDataManager.I, Singleton<PlayingDataManager>.I);
        Assert.Equal(6, PlayingDataManager.I.StageNo);
        Assert.Equal(1, PlayingDataManager.I.RetryCount);
    }

    [Fact]
    public void A_new_engine_run_starts_from_a_fresh_instance()
    {
        PlayingDataManager first;
        using (TestHost.Create())
        {
            first = PlayingDataManager.I;
            first.SetStage(12);
        }

        using var host = TestHost.Create();

        Assert.NotSame(first, PlayingDataManager.I);
        Assert.Equal(0, PlayingDataManager.I.StageNo);
    }

    [Fact]
    public void An_instance_made_before_any_engine_is_kept_by_the_first_engine()
    {
        // Precondition: an engine still current here would own the instance at once, and adoption
        // would not be tested.
        Assert.False(EngineContext.HasCurrent);
        MadeBeforeTheEngine.I.Value = 3;

        using var host = TestHost.Create();

        // A fresh instance would give 0, so 3 proves the early one was kept.
        Assert.Equal(3, MadeBeforeTheEngine.I.Value);
    }

    [Fact]
    public void An_instance_made_before_any_engine_belongs_to_the_engine_that_adopts_it()
    {
        Assert.False(EngineContext.HasCurrent);
        var early = MadeBeforeTheEngine.I;
        Assert.Null(early.Run);

        EngineContext adopter;
        using (var host = TestHost.Create())
        {
            Assert.Same(early, MadeBeforeTheEngine.I);
            adopter = host.Engine;
        }
        using var next = TestHost.Create();

        Assert.Same(adopter, early.Run);
        // Adoption happens once: the second engine gets a new instance, while the early one stays
        // with its adopter.
        Assert.NotSame(early, MadeBeforeTheEngine.I);
    }

    [Fact]
    public void An_instance_keeps_reaching_the_run_it_belongs_to_after_another_engine_starts()
    {
        OfOneRun first;
        EngineContext firstEngine;
        using (var host = TestHost.Create())
        {
            first = OfOneRun.I;
            firstEngine = host.Engine;
            Assert.Same(host.Engine, first.Run);
        }

        using var second = TestHost.Create();

        Assert.Same(firstEngine, first.Run);
        Assert.Same(second.Engine, OfOneRun.I.Run);
    }
}
