/*
 * Kills characters through their hit views or a presenter, then inspects materials, blood, limb
 * velocities and the whole-body shape. Players and enemies get a presenter attached before the
 * blow, by SpawnBound or SetViewObject, while rescuers take it on IRescuerView directly.
 * Velocities are read straight after the blow, before a step can let gravity or contacts change
 * them. Removed components are checked after a step, once their destruction has gone through.
 */
using System.Numerics;
using App.Game.Const;
using App.Game.View;
using MorvaLib;
using Ricochet.Engine.Physics;
using Ricochet.Engine.Rendering;
using Ricochet.Game.Content;

namespace Ricochet.Game.Tests.Characters;

/// <summary>How characters die through their real views: blood or charring, the ragdoll and its push, what is removed.</summary>
public sealed class DeathTests
{
    /// <summary>
    /// Pairs each player and enemy with each kDead value. A value added to the enum is tested
    /// without further work and is expected to bleed, because only Explosion counts as charring.
    /// </summary>
    public static TheoryData<string, kDead> Deaths()
    {
        var data = new TheoryData<string, kDead>();
        foreach (var name in TemplateNames.Players.Concat(TemplateNames.Enemies))
        {
            foreach (var dead in Enum.GetValues<kDead>()) data.Add(name, dead);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Deaths))]
    public void An_explosion_chars_without_blood_and_any_other_death_bleeds_without_charring(string template, kDead dead)
    {
        using var bench = new CharacterBench();
        var (body, presenter) = bench.SpawnBound(template);
        var renderers = body.GetComponentsInChildren<MeshRenderer>();
        var charred = body.GetComponent<Charred>()!._CharredMaterial;
        var blood = body.GetComponent<PlayerDeadView>()!._particles;
        // On an empty set both All checks on the blood below would be true at once, and one
        // assertion would fail for a misleading reason.
        Assert.NotEmpty(blood);
        Assert.DoesNotContain(renderers, r => r.Materials.Contains(charred));

        body.GetComponent<IPlayerHitAnythingView>()!.OnHit(new HitData(dead, Vector3.UnitX));
        bench.Host.Step();

        var explosion = dead == kDead.Explosion;
        var ignored = body.GetComponent<Charred>()!._IgnoreRendererNames;
        // Ignored renderers keep their own materials even in an explosion, so they are left out
        // before the comparison.
        renderers = renderers.Where(r => !ignored.Contains(r.Name)).ToArray();
        // One check is not enough. If a Blood death charred three renderers out of four, "all
        // charred" would be false as expected, and only the next line, which wants none charred,
        // would fail. The blood is checked in the same two-sided way.
        Assert.Equal(explosion, renderers.All(r => r.Materials.All(m => m == charred)));
        Assert.Equal(!explosion, renderers.All(r => !r.Materials.Contains(charred)));
        Assert.Equal(!explosion, blood.All(p => p.IsRunning));
        Assert.Equal(explosion, blood.All(p => !p.IsRunning));
        Assert.True(body.GetComponent<RagdollToggle>()!.IsRagdoll);
    }

    [Theory]
    [InlineData("Enemy/Soldier", 1f, 0f, 0f)]
    [InlineData("Enemy/Lion", 0.6f, 0.8f, 0f)]
    [InlineData("Player/Hitman", -1f, 0f, 0f)]
    [InlineData("Rescuer/1", 0f, 0f, 1f)]
    public void Every_limb_is_pushed_along_the_blow_by_ten_times_its_direction(string template, float x, float y, float z)
    {
        using var bench = new CharacterBench();
        var body = bench.Spawn(template);
        var ragdoll = body.GetComponent<RagdollToggle>()!;
        var direction = new Vector3(x, y, z);
        if (body.GetComponent<IRescuerView>() is { } hostage) hostage.OnHitAnything(new HitData(kDead.Blood, direction));
        else
        {
            var presenter = new App.Game.Presenter.StageTargetPresenter(new InGame.FakePathService());
            presenter.SetViewObject(body);
            body.GetComponent<IPlayerHitAnythingView>()!.OnHit(new HitData(kDead.Clash, direction));
        }

        Assert.NotEmpty(ragdoll.Rigidbodies);
        foreach (var limb in ragdoll.Rigidbodies)
        {
            // The push acts as an impulse, so speed falls with mass: for the direction (0.6, 0.8,
            // 0) a limb of mass 2 should move at (3, 4, 0).
            var expected = direction * 10f / limb.Mass;
            Assert.True(Vector3.Distance(expected, limb.Velocity) < 1e-3f, $"{limb.Name}: {limb.Velocity}, expected {expected}");
        }
    }

    [Fact]
    public void A_forced_death_drops_the_ragdoll_without_a_push_and_removes_the_whole_body_shape()
    {
        using var bench = new CharacterBench();
        var (body, presenter) = bench.SpawnBound("Enemy/Agent");
        var wholeBody = body.GetComponent<Rigidbody>()!;
        var shape = body.GetComponent<Collider>()!;
        presenter.ForceDead();
        // The shape is off as soon as ForceDead returns, though it is destroyed only by the step
        // below. Between the two it must already be out of play.
        Assert.False(shape.Enabled);
        Assert.All(body.GetComponent<RagdollToggle>()!.Rigidbodies, b => Assert.Equal(Vector3.Zero, b.Velocity));
        bench.Host.Step();
        Assert.True(wholeBody.IsDestroyed);
        Assert.True(shape.IsDestroyed);
    }

    [Fact]
    public void A_character_without_a_whole_body_rigid_body_dies_the_same_way()
    {
        using var bench = new CharacterBench();
        var (body, presenter) = bench.SpawnBound("Enemy/Bear");
        var dead = body.GetComponent<PlayerDeadView>()!;
        SceneObjectDestroy(body.GetComponent<Rigidbody>()!);
        bench.Host.Step();
        // Cleared after the destruction has gone through, so the view meets a plain null here and
        // not a reference to a destroyed component.
        dead._bodyRigidbody = null;

        body.GetComponent<IPlayerHitAnythingView>()!.OnHit(new HitData(kDead.Blood, Vector3.UnitX));
        bench.Host.Step();
        // The whole-body shape must go even when there is no rigid body to remove along with it.
        Assert.Null(body.GetComponent<Collider>());
        Assert.True(body.GetComponent<RagdollToggle>()!.IsRagdoll);
        Assert.All(dead._particles, p => Assert.True(p.IsRunning));
        Assert.Equal(App.Game.Presenter.StageTargetPresenter.kStatus.Dead, presenter.Status);
    }

    [Fact]
    public void The_dead_fall_on_the_floor_and_stay_out_of_bullets_way()
    {
        using var bench = new CharacterBench();
        var (body, _) = bench.SpawnBound("Enemy/Gorilla");
        var hips = body.Transform.FindDeep("Hips")!;
        var standing = hips.Position.Y;
        body.GetComponent<IPlayerHitAnythingView>()!.OnHit(new HitData(kDead.Blood, Vector3.UnitX));
        bench.Host.Run(120);
        // The bench floor is 1 high and centred at -0.5, so its top is at 0. The hips must drop by
        // at least 0.1 and stay above that.
        Assert.InRange(hips.Position.Y, 0f, standing - 0.1f);
        // The limbs carry no tag: a bullet passing the body flies on.
        Assert.All(body.GetComponent<RagdollToggle>()!.Colliders, c => Assert.Equal("Untagged", c.Tag));
    }

    private static void SceneObjectDestroy(Rigidbody body)
    {
        body.Enabled = false;
        Ricochet.Engine.Core.SceneObject.Destroy(body);
    }
}
