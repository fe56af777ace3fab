/*
 * Registers builder callbacks with the engine's resources; each one receives an empty root object
 * and fits it with components and child objects. Register maps names to builders, and the private
 * builders share two helpers, Line for the drawn guide lines and HitSparks for the impact effect
 * of ball and bullets. The bullet and ball builders follow one pattern: body, trigger sphere and
 * path mover first, then the visuals, and last the view, which is handed references to the parts
 * it drives. The constants feed the builders, so a change there alters each object built
 * afterwards.
 */
using System.Numerics;
using App.Game.Const;
using App.Game.View;
using MorvaLib;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Physics;
using Ricochet.Engine.Rendering;

namespace Ricochet.Game.Content.Shots;

/// <summary>
/// Code templates of a shot: the guide-line manager with its four styles, the ball and the three bullets, and the
/// fireworks of a cleared stage.
/// </summary>
public static class ShotTemplates
{
    /// <summary>Flight speed of an ordinary bullet, units per second.</summary>
    public const float BulletSpeed = 16f;

    /// <summary>Flight speed of the ball, units per second.</summary>
    public const float BallSpeed = 12f;

    /// <summary>Drawn length of the short guide line.</summary>
    public const float ShortLength = 4f;

    /// <summary>Drawn length of the long guide line.</summary>
    public const float LongLength = 14f;

    /// <summary>Radius of a bullet's contact sphere.</summary>
    public const float BulletRadius = 0.14f;

    /// <summary>Radius of the ball.</summary>
    public const float BallRadius = 0.19f;

    /// <summary>
    /// One colour per ordinary bullet; Register wraps around when there are more bullets than
    /// colours.
    /// </summary>
    private static readonly Rgba[] BulletColors =
    {
        new(1f, 0.86f, 0.3f),
        new(0.55f, 0.95f, 1f),
        new(1f, 0.5f, 0.35f),
    };

    /// <summary>Registers the templates under their names in <see cref="TemplateNames"/>.</summary>
    public static void Register(EngineContext engine)
    {
        engine.Resources.RegisterTemplate(TemplateNames.GuideLineManager, BuildGuideLineManager);
        // Index 0 is the ball and has its own builder, which is why the loop below starts at 1.
        engine.Resources.RegisterTemplate(TemplateNames.Bullets[0], BuildBall);
        for (var i = 1; i < TemplateNames.Bullets.Length; i++)
        {
            // Bullet 1 takes colour 0, bullet 3 colour 2, and a bullet 4 would take colour 0
            // again. The variable is declared inside the loop, so each callback keeps its own
            // colour.
            var color = BulletColors[(i - 1) % BulletColors.Length];
            engine.Resources.RegisterTemplate(TemplateNames.Bullets[i], o => BuildBullet(o, color));
        }
        engine.Resources.RegisterTemplate(TemplateNames.ClearFireworks, BuildFireworks);
    }

    private static void BuildGuideLineManager(SceneObject root)
    {
        var manager = root.AddComponent<GuideLineManager>();
        // Indexed by the numeric value of kGuideLine, so its four members must cover 0 to 3; a new
        // style needs a larger array and an entry of its own.
        var lines = new SceneObject[4];
        lines[(int)kGuideLine.Short] = Line<GuideLineView>(root, "Short", 0.2f, v => v._Length = ShortLength);
        lines[(int)kGuideLine.Long] = Line<GuideLineView>(root, "Long", 0.17f, v => v._Length = LongLength);
        lines[(int)kGuideLine.Straight] = Line<GuideStraightLineView>(root, "Straight", 0.12f, _ => { });
        // The style without a line still gets an object, so that its slot in the array is not
        // null; it has a view but no renderer.
        var none = new SceneObject("None", root.Engine);
        none.Transform.SetParent(root.Transform, false);
        none.AddComponent<GuideNoneLineView>();
        lines[(int)kGuideLine.None] = none;
        manager._guideLineObjects = lines;
    }

    private static SceneObject Line<T>(SceneObject root, string name, float width, Action<T> configure) where T : Component, new()
    {
        var obj = new SceneObject(name, root.Engine);
        obj.Transform.SetParent(root.Transform, false);
        var renderer = obj.AddComponent<PolylineRenderer>();
        // Points are given in world coordinates, so moving the root does not shift a line that is
        // already drawn.
        renderer.UseWorldSpace = true;
        // A warm red reads against every location's colours (beige gym, blue sky, green mountain).
        renderer.StartWidth = width;
        // The line tapers to 60% of its start width, for example from 0.2 to 0.12 for the short
        // one, while its alpha falls to 0.6.
        renderer.EndWidth = width * 0.6f;
        renderer.StartColor = new Rgba(1f, 0.22f, 0.3f, 1f);
        renderer.EndColor = new Rgba(1f, 0.45f, 0.3f, 0.6f);
        // The view is added after the renderer on the same object, and configure then sets the
        // fields that differ between the styles.
        configure(obj.AddComponent<T>());
        return obj;
    }

