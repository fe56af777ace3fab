using System.Numerics;
using App.Game.Const;
using App.Game.View;
using MorvaLib;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Physics;
using Ricochet.Engine.Rendering;
using static App.Game.Const.InspectorData;

namespace Ricochet.Game.Content.Shots;

/// <summary>
/// The shot templates: the ball ("Bullet/0"), the ordinary bullets ("Bullet/1" to "Bullet/3"), each with a trigger
/// contact shape on a kinematic body and a spark effect, and the guide-line manager with its four styles.
/// </summary>
public static class ShotTemplates
{
    /// <summary>Flight speed of shots, metres per second.</summary>
    public const float BulletSpeed = 22f;
    public const float BallSpeed = 16f;

    public static readonly Rgba LineColor = new(1f, 1f, 1f, 0.9f);

    /// <summary>Registers the shot templates that are not registered yet.</summary>
    public static void Register(EngineContext engine)
    {
        var resources = engine.Resources;
        if (resources.LoadTemplate(TemplateNames.Bullets[0]) == null) resources.RegisterTemplate(TemplateNames.Bullets[0], Ball);
        var tints = new[] { new Rgba(1f, 0.85f, 0.3f), new Rgba(1f, 0.65f, 0.2f), new Rgba(0.9f, 0.9f, 1f) };
        for (var i = 1; i < TemplateNames.Bullets.Length; i++)
        {
            var tint = tints[(i - 1) % tints.Length];
            if (resources.LoadTemplate(TemplateNames.Bullets[i]) == null) resources.RegisterTemplate(TemplateNames.Bullets[i], o => Bullet(o, tint));
        }
        if (resources.LoadTemplate(TemplateNames.GuideLineManager) == null) resources.RegisterTemplate(TemplateNames.GuideLineManager, GuideLine);
    }

    private static void Bullet(SceneObject root, Rgba tint)
    {
        root.Tag = Tag.BulletBody;
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var shape = root.AddComponent<SphereCollider>();
        shape.Radius = 0.16f;
        shape.IsTrigger = true;
        var mover = root.AddComponent<MoveAlongPositionsController>();
        mover.Speed = BulletSpeed;
        mover.NeedForward = true;
        mover._SmoothForward = 1f;
        var visual = Child(root, "Slug", Vector3.Zero);
        visual.Transform.LocalScale = new Vector3(0.16f, 0.16f, 0.42f);
        var mesh = visual.AddComponent<MeshRenderer>();
        mesh.Mesh = PrimitiveMesh.Sphere;
        mesh.Material = new Material(tint, tint) { Name = "Bullet" };
        var view = root.AddComponent<BulletView>();
        view._DeadType = kDead.Blood;
        view._moveController = mover;
        view._contactShape = shape;
        view._hitParticles.Add(Sparks(root, tint));
    }

    private static void Ball(SceneObject root)
    {
        root.Tag = Tag.BulletBody;
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = 0.6f;
        var shape = root.AddComponent<SphereCollider>();
        shape.Radius = 0.19f;
        shape.IsTrigger = true;
        var mover = root.AddComponent<MoveAlongPositionsController>();
        mover.Speed = BallSpeed;
        mover._UsePhysicsBody = true;
        var visual = Child(root, "BallMesh", Vector3.Zero);
        visual.Transform.LocalScale = new Vector3(0.38f);
        var mesh = visual.AddComponent<MeshRenderer>();
        mesh.Mesh = PrimitiveMesh.Sphere;
        mesh.Material = new Material(new Rgba(0.98f, 0.5f, 0.1f)) { Name = "Ball" };
        var view = root.AddComponent<BulletBallView>();
        view._moveController = mover;
        view._contactShape = shape;
        view._physicsBody = body;
        view._hitParticles.Add(Sparks(root, new Rgba(1f, 0.8f, 0.4f)));
    }

    private static ParticleSystem Sparks(SceneObject root, Rgba tint)
    {
        var obj = Child(root, "HitSparks", Vector3.Zero);
        var p = obj.AddComponent<ParticleSystem>();
        p.Duration = 0.2f;
        p.Bursts.Add(new ParticleBurst(0f, 16));
        p.Shape = ParticleShape.Sphere;
        p.SpeedMin = 2f;
        p.SpeedMax = 5f;
        p.LifetimeMin = 0.15f;
        p.LifetimeMax = 0.35f;
        p.SizeMin = 0.06f;
        p.SizeMax = 0.14f;
        p.StartColor = Rgba.White;
        p.StartColor2 = tint;
        p.SizeOverLifeEnd = 0.2f;
        p.ColorOverLifeEnd = tint.WithAlpha(0f);
        return p;
    }

    private static void GuideLine(SceneObject root)
    {
        var manager = root.AddComponent<GuideLineManager>();
        var shortLine = Line(root, "Short", 0.12f);
        shortLine.AddComponent<GuideLineView>()._Length = 4.5f;
        var longLine = Line(root, "Long", 0.12f);
        longLine.AddComponent<GuideLineView>()._Length = 14f;
        var straight = Line(root, "Straight", 0.08f);
        straight.AddComponent<GuideStraightLineView>();
        var none = Child(root, "None", Vector3.Zero);
        none.AddComponent<GuideNoneLineView>();
        manager._guideLineObjects = new[] { shortLine, longLine, straight, none };
    }

    private static SceneObject Line(SceneObject root, string name, float width)
    {
        var obj = Child(root, name, Vector3.Zero);
        var line = obj.AddComponent<PolylineRenderer>();
        line.StartWidth = width;
        line.EndWidth = width * 0.4f;
        line.StartColor = LineColor;
        line.EndColor = LineColor.WithAlpha(0.25f);
        return obj;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = position;
        return obj;
    }
}
