/*
 * Checks a stage view against a headless engine host: when the shooter has to be mirrored, which
 * stage objects hear about moments of play, and how the stage is removed. A small builder makes a
 * root object with the view and a child marker for the player, and each test drives the view
 * directly. A recording component notes the calls it receives, so both the order and the absence
 * of calls can be asserted.
 */
using System.Numerics;
using App.Game.View;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Mathematics;

namespace Ricochet.Game.Tests.View;

public sealed class StageViewTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so
    /// no case sees another's scene objects.
    /// </summary>
    private readonly HeadlessHost _host = new(new EngineOptions { Log = new MemoryLog(), RethrowComponentExceptions = true });

    public void Dispose() => _host.Dispose();

    private sealed class Probe : Component, IStageObjectView
    {
        public readonly List<string> Calls = new();
        public void PlayStart() => Calls.Add("play");
        public void TouchStart() => Calls.Add("touch");
        public void WillShoot() => Calls.Add("shoot");
        public void OnHitBullet(Vector3 direction) => Calls.Add("hit");
    }

    private (StageView view, Transform marker) Stage()
    {
        var root = new SceneObject("Stage1");
        var view = root.AddComponent<StageView>();
        var marker = new SceneObject("player").Transform;
        marker.SetParent(root.Transform, false);
        view._playerPositionTransform = marker;
        return (view, marker);
    }

    /// <summary>
    /// The switch sits at 270 itself: 269.9 stays unmirrored. A yaw of -90 is the same turn as 270,
    /// so it must mirror although the number is negative.
    /// </summary>
    [Theory]
    [InlineData(270.0f, true)]
    [InlineData(269.9f, false)]
    [InlineData(300f, true)]
    [InlineData(-90f, true)]
    [InlineData(90f, false)]
    [InlineData(0f, false)]
    public void The_shooter_starts_mirrored_from_a_local_yaw_of_270(float yaw, bool mirrored)
    {
        var (view, marker) = Stage();
        marker.LocalRotation = Rotation.Euler(0f, yaw, 0f);
        Assert.Equal(mirrored, view.GetNeedPlayerReflect());
    }

    [Fact]
    public void Moments_of_play_reach_active_stage_objects_collected_at_play_start()
    {
        var (view, _) = Stage();
        var a = new SceneObject("a");
        a.Transform.SetParent(view.Transform);
        var pa = a.AddComponent<Probe>();
        var b = new SceneObject("b");
        b.Transform.SetParent(view.Transform);
        var pb = b.AddComponent<Probe>();
        // The probe is already attached when its object goes inactive, so its empty call list
        // shows that PlayStart passes over inactive objects.
        b.SetActive(false);

        // Before PlayStart nothing has been collected, so this touch must reach nobody.
        view.TouchStart();
        Assert.Empty(pa.Calls);
        view.PlayStart();
        view.TouchStart();
        view.WillShoot();
        Assert.Equal(new[] { "play", "touch", "shoot" }, pa.Calls);
        Assert.Empty(pb.Calls);
    }

    [Fact]
    public void Dispose_removes_the_stage_once()
    {
        var (view, _) = Stage();
        view.Dispose();
        _host.Step();
        Assert.True(view.SceneObject.IsDestroyed);
        // The object is already destroyed here; the test passes only if a second Dispose does not
        // throw.
        view.Dispose();
    }
}