    private static void BuildBullet(SceneObject root, Rgba color)
    {
        root.Tag = InspectorData.Tag.BulletBody;
        var body = root.AddComponent<Rigidbody>();
        // Kinematic, without gravity and with a trigger shape: the mover alone carries the bullet
        // along its path, and contacts are reported without pushing anything.
        body.IsKinematic = true;
        body.UseGravity = false;
        var shape = root.AddComponent<SphereCollider>();
        shape.Radius = BulletRadius;
        shape.IsTrigger = true;
        var mover = root.AddComponent<MoveAlongPositionsController>();
        mover.Speed = BulletSpeed;
        mover.NeedForward = true;
        mover._SmoothForward = 1f;

        var visual = new SceneObject("Visual", root.Engine);
        visual.Transform.SetParent(root.Transform, false);
        // Stretched along local Z, the direction of flight, since the mover turns the root to face
        // forward.
        visual.Transform.LocalScale = new Vector3(0.16f, 0.16f, 0.42f);
        visual.AddComponent<MeshRenderer>().Material = new Material(color, color);
        var trail = new SceneObject("Trail", root.Engine);
        trail.Transform.SetParent(root.Transform, false);
        // The half turn about Y points the spark cone backwards, so the trail streams out behind
        // the bullet. At 60 sparks a second living at most 0.3 s, about 18 exist at once.
        trail.Transform.LocalRotation = Rotation.Euler(0f, 180f, 0f);
        var sparks = trail.AddComponent<ParticleSystem>();
        sparks.Looping = true;
        sparks.PlayOnAwake = true;
        sparks.EmissionRate = 60f;
        sparks.LifetimeMin = 0.15f;
        sparks.LifetimeMax = 0.3f;
        sparks.SpeedMin = 0.2f;
        sparks.SpeedMax = 0.8f;
        sparks.SizeMin = 0.06f;
        sparks.SizeMax = 0.11f;
        sparks.ConeAngle = 12f;
        sparks.Look = ParticleLook.Soft;
        sparks.StartColor = color;
        sparks.ColorOverLifeEnd = new Rgba(1f, 1f, 1f, 0f);
        sparks.SizeOverLifeEnd = 0.2f;

        var view = root.AddComponent<BulletView>();
        view._DeadType = kDead.Blood;
        // The view gets the mover and the collider created above; replacing either component means
        // updating these references too.
        view._moveController = mover;
        view._contactShape = shape;
        view._hitParticles.Add(HitSparks(root, color));
    }

    private static void BuildBall(SceneObject root)
    {
        root.Tag = InspectorData.Tag.BulletBody;
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        // Gravity has no effect while the body is kinematic and the mover leads the ball; it
        // counts, like the mass, once the body is released.
        body.UseGravity = true;
        body.Mass = 0.6f;
        // Thrown off at the bounce, the ball is a small fast body: it collides continuously.
        body.ContinuousCollision = true;
        var shape = root.AddComponent<SphereCollider>();
        shape.Radius = BallRadius;
        shape.IsTrigger = true;
        var mover = root.AddComponent<MoveAlongPositionsController>();
        mover.Speed = BallSpeed;
        mover._UsePhysicsBody = true;

        var visual = new SceneObject("Visual", root.Engine);
        visual.Transform.SetParent(root.Transform, false);
        // Scaled to the diameter, 0.38, so that the drawn ball matches the contact sphere of
        // radius 0.19.
        visual.Transform.LocalScale = new Vector3(BallRadius * 2f, BallRadius * 2f, BallRadius * 2f);
        var ball = visual.AddComponent<MeshRenderer>();
        ball.Mesh = PrimitiveMesh.Sphere;
        ball.Material = new Material(new Rgba(0.95f, 0.48f, 0.13f));
        // Two flat discs at right angles form the seams. They are children of the scaled visual,
        // so 1.02 means 2% wider than the ball, just enough to show through its surface.
        foreach (var (angle, scale) in new[] { (0f, new Vector3(1.02f, 0.06f, 1.02f)), (90f, new Vector3(1.02f, 0.06f, 1.02f)) })
        {
            var seam = new SceneObject("Seam", root.Engine);
            seam.Transform.SetParent(visual.Transform, false);
            seam.Transform.LocalRotation = Rotation.Euler(angle, 0f, 0f);
            seam.Transform.LocalScale = scale;
            var r = seam.AddComponent<MeshRenderer>();
            r.Mesh = PrimitiveMesh.Cylinder;
            r.Material = new Material(new Rgba(0.2f, 0.1f, 0.05f));
        }

        var view = root.AddComponent<BulletBallView>();
        view._moveController = mover;
        view._contactShape = shape;
        // The ball's view also receives the body, which the bullets' view does not, because the
        // ball changes from following a path to moving by physics.
        view._physicsBody = body;
        view._hitParticles.Add(HitSparks(root, new Rgba(1f, 0.75f, 0.4f)));
    }

