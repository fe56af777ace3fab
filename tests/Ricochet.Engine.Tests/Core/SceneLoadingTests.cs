/*
 * Exercises the scene manager's deferred loading and unloading through two small scenes that the
 * constructor registers with builder callbacks. A request returns an operation at once, and
 * Host.Step runs the frame at whose end it completes. Tests therefore assert before and after a
 * step to pin down the timing. The load and unload notifications are collected as text in a shared
 * list, which shows both their content and their order.
 */
using Ricochet.Engine.Core;
using Ricochet.Engine.Scenes;

namespace Ricochet.Engine.Tests.Core;

public sealed class SceneLoadingTests : EngineFixture
{
    /// <summary>
    /// Each entry holds the kind of notification and the scene name, with the load mode added for
    /// loads, such as "loaded Stage Additive".
    /// </summary>
    private readonly List<string> _events = new();

    public SceneLoadingTests()
    {
        Engine.Scenes.Register("Main", _ => new SceneObject("main-root"));
        Engine.Scenes.Register("Stage", _ =>
        {
            // Both objects are created while the scene builds, but the enemy is parented, so the
            // scene ends up with a single root that has one child.
            var root = new SceneObject("stage-root");
            new SceneObject("enemy").Transform.SetParent(root.Transform);
        });
        Engine.Scenes.SceneLoaded += (s, m) => _events.Add($"loaded {s.Name} {m}");
        Engine.Scenes.SceneUnloaded += s => _events.Add($"unloaded {s.Name}");
    }

    [Fact]
    public void Loads_complete_at_the_end_of_the_frame_with_a_notification()
    {
        var op = Engine.Scenes.LoadSceneAsync("Main");
        Assert.False(op.IsDone);
        var completed = 0;
        // The handler is attached after the request is made, which works because completion waits
        // for the end of the frame. Counting calls, rather than setting a flag, also catches a
        // second notification.
        op.Completed += _ => completed++;
        Host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1, completed);
        Assert.Equal("Main", Engine.Scenes.ActiveScene.Name);
        Assert.Equal(1, Engine.Scenes.SceneCount);
        Assert.Contains("loaded Main Single", _events);
        Assert.Equal("main-root", Engine.Scenes.ActiveScene.RootObjects.Single().Name);
    }

    [Fact]
    public void Loads_asked_for_before_the_first_frame_can_complete_before_it_and_later_ones_wait_for_their_frame()
    {
        var op = Engine.Scenes.LoadSceneAsync("Main");
        // No frame has run yet, so this call finishes the pending load without a step. The same
        // call further down, after a step, must leave its request pending.
        Engine.Scenes.CompleteRequestsBeforeFirstFrame();
        Assert.True(op.IsDone);
        Assert.Equal("Main", Engine.Scenes.ActiveScene.Name);

        Host.Step();
        var later = Engine.Scenes.LoadSceneAsync("Stage", LoadSceneMode.Additive);
        Engine.Scenes.CompleteRequestsBeforeFirstFrame();
        Assert.False(later.IsDone);
        Host.Step();
        Assert.True(later.IsDone);
        Assert.Equal(["loaded Main Single", "loaded Stage Additive"], _events.Where(e => e.StartsWith("loaded", StringComparison.Ordinal)));
    }

    [Fact]
    public void Additive_loads_sit_beside_the_active_scene_and_unload_alone()
    {
        Engine.Scenes.LoadSceneAsync("Main");
        Host.Step();
        var mainRoot = Engine.Scenes.ActiveScene.RootObjects[0];

        var op = Engine.Scenes.LoadSceneAsync("Stage", LoadSceneMode.Additive);
        Host.Step();
        Assert.Equal(2, Engine.Scenes.SceneCount);
        Assert.Equal("Main", Engine.Scenes.ActiveScene.Name);
        // The operation hands over the new scene once it is done. ActiveScene would not do here,
        // since an additive load leaves Main active.
        var stage = op.Scene!;
        var stageRoot = stage.RootObjects.Single();
        Assert.Equal(1, stageRoot.Transform.ChildCount);

        // Clearing drops the two load notifications, so the later comparison sees just what the
        // unload raises.
        _events.Clear();
        var unload = Engine.Scenes.UnloadSceneAsync(stage);
        // Unloading is deferred like loading: the objects stay alive until the step ends the
        // frame.
        Assert.False(stageRoot.IsDestroyed);
        Host.Step();
        Assert.True(unload.IsDone);
        Assert.True(stageRoot.IsDestroyed);
        Assert.False(mainRoot.IsDestroyed);
        Assert.Equal(1, Engine.Scenes.SceneCount);
        Assert.Equal(new[] { "unloaded Stage" }, _events);
        Assert.False(stage.IsLoaded);
    }

    [Fact]
    public void Reloading_an_additive_scene_gives_fresh_objects()
    {
        Engine.Scenes.LoadSceneAsync("Main");
        Host.Step();
        var first = Engine.Scenes.LoadSceneAsync("Stage", LoadSceneMode.Additive);
        Host.Step();
        // The unload and the new load are queued in the same frame, without a step between them.
        // The old Stage must go and the new one arrive, leaving two scenes: Main and the second
        // Stage.
        Engine.Scenes.UnloadSceneAsync(first.Scene!);
        var second = Engine.Scenes.LoadSceneAsync("Stage", LoadSceneMode.Additive);
        Host.Step();
        Assert.Equal(2, Engine.Scenes.SceneCount);
        Assert.NotSame(first.Scene, second.Scene);
        // The old scene may either have emptied its root list or still list destroyed objects;
        // both count as unloaded.
        Assert.True(first.Scene!.RootObjects.Count == 0 || first.Scene.RootObjects.All(o => o.IsDestroyed));
        Assert.False(second.Scene!.RootObjects.Single().IsDestroyed);
    }

    [Fact]
    public void Single_loads_replace_everything_but_survivors()
    {
        var survivor = new SceneObject("manager");
        survivor.DontDestroyOnLoad();
        // An ordinary object made before any load is the control: it must die in the same single
        // load that the survivor outlives.
        var doomed = new SceneObject("doomed");
        Engine.Scenes.LoadSceneAsync("Main");
        Host.Step();
        Assert.True(doomed.IsDestroyed);
        Assert.False(survivor.IsDestroyed);
        Assert.Same(Engine.Scenes.DontDestroyOnLoadScene, survivor.Scene);
        // A second single load shows that survival lasts beyond one replacement.
        Engine.Scenes.LoadSceneAsync("Stage");
        Host.Step();
        Assert.False(survivor.IsDestroyed);
        // The scene holding the survivors is not among the counted scenes, so the list has Stage
        // alone although the manager still lives.
        Assert.Equal(new[] { "Stage" }, Enumerable.Range(0, Engine.Scenes.SceneCount).Select(i => Engine.Scenes.GetSceneAt(i).Name));
    }

    [Fact]
    public void Objects_created_while_a_scene_builds_belong_to_that_scene()
    {
        Engine.Scenes.LoadSceneAsync("Main");
        Host.Step();
        var op = Engine.Scenes.LoadSceneAsync("Stage", LoadSceneMode.Additive);
        Host.Step();
        Assert.Equal("Stage", op.Scene!.RootObjects.Single().Scene!.Name);
        // Once the additive build is over, new objects go to the active scene again, which is
        // still Main.
        Assert.Equal("Main", new SceneObject("later").Scene!.Name);
    }

    [Fact]
    public void Unknown_scene_names_are_refused()
    {
        Assert.Throws<ArgumentException>(() => Engine.Scenes.LoadSceneAsync("Nowhere"));
    }
}
