using System.Numerics;
using App.Game.View;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Physics;
using Ricochet.Engine.Rendering;
using static Ricochet.Game.Content.Characters.CharacterKit;

namespace Ricochet.Game.Content.Characters;

/// <summary>The carried guns and the ball, built in the hold space of an armed rig (+Z along the aim).</summary>
internal static class Weapons
{
    public static readonly Rgba Metal = new(0.18f, 0.19f, 0.21f);
    public static readonly Rgba Wood = new(0.5f, 0.3f, 0.15f);
    public static readonly Rgba Flash = new(1f, 0.85f, 0.3f);

    /// <summary>Hand grips on a long gun: trigger hand behind, the other on the fore-end.</summary>
    public static readonly HumanoidBuilder.Grips RifleGrips = new(new Vector3(0.04f, -0.1f, 0.3f), new Vector3(-0.02f, -0.08f, 0.62f));
    /// <summary>Both hands on a handgun held out.</summary>
    public static readonly HumanoidBuilder.Grips PistolGrips = new(new Vector3(0.05f, -0.08f, 0.56f), new Vector3(-0.05f, -0.09f, 0.54f));
    /// <summary>Both hands on the sides of the ball.</summary>
    public static readonly HumanoidBuilder.Grips BallGrips = new(new Vector3(0.2f, -0.12f, 0.46f), new Vector3(-0.2f, -0.12f, 0.46f));

    public enum Kind
    {
        Rifle,
        ScopedRifle,
        Silenced,
        Pistol,
    }

    /// <summary>A gun below the hold with its view and muzzle flash; the launcher marks the muzzle when <paramref name="launcher"/>.</summary>
    public static void Gun(CharacterRig rig, Kind kind, Rgba? body = null, bool launcher = true)
    {
        var hold = rig.Hold!;
        var gun = Node(hold, "Gun", new Vector3(0f, -0.04f, 0f));
        var metal = body ?? Metal;
        float muzzle;
        switch (kind)
        {
            case Kind.Pistol:
                Mesh(gun, "Slide", PrimitiveMesh.Box, new Vector3(0f, 0f, 0.6f), new Vector3(0.07f, 0.09f, 0.26f), metal);
                Mesh(gun, "Grip", PrimitiveMesh.Box, new Vector3(0f, -0.08f, 0.52f), new Vector3(0.06f, 0.14f, 0.07f), metal, Rotation.Euler(-15f, 0f, 0f));
                muzzle = 0.75f;
                break;
            case Kind.Silenced:
                Mesh(gun, "Body", PrimitiveMesh.Box, new Vector3(0f, 0f, 0.42f), new Vector3(0.08f, 0.11f, 0.46f), metal);
                Mesh(gun, "Stock", PrimitiveMesh.Box, new Vector3(0f, -0.04f, 0.1f), new Vector3(0.07f, 0.12f, 0.26f), metal);
                Mesh(gun, "Silencer", PrimitiveMesh.Cylinder, new Vector3(0f, 0.01f, 0.85f), new Vector3(0.08f, 0.42f, 0.08f), new Rgba(0.08f, 0.08f, 0.09f),
                    Rotation.Euler(90f, 0f, 0f));
                muzzle = 1.07f;
                break;
            default:
                Mesh(gun, "Stock", PrimitiveMesh.Box, new Vector3(0f, -0.04f, 0.12f), new Vector3(0.07f, 0.13f, 0.3f), Wood);
                Mesh(gun, "Body", PrimitiveMesh.Box, new Vector3(0f, 0f, 0.45f), new Vector3(0.08f, 0.12f, 0.4f), metal);
                Mesh(gun, "Magazine", PrimitiveMesh.Box, new Vector3(0f, -0.12f, 0.47f), new Vector3(0.06f, 0.16f, 0.08f), metal, Rotation.Euler(12f, 0f, 0f));
                Mesh(gun, "Barrel", PrimitiveMesh.Cylinder, new Vector3(0f, 0.02f, 0.85f), new Vector3(0.05f, 0.44f, 0.05f), Metal, Rotation.Euler(90f, 0f, 0f));
                if (kind == Kind.ScopedRifle)
                {
                    Mesh(gun, "Scope", PrimitiveMesh.Cylinder, new Vector3(0f, 0.11f, 0.46f), new Vector3(0.07f, 0.3f, 0.07f), new Rgba(0.1f, 0.1f, 0.1f),
                        Rotation.Euler(90f, 0f, 0f));
                }
                muzzle = 1.08f;
                break;
        }
        Finish(rig, gun, new Vector3(0f, 0.02f, muzzle), launcher, kind == Kind.Pistol ? PistolGrips.Right : RifleGrips.Right);
    }

