/*
 * Runs several counting components side by side, makes some of them throw from one chosen hook,
 * and checks that the others keep being called and that the log names the culprits. Each test
 * builds its own host rather than using EngineFixture, because the fixture rethrows hook
 * exceptions and would end the test at the first one. Calls are sampled before and after a run of
 * frames, so the checks rest on differences, not totals.
 */
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;

namespace Ricochet.Engine.Tests.Core;

/// <summary>A component whose update hook throws is reported and skipped; the rest of the pass still runs, every frame.</summary>
public sealed class HookFaultTests
{
    public enum Hook { Update, LateUpdate, FixedUpdate }

    private sealed class Counter : Component
    {
        public Hook Hook;
        public bool Throws;
        public bool DeactivatesFirst;
        public int Calls;

        protected internal override void Update() => Count(Hook.Update);
        protected internal override void LateUpdate() => Count(Hook.LateUpdate);
        protected internal override void FixedUpdate() => Count(Hook.FixedUpdate);

        private void Count(Hook hook)
        {
            if (hook != Hook) return;
            // Counted before anything can fail, so a throwing call still shows up in the total.
            // Deactivation comes next, so the exception leaves a component whose object is already
            // inactive.
            Calls++;
            if (DeactivatesFirst) SceneObject.SetActive(false);
            if (Throws) throw new InvalidOperationException($"{Name} failed");
        }
    }

    /// <summary>
    /// The arrays hold the indices of the throwing components: a lone one, the first, neighbours
    /// and the last.
    /// </summary>
    [Theory]
    [InlineData(Hook.Update, new[] { 1 })]
    [InlineData(Hook.LateUpdate, new[] { 0, 2 })]
    [InlineData(Hook.FixedUpdate, new[] { 0, 1, 3, 4 })]
    public void Components_after_a_throwing_one_still_update(Hook hook, int[] throwing)
    {
        var log = new MemoryLog();
        using var host = new HeadlessHost(new EngineOptions { Log = log });
        var counters = new List<Counter>();
        for (var i = 0; i < 5; i++)
        {
            var c = new SceneObject($"c{i}").AddComponent<Counter>();
            c.Hook = hook;
            c.Throws = throwing.Contains(i);
            counters.Add(c);
        }
        // The first frame is left out of the count because it runs no FixedUpdate, which would
        // leave those counters one call short.
        host.Step();
        var before = counters.Select(c => c.Calls).ToArray();
        const int Frames = 3;
        host.Run(Frames);

        for (var i = 0; i < counters.Count; i++) Assert.True(counters[i].Calls - before[i] >= Frames, $"c{i} ran {counters[i].Calls - before[i]} times in {Frames} frames");
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        Assert.All(throwing, i => Assert.Contains(errors, e => e.Message.Contains($"'c{i}'", StringComparison.Ordinal)
            && e.Message.Contains($"{hook}", StringComparison.Ordinal)));
        // Components that did not throw must not be blamed in the log.
        Assert.DoesNotContain(errors, e => Enumerable.Range(0, 5).Except(throwing).Any(i => e.Message.Contains($"'c{i}'", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(Hook.Update)]
    [InlineData(Hook.LateUpdate)]
    [InlineData(Hook.FixedUpdate)]
    public void A_component_that_deactivates_its_object_and_then_throws_is_named_and_the_pass_goes_on(Hook hook)
    {
        var log = new MemoryLog();
        using var host = new HeadlessHost(new EngineOptions { Log = log });
        var counters = new List<Counter>();
        for (var i = 0; i < 4; i++)
        {
            var c = new SceneObject($"c{i}").AddComponent<Counter>();
            c.Hook = hook;
            counters.Add(c);
        }
        host.Run(2);
        var before = counters.Select(c => c.Calls).ToArray();
        counters[1].DeactivatesFirst = counters[1].Throws = true;
        host.Run(3);

        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        var error = Assert.Single(errors);
        Assert.Contains($"Counter.{hook} on 'c1' threw", error.Message, StringComparison.Ordinal);
        // One call in three frames: the throwing call itself, after which the inactive object is
        // passed over. That is also why a single error is expected.
        Assert.Equal(1, counters[1].Calls - before[1]);
        foreach (var i in new[] { 0, 2, 3 }) Assert.True(counters[i].Calls - before[i] >= 3, $"c{i} ran {counters[i].Calls - before[i]} times in 3 frames");
    }
}
