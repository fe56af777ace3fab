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
        Assert.False(EngineContext.HasCurrent);
        MadeBeforeTheEngine.I.Value = 3;

        using var host = TestHost.Create();

        Assert.Equal(3, MadeBeforeTheEngine.I.Value);
    }
}
