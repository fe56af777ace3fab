/*
 * Fixes the order and timing of component hooks, object destruction, templates, lookups and
 * routines as frames are stepped through the host. Recorder notes its hooks with the frame number,
 * while the Update, LateUpdate and FixedUpdate tests write to the shared static list Order, which
 * has to be cleared before use. Frame 0 is the time before the first Host.Step, so hooks that run
 * straight from a call carry the number of the last frame stepped. ActionComponent lets a test
 * inject behaviour into Awake or Update.
 */
using System.Collections;
using Ricochet.Engine.Core;
using Ricochet.Engine.Routines;

namespace Ricochet.Engine.Tests.Core;

public sealed class LifecycleTests : EngineFixture
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public string Label = "";
        /// <summary>
        /// Gives entries such as Start@1: the label, the hook, then the frame count at the moment
        /// of the call.
        /// </summary>
        private void Add(string hook) => Calls.Add(Label + hook + "@" + Engine.Time.FrameCount);
        protected internal override void Awake() => Add("Awake");
        protected internal override void OnEnable() => Add("OnEnable");
        protected internal override void Start() => Add("Start");
        protected internal override void Update() => Add("Update");
        protected internal override void LateUpdate() => Add("LateUpdate");
        protected internal override void OnDisable() => Add("OnDisable");
        protected internal override void OnDestroy() => Add("OnDestroy");
    }

    [Fact]
    public void Creation_runs_at_once_start_runs_before_the_first_update_and_destruction_waits_for_the_end_of_the_frame()
    {
        var obj = new SceneObject("o");
        var r = obj.AddComponent<Recorder>();
        // Both hooks have run by the time AddComponent returns, with no frame stepped; Start is
        // still to come.
        Assert.Equal(new[] { "Awake@0", "OnEnable@0" }, r.Calls);

        Host.Step();
        Assert.Equal(new[] { "Awake@0", "OnEnable@0", "Start@1", "Update@1", "LateUpdate@1" }, r.Calls);

        r.Calls.Clear();
        var killer = new SceneObject("killer").AddComponent<ActionComponent>();
        killer.OnUpdate = () => SceneObject.Destroy(obj);
        Host.Step();
        // Still updated in the frame destruction was asked for (it runs after the killer), then gone.
        Assert.Equal(new[] { "Update@2", "LateUpdate@2", "OnDisable@2", "OnDestroy@2" }, r.Calls);
        Assert.True(obj.IsDestroyed);
        Assert.True(r.IsDestroyed);
        Host.Step();
        // A further frame adds nothing to the four entries, so no hook reaches a destroyed
        // component.
        Assert.Equal(4, r.Calls.Count);
    }

    [Fact]
    public void Components_added_to_an_inactive_object_wake_when_it_activates()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        Host.Step();
        // Even Awake is held back while an ancestor is inactive, although the child itself was
        // never switched off.
        Assert.Empty(r.Calls);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // The hooks run inside SetActive, so they carry the frame already stepped, 1, while Start
        // waits for frame 2.
        Assert.Equal(new[] { "Awake@1", "OnEnable@1" }, r.Calls);
        Host.Step();
        Assert.Contains("Start@2", r.Calls);

        r.Calls.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "OnDisable@2" }, r.Calls);
        Host.Step();
        Assert.Single(r.Calls);
    }

    [Fact]
    public void Template_hooks_run_after_the_whole_tree_is_built()
    {
        Recorder? sibling = null;
        var seenSibling = false;
        var template = new Template("thing", root =>
        {
            // The probe is added before the Recorder, so its Awake can find the Recorder only if
            // hooks are held until the build callback has finished.
            var probe = new ActionComponent { OnAwake = c => seenSibling = c.GetComponent<Recorder>() != null };
            root.AddComponent(probe);
            sibling = root.AddComponent<Recorder>();
            var child = new SceneObject("arm");
            child.Transform.SetParent(root.Transform, false);
        });
        var parent = new SceneObject("container");
        var made = Engine.Instantiate(template, parent.Transform);
        Assert.True(seenSibling);
        Assert.Equal("thing", made.Name);
        Assert.Same(parent.Transform, made.Transform.Parent);
        Assert.Equal(new[] { "Awake@0", "OnEnable@0" }, sibling!.Calls);
        Assert.NotNull(made.Transform.Find("arm"));
    }

    [Fact]
    public void Start_runs_once_even_when_disabled_and_enabled_again()
    {
        var r = new SceneObject("o").AddComponent<Recorder>();
        Host.Step();
        r.Enabled = false;
        Host.Step();
        r.Enabled = true;
        Host.Step();
        Assert.Single(r.Calls, c => c.StartsWith("Start"));
        // Frame 2 was stepped while disabled, and updates return in frame 3 without a second
        // Start.
        Assert.DoesNotContain("Update@2", r.Calls);
        Assert.Contains("Update@3", r.Calls);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var obj = new SceneObject("o");
        var r = obj.AddComponent<Recorder>();
        SceneObject.Destroy(r);
        // Destroy only marks the component here; it can still be found until the frame ends.
        Assert.NotNull(obj.GetComponent<Recorder>());
        Host.Step();
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.False(obj.IsDestroyed);
        Assert.Contains(r.Calls, c => c.StartsWith("OnDestroy"));
    }

    [Fact]
    public void Delayed_destruction_happens_on_the_frame_its_game_time_is_reached()
    {
        var obj = new SceneObject("o");
        SceneObject.Destroy(obj, 0.5f);
        // 0.5 s takes 30 frames of 1/60 s, so after 29 the object must still exist.
        Host.Run(29);
        Assert.False(obj.IsDestroyed);
        Host.Step();
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Lookups_find_interfaces_and_skip_inactive_descendants_unless_asked()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        a.Transform.SetParent(root.Transform);
        a.AddComponent<Recorder>();
        var b = new SceneObject("b");
        b.Transform.SetParent(root.Transform);
        b.AddComponent<Recorder>();
        b.SetActive(false);

        Assert.Single(root.GetComponentsInChildren<Recorder>());
        Assert.Equal(2, root.GetComponentsInChildren<Recorder>(includeInactive: true).Length);
        Assert.Null(root.GetComponentInChildren<IMarker>());
        root.AddComponent<Marker>();
        Assert.IsType<Marker>(root.GetComponentInChildren<IMarker>());
        // The search climbs from a to its parent, where the Marker sits, and matches it by
        // interface.
        Assert.Same(root.GetComponent<Marker>(), a.GetComponentInParent<IMarker>());
        Assert.NotNull(Engine.FindFirst<IMarker>());
        root.SetActive(false);
        Assert.Null(Engine.FindFirst<IMarker>());
    }

    [Fact]
    public void Routines_wait_frames_and_game_seconds_and_end_with_their_object()
    {
        var obj = new SceneObject("o");
        var c = obj.AddComponent<ActionComponent>();
        var log = new List<string>();
        IEnumerator Body()
        {
            log.Add("begin@" + Engine.Time.FrameCount);
            yield return null;
            log.Add("frame@" + Engine.Time.FrameCount);
            yield return new WaitForSeconds(0.5f);
            log.Add("half@" + Engine.Time.FrameCount);
            yield return new WaitForSeconds(10f);
            log.Add("never");
        }
        var routine = c.StartRoutine(Body());
        // StartRoutine runs the body up to its first yield before it returns, so the entry carries
        // frame 0.
        Assert.Equal(new[] { "begin@0" }, log);
        Host.Run(40);
        // The half-second wait begins in frame 1 and takes 30 frames, hence frame 31.
        Assert.Equal(new[] { "begin@0", "frame@1", "half@31" }, log);
        Assert.True(routine.IsRunning);

        SceneObject.Destroy(obj);
        Host.Step();
        Assert.False(routine.IsRunning);
        // The 10 s wait would have ended about 600 frames after frame 31, so 700 more frames would
        // show a routine that outlived its object.
        Host.Run(700);
        Assert.DoesNotContain("never", log);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_even_if_reactivated()
    {
        var obj = new SceneObject("o");
        var c = obj.AddComponent<ActionComponent>();
        var ticks = 0;
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        c.StartRoutine(Body());
        Host.Run(3);
        obj.SetActive(false);
        obj.SetActive(true);
        // Sampled after reactivation: a routine that was merely paused would raise the count in
        // the next three frames.
        var at = ticks;
        Host.Run(3);
        Assert.Equal(at, ticks);
    }

    [Fact]
    public void Nested_routines_and_conditions_resume_their_caller()
    {
        var c = new SceneObject("o").AddComponent<ActionComponent>();
        var flag = false;
        var log = new List<string>();
        IEnumerator Inner() { yield return new WaitUntil(() => flag); log.Add("inner"); }
        IEnumerator Outer() { yield return Inner(); log.Add("outer@" + Engine.Time.FrameCount); }
        c.StartRoutine(Outer());
        Host.Run(5);
        Assert.Empty(log);
        flag = true;
        Host.Step();
        // The condition turns true before frame 6, and the outer routine resumes in that same
        // frame rather than one later.
        Assert.Equal(new[] { "inner", "outer@6" }, log);
    }

    private interface IMarker;
    private sealed class Marker : Component, IMarker;

    /// <summary>
    /// Static, so it outlives the test instance; a test that skips Clear would see entries left by
    /// another.
    /// </summary>
    private static readonly List<string> Order = new();

    private class UpdatesBase : Component
    {
        public string Label = "";
        public Action? During;
        protected internal override void Update()
        {
            Order.Add(Label + ".Update");
            During?.Invoke();
        }
    }

    /// <summary>
    /// Has no Update of its own, so it shows that an Update inherited from a base class is called
    /// as well.
    /// </summary>
    private sealed class InheritsUpdate : UpdatesBase
    {
        protected internal override void FixedUpdate() => Order.Add(Label + ".FixedUpdate");
    }

    private sealed class LateOnly : Component
    {
        public string Label = "";
        protected internal override void LateUpdate() => Order.Add(Label + ".LateUpdate");
    }

    [Fact]
    public void Each_phase_calls_the_components_that_override_it_in_enabling_order_inherited_overrides_included()
    {
        Order.Clear();
        var a = new SceneObject("a").AddComponent<UpdatesBase>();
        a.Label = "a";
        var b = new SceneObject("b").AddComponent<LateOnly>();
        b.Label = "b";
        var c = new SceneObject("c").AddComponent<InheritsUpdate>();
        c.Label = "c";
        var d = new SceneObject("d").AddComponent<UpdatesBase>();
        d.Label = "d";
        Host.Step();
        // The first frame runs no FixedUpdate. LateUpdate comes after all the updates, although b
        // was enabled second.
        Assert.Equal(new[] { "a.Update", "c.Update", "d.Update", "b.LateUpdate" }, Order);

        Order.Clear();
        Host.Step();
        Assert.Equal(new[] { "c.FixedUpdate", "a.Update", "c.Update", "d.Update", "b.LateUpdate" }, Order);

        // Disabled during the pass: skipped at once; enabled again: updated last, from the next frame on.
        Order.Clear();
        a.During = () => c.Enabled = false;
        Host.Step();
        // c had its FixedUpdate before a's Update disabled it, so just its Update is missing.
        Assert.Equal(new[] { "c.FixedUpdate", "a.Update", "d.Update", "b.LateUpdate" }, Order);
        Order.Clear();
        a.During = null;
        c.Enabled = true;
        Host.Step();
        // Enabling again puts c behind d in the update order; it does not get its old place back.
        Assert.Equal(new[] { "c.FixedUpdate", "a.Update", "d.Update", "c.Update", "b.LateUpdate" }, Order);
    }

    private sealed class AllHooks : Component
    {
        public readonly List<string> Events = new();
        public Action? OnFixed, OnUpdate, OnLate;
        protected internal override void Start() => Events.Add("Start");
        protected internal override void FixedUpdate() { Events.Add("FixedUpdate"); OnFixed?.Invoke(); }
        protected internal override void Update() { Events.Add("Update"); OnUpdate?.Invoke(); }
        protected internal override void LateUpdate() { Events.Add("LateUpdate"); OnLate?.Invoke(); }
    }

    [Theory]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void A_component_enabled_from_any_phase_gets_its_start_before_any_per_frame_hook(string phase)
    {
        var trigger = new SceneObject("trigger").AddComponent<AllHooks>();
        var late = new SceneObject("late").AddComponent<AllHooks>();
        // Disabled before any frame is stepped, so its Start is still owed when the trigger
        // enables it.
        late.Enabled = false;
        Host.Step();
        var fired = false;
        void Enable()
        {
            // The trigger's hook runs in each of the three frames, but the enabling should happen
            // once.
            if (fired) return;
            fired = true;
            late.Enabled = true;
        }
        switch (phase)
        {
            case "FixedUpdate": trigger.OnFixed = Enable; break;
            case "Update": trigger.OnUpdate = Enable; break;
            default: trigger.OnLate = Enable; break;
        }
        Host.Run(3);
        Assert.True(fired);
        // Start must lead whichever phase did the enabling, so a hook called in the rest of that
        // frame cannot come before it.
        Assert.Equal("Start", late.Events[0]);
        Assert.Contains("Update", late.Events);
        Assert.Contains("LateUpdate", late.Events);
    }

    [Fact]
    public void A_component_disabled_in_the_pass_that_enabled_many_more_is_skipped_and_the_new_ones_update_from_the_next_frame()
    {
        Order.Clear();
        var a = new SceneObject("a").AddComponent<UpdatesBase>();
        a.Label = "a";
        var z = new SceneObject("z").AddComponent<UpdatesBase>();
        z.Label = "z";
        Host.Step();
        Order.Clear();
        // More new components than the phase's storage had room for, then one that was due later in the pass is disabled.
        a.During = () =>
        {
            // Cleared first, so the next frame does not create another 40 objects.
            a.During = null;
            for (var i = 0; i < 40; i++)
            {
                var n = new SceneObject($"n{i}").AddComponent<UpdatesBase>();
                n.Label = $"n{i}";
            }
            z.Enabled = false;
        };
        Host.Step();
        // z was due after a in this very pass and must be skipped, while the 40 newcomers must not
        // join a pass already under way.
        Assert.Equal(new[] { "a.Update" }, Order);
        Order.Clear();
        Host.Step();
        // The newcomers follow a in the order they were created, n0 to n39, and z stays out.
        Assert.Equal(new[] { "a.Update" }.Concat(Enumerable.Range(0, 40).Select(i => $"n{i}.Update")), Order);
    }
}

/// <summary>A component whose hooks are set by the test.</summary>
public sealed class ActionComponent : Component
{
    /// <summary>
    /// On an active object Awake runs inside AddComponent, so this has to be set beforehand, by
    /// creating the component and passing it in. OnUpdate can be set later, before the next frame.
    /// </summary>
    public Action<ActionComponent>? OnAwake;
    public Action? OnUpdate;
    protected internal override void Awake() => OnAwake?.Invoke(this);
    protected internal override void Update() => OnUpdate?.Invoke();
}
