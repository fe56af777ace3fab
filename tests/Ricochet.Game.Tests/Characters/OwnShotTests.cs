using System.Numerics;
using App.Core.Const;
using App.Game.Const;
using App.Game.Presenter;
using App.Game.View;
using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Physics;

namespace Ricochet.Game.Tests.Characters;

/// <summary>A shot leaving the gun never touches the shooter who fired it, at any aim and facing either way.</summary>
public sealed class OwnShotTests
{
    // Open space: nothing for a shot to come back from, and the enemy above, beyond the reach of a shot fired straight up.
    private const string OpenStage = """
        { "player": { "x": 0, "y": 0 },
          "enemies": [ { "x": 0, "y": 60, "yaw": 270 } ],
          "walls": [] }
        """;

    public static TheoryData<kPlayerType, bool> ShootersBothWays()
    {
        var data = new TheoryData<kPlayerType, bool>();
        foreach (var player in new[] { kPlayerType.Basket, kPlayerType.Solider, kPlayerType.Hunter, kPlayerType.Hitman })
        {
            data.Add(player, false);
            data.Add(player, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShootersBothWays))]
    public void No_shot_touches_its_own_shooter_at_any_aim(kPlayerType player, bool mirrored)
    {
        using var w = new StageWorld(91, player, kEnemyType.Soldier, OpenStage);
        Assert.True(w.RunUntil(() => w.Game.Status == Define.kInGameStatus.Playing, 60) >= 0, "the stage never started");
        var shooter = w.All().First(o => o.GetComponent<TouchRotationView>() != null);
        var anchor = shooter.GetComponent<TouchRotationView>()!._rotationTarget!;
        var reflect = shooter.GetComponent<IPlayerReflectView>()!;
        if (mirrored) reflect.On();
        else reflect.Off();

        var touched = new List<string>();
        for (var pitch = -90; pitch <= 90; pitch += 5)
        {
            // Positive pitch about the anchor's X axis lowers the aim.
            anchor.LocalRotation = Rotation.Euler(pitch, 0f, 0f);
            w.Host.Step();
            var before = Bullets(w).ToHashSet();
            w.Shooter.Tap();
            var bullet = Bullets(w).Single(b => !before.Contains(b));
            using var sub = bullet.ObservableOnHit.Subscribe(shape =>
            {
                if (IsPartOf(shape.SceneObject, shooter)) touched.Add($"{pitch}° {shape.SceneObject.Name} ({shape.SceneObject.Tag})");
            });
            // Well past the moment contacts come back on and the shot has left the shooter's reach.
            w.Host.Run(30);
            if (w.Shooter.Status == StageTargetPresenter.kStatus.Playing) continue;
            touched.Add($"{pitch}°: the shooter is {w.Shooter.Status}");
            break;
        }
        Assert.Empty(touched);
    }

    private static IEnumerable<BulletView> Bullets(StageWorld w) =>
        w.All().Select(o => o.GetComponent<BulletView>()).OfType<BulletView>();

    private static bool IsPartOf(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (t == root.Transform) return true;
        }
        return false;
    }
}