    /// <summary>The ball held in both hands; it leaves the hands at each throw and the clip brings a new one.</summary>
    public static void Ball(CharacterRig rig)
    {
        var hold = rig.Hold!;
        var ball = Node(hold, "Ball", new Vector3(0f, -0.1f, 0.47f));
        Mesh(ball, "BallMesh", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(0.38f), new Rgba(0.98f, 0.5f, 0.1f));
        var seam = new Rgba(0.15f, 0.08f, 0.04f);
        // Seams as thin plates through the centre, seen edge-on from the side: a cross of lines on the ball.
        Mesh(ball, "SeamA", PrimitiveMesh.Box, Vector3.Zero, new Vector3(0.385f, 0.022f, 0.385f), seam);
        Mesh(ball, "SeamB", PrimitiveMesh.Box, Vector3.Zero, new Vector3(0.385f, 0.385f, 0.022f), seam);
        // Dropped at death, the ball rolls away on its own.
        var body = ball.AddComponent<Rigidbody>();
        body.Mass = 2f;
        body.IsKinematic = true;
        // A loose ball thrown by a blast is the smallest fast body of a stage: it collides continuously.
        body.ContinuousCollision = true;
        SphereShape(ball, 0.19f, Vector3.Zero);
        var view = ball.AddComponent<GunBallView>();
        rig.Gun = ball;
        rig.Root.AddComponent<HeldBallRefill>()._ball = ball;
        var launcher = Node(rig.AimAnchor!, "Launcher", new Vector3(0f, -0.1f, 0.47f));
        launcher.AddComponent<BulletLauncherView>();
        rig.Muzzle = launcher;
        view._launchParticles.Add(Objects.Effects.AsFlash(Burst(hold, "MuzzleFlash", new Vector3(0f, -0.1f, 0.6f), 10, new Rgba(1f, 0.95f, 0.7f), Flash,
            2.5f, 0.12f, 0.3f, 0f, ParticleShape.Cone)));
    }

    private static void Finish(CharacterRig rig, SceneObject gun, Vector3 muzzle, bool launcher, Vector3 grip)
    {
        // The gun is a limb of the ragdoll too: held by the trigger hand, it flops with the arm at death.
        var body = gun.AddComponent<Rigidbody>();
        body.Mass = 1.5f;
        body.IsKinematic = true;
        BoxShape(gun, new Vector3(0.08f, 0.14f, muzzle.Z * 0.9f), new Vector3(0f, 0f, muzzle.Z * 0.5f));
        var hand = rig.Root.Transform.FindDeep("ForeArmR");
        if (hand != null)
        {
            var joint = Socket(gun, hand.SceneObject, Vector3.UnitZ, 30f, -10f, 10f);
            joint.Anchor = grip - gun.Transform.LocalPosition;
        }
        var view = gun.AddComponent<GunView>();
        var flash = Objects.Effects.AsFlash(Burst(gun, "MuzzleFlash", muzzle, 14, new Rgba(1f, 0.95f, 0.6f), Flash, 3.5f, 0.16f, 0.18f, 0f, ParticleShape.Cone));
        view._launchParticles.Add(flash);
        rig.Gun = gun;
        if (!launcher) return;
        // The launcher hangs from the aiming pivot itself, so that the shooting kick does not shake the guide line.
        var marker = Node(rig.AimAnchor!, "Launcher", new Vector3(0f, muzzle.Y - 0.04f, muzzle.Z + 0.05f));
        marker.AddComponent<BulletLauncherView>();
        rig.Muzzle = marker;
    }
}
