using System.Numerics;
using App.Game.Const;
using App.Game.View;
using Ricochet.Engine.Animation;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Game.Content.Stages;

namespace Ricochet.Game.Content.Objects;

/// <summary>Characters authored into a stage: standing enemies, enemies that walk a route, and hostages.</summary>
internal static class Characters
{
    /// <summary>An enemy of the piece's type (Soldier when not given) standing at the piece, turned by its yaw.</summary>
    public static void Enemy(SceneObject root, StageObjectPiece piece)
    {
        var enemy = Character(root, root, piece, "enemy");
        if (enemy == null) return;
        enemy.Transform.LocalPosition = piece.Position;
        enemy.Transform.LocalRotation = Rotation.Euler(0f, piece.Yaw, 0f);
        enemy.AddComponent<FindEnemyView>();
    }

    /// <summary>An enemy that walks the piece's route from play start, facing where it goes, and stops where it dies.</summary>
    public static void MoveHuman(SceneObject root, StageObjectPiece piece)
    {
        var walker = Parts.Child(root, "MoveHuman", piece.Position);
        walker.Transform.LocalRotation = Rotation.Euler(0f, piece.Yaw, 0f);
        var enemy = Character(root, walker, piece, "moveHuman");
        if (enemy == null)
        {
            SceneObject.Destroy(walker);
            return;
        }
        enemy.Transform.LocalPosition = Vector3.Zero;
        enemy.Transform.LocalRotation = Quaternion.Identity;
        walker.AddComponent<FindEnemyView>();
        var view = walker.AddComponent<MoveHumanView>();
        (view._moveController, view._pathProvider) = Routes.Attach(root, walker, piece, StageObjects.DefaultWalkSpeed, physicsBody: false, faceMotion: true);
        view._animator = enemy.GetComponentInChildren<Animator>(true);
    }

    /// <summary>
    /// A hostage standing at the piece, turned by its yaw. Hostages of one stage take the hostage looks in turn, in the
    /// order the stage file lists them.
    /// </summary>
    public static void Rescuer(SceneObject root, StageObjectPiece piece)
    {
        var names = TemplateNames.Rescuers;
        if (names.Length == 0)
        {
            root.Engine.Log.Error($"[Stage] {root.Name}: no hostage templates are registered");
            return;
        }
        var name = names[root.GetComponentsInChildren<IRescuerView>(true).Length % names.Length];
        var template = root.Engine.Resources.LoadTemplate(name);
        if (template == null)
        {
            root.Engine.Log.Error(FormattableString.Invariant(
                $"[Stage] {root.Name}: the rescuer at ({piece.Position.X}, {piece.Position.Y}) needs the template '{name}', which is not registered"));
            return;
        }
        var hostage = root.Engine.Instantiate(template, root.Transform);
        hostage.Transform.LocalPosition = piece.Position;
        hostage.Transform.LocalRotation = Rotation.Euler(0f, piece.Yaw, 0f);
    }

    private static SceneObject? Character(SceneObject root, SceneObject parent, StageObjectPiece piece, string kind)
    {
        var type = piece.Enemy ?? kEnemyType.Soldier;
        var index = (int)type;
        var name = index >= 0 && index < TemplateNames.Enemies.Length ? TemplateNames.Enemies[index] : type.ToString();
        var template = root.Engine.Resources.LoadTemplate(name);
        if (template == null)
        {
            root.Engine.Log.Error(FormattableString.Invariant(
                $"[Stage] {root.Name}: the {kind} at ({piece.Position.X}, {piece.Position.Y}) needs the template '{name}', which is not registered"));
            return null;
        }
        return root.Engine.Instantiate(template, parent.Transform);
    }
}
