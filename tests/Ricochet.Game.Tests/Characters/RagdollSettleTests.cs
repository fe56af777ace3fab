using System.Numerics;
using App.Game.Const;
using App.Game.View;
using MorvaLib;
using Ricochet.Engine.Physics;
using Ricochet.Game.Content;

namespace Ricochet.Game.Tests.Characters;

/// <summary>Ragdolls of every template, pushed hard, come to rest on the floor in one piece.</summary>
public sealed class RagdollSettleTests
{
    public static TheoryData<string, float, float, bool> Pushes()
    {
        var data = new TheoryData<string, float, float, bool>();
        foreach (var name in TemplateNames.Players.Concat(TemplateNames.Enemies).Concat(TemplateNames.Rescuers))
        {
            data.Add(name, 1f, 0f, false);
            data.Add(name, -0.6f, 0.8f, false);
        }
        // A shooter mirrored to face the other way falls from its mirrored pose.
        foreach (var name in TemplateNames.Players) data.Add(name, -1f, 0.3f, true);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_pushed_ragdoll_lands_near_where_it_stood_with_its_joints_holding(string template, float x, float y, bool mirrored)
    {
        using var bench = new CharacterBench();
        var body = bench.Spawn(template);
        if (mirrored) body.GetComponent<IPlayerReflectView>()!.Setup(true);
        var start = body.Transform.Position;
        if (body.GetComponent<IRescuerView>() is { } hostage) hostage.OnHitAnything(new HitData(kDead.Blood, new Vector3(x, y, 0f)));
        else
        {
            var presenter = new App.Game.Presenter.StageTargetPresenter(new InGame.FakePathService());
            presenter.SetViewObject(body);
            body.GetComponent<IPlayerHitAnythingView>()!.OnHit(new HitData(kDead.Explosion, new Vector3(x, y, 0f)));
        }
        bench.Host.Run(240);

        var limbs = body.GetComponent<RagdollToggle>()!.Rigidbodies;
        foreach (var limb in limbs)
        {
            var p = limb.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{limb.Name} at {p}");
            // A dropped ball is free to roll away.
            if (limb.Name == "Ball") continue;
            Assert.True(Vector3.Distance(p, start) < 8f, $"{limb.Name} flew to {p}");
            Assert.True(p.Y > -0.3f, $"{limb.Name} sank through the floor to {p}");
            Assert.True(limb.Velocity.Length() < 1.5f, $"{limb.Name} still moves at {limb.Velocity}");
        }
        foreach (var joint in body.GetComponentsInChildren<Joint>())
        {
            // The pivot, seen from the limb and from the limb it hangs on, stays one point.
            var own = joint.Transform.TransformPoint(joint.Anchor);
            var other = joint.ConnectedBody!.Transform;
            var gap = Vector3.Distance(own, NearestPointOn(other, own));
            Assert.True(gap < 0.25f, $"{joint.Name} came apart from {other.Name} by {gap}");
        }
    }

    // The connected limb's pivot, or the limb's own end, whichever is nearer: joints sit at either.
    private static Vector3 NearestPointOn(Ricochet.Engine.Core.Transform limb, Vector3 point)
    {
        var shape = limb.SceneObject.GetComponent<Collider>();
        return shape != null ? shape.ClosestPoint(point) : limb.Position;
    }
}