    /// <summary>
    /// Builds the spark burst as a child of the shot and returns it for the caller to put in its
    /// view's hit particles; 18 sparks start together and the last is gone after 0.45 s.
    /// </summary>
    private static ParticleSystem HitSparks(SceneObject root, Rgba color)
    {
        var obj = new SceneObject("HitSparks", root.Engine);
        obj.Transform.SetParent(root.Transform, false);
        var p = obj.AddComponent<ParticleSystem>();
        p.Duration = 0.4f;
        p.Shape = ParticleShape.Sphere;
        p.ShapeRadius = 0.05f;
        p.Bursts.Add(new ParticleBurst(0f, 18));
        p.LifetimeMin = 0.2f;
        p.LifetimeMax = 0.45f;
        p.SpeedMin = 2f;
        p.SpeedMax = 5f;
        p.SizeMin = 0.07f;
        p.SizeMax = 0.14f;
        p.Look = ParticleLook.Droplet;
        p.Additive = true;
        p.StretchBySpeed = 0.03f;
        p.Drag = 1f;
        p.StartColor = color;
        p.StartColor2 = Rgba.White;
        p.GravityModifier = 0.6f;
        p.ColorOverLifeEnd = new Rgba(1f, 1f, 1f, 0f);
        p.SizeOverLifeEnd = 0.3f;
        return p;
    }

    /// <summary>The clear celebration: confetti shot up in bursts, spinning and tumbling as it flutters down.</summary>
    private static void BuildFireworks(SceneObject root)
    {
        // Deactivated before the bursts are added, and not activated again here, so the bursts are
        // set up completely while the root is inactive.
        root.SetActive(false);
        Rgba[] palette =
        {
            new(0.95f, 0.25f, 0.35f), new(1f, 0.8f, 0.15f), new(0.25f, 0.7f, 1f),
            new(0.45f, 0.85f, 0.35f), new(0.75f, 0.4f, 0.95f), new(1f, 0.55f, 0.2f), new(1f, 1f, 1f),
        };
        // For i = 0, 1, 2 the bursts sit at x = −0.5, 0 and 0.5 and fire at 0, 0.2 and 0.4 s. With
        // lifetimes up to 4.4 s, the last piece can live until 4.8 s.
        for (var i = 0; i < 3; i++)
        {
            var burst = new SceneObject("Confetti" + i, root.Engine);
            burst.Transform.SetParent(root.Transform, false);
            // From below the spot, so that the pieces peak inside the view and rain down across it.
            burst.Transform.LocalPosition = new Vector3((i - 1f) * 0.5f, -3f, 0f);
            // Shot upwards, leaning outwards for the outer bursts.
            burst.Transform.LocalRotation = Rotation.Euler(-90f, (i - 1f) * 20f, 0f);
            var p = burst.AddComponent<ParticleSystem>();
            p.Duration = 4.5f;
            p.Look = ParticleLook.Paper;
            p.PaperAspect = 0.55f;
            p.Shape = ParticleShape.Cone;
            p.ConeAngle = 35f;
            p.ShapeRadius = 0.15f;
            p.Bursts.Add(new ParticleBurst(i * 0.2f, 45));
            p.LifetimeMin = 3.2f;
            p.LifetimeMax = 4.4f;
            p.SpeedMin = 4.5f;
            p.SpeedMax = 8f;
            p.Drag = 1.6f;
            p.GravityModifier = 0.35f;
            p.SpinMin = 200f;
            p.SpinMax = 720f;
            p.SizeMin = 0.16f;
            p.SizeMax = 0.24f;
            p.StartPalette = palette;
            p.ColorOverLifeDelay = 0.8f;
            p.ColorOverLifeEnd = new Rgba(1f, 1f, 1f, 0f);
            // Just above the 45 pieces of a burst; a burst larger than 48 needs a higher limit or
            // pieces will be missing.
            p.MaxParticles = 48;
        }
    }

}
