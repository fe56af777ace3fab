/*
 * Checks which component a scene-bound singleton hands out through its static I: when a second
 * scene brings a duplicate, after the serving object is destroyed, and when one engine run follows
 * another. A nested component that counts its Awake calls plays the singleton. Each test builds
 * its own host, adds the component to SceneObjects and steps the host, since scene loads and
 * destruction are checked only after a step.
 */
using MorvaLib;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Scenes;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.MorvaLib;

public sealed class SingletonComponentTests
{
    private sealed class SoundManager : SingletonComponent<SoundManager>
    {
        public int Awakened { get; private set; }

        protected override void Awake()
        {
            base.Awake();
            Awakened++;
        }
    }

    [Fact]
    public void A_second_instance_in_a_newly_loaded_scene_removes_itself_and_the_first_survives_and_serves()
    {
        using var host = TestHost.Create(out var log);
        var scenes = host.Engine.Scenes;
        scenes.Register("Root", _ => new SceneObject("RootManagers").AddComponent<SoundManager>());
        scenes.Register("Main", _ =>
        {
            new SceneObject("MainManagers").AddComponent<SoundManager>();
            new SceneObject("Floor");
        });

        scenes.LoadSceneAsync("Root");
        host.Step();
        var first = SoundManager.I;
        scenes.LoadSceneAsync("Main");
        host.Step();
        // Main has to be loaded and the duplicate's component removed before the checks below
        // hold.
        host.Step();

        Assert.NotNull(first);
        Assert.Equal("RootManagers", first.SceneObject.Name);
        Assert.Same(first, SoundManager.I);
        Assert.True(first.IsAlive);
        Assert.Same(scenes.DontDestroyOnLoadScene, first.SceneObject.Scene);
        var second = scenes.GetSceneByName("Main")!.RootObjects.Single(o => o.Name == "MainManagers");
        // Only the duplicate component goes; the object that carried it stays in Main.
        Assert.False(second.IsDestroyed);
        Assert.Null(second.GetComponent<SoundManager>());
        var expected = typeof(SoundManager).FullName
            + " は既に他のSceneObjectにアタッチされているため、コンポーネントを破棄しました. アタッチされているSceneObjectは RootManagers です.";
        // The whole list is compared, so a second error line would fail as well.
        Assert.Equal(new[] { expected }, log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
    }

    [Fact]
    public void After_the_serving_instance_is_destroyed_the_next_active_one_is_found()
    {
        using var host = TestHost.Create();
        var first = new SceneObject("First").AddComponent<SoundManager>();
        Assert.Same(first, SoundManager.I);

        SceneObject.Destroy(first.SceneObject);
        host.Step();
        Assert.Null(SoundManager.I);

        var next = new SceneObject("Next").AddComponent<SoundManager>();
        Assert.Same(next, SoundManager.I);
        Assert.Equal(1, next.Awakened);
        Assert.Same(host.Engine.Scenes.DontDestroyOnLoadScene, next.SceneObject.Scene);
    }

    [Fact]
    public void An_instance_of_an_ended_engine_run_is_not_served_to_the_next_run()
    {
        using (var old = TestHost.Create())
        {
            new SceneObject("Old").AddComponent<SoundManager>();
            Assert.NotNull(SoundManager.I);
        }

        using var host = TestHost.Create(out var log);
        Assert.Null(SoundManager.I);

        var fresh = new SceneObject("Fresh").AddComponent<SoundManager>();
        Assert.Same(fresh, SoundManager.I);
        // A leftover from the old run must not count as a holder, or Fresh would be reported as a
        // duplicate.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
