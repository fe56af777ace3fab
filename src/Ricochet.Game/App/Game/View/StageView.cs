using System.Numerics;
using App.Game.Const;
using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>
/// The root of a stage piece: its gun kind, where the shooter stands (and whether it starts mirrored), the stand points
/// of the enemies and hostages the game places, and the stage objects below it, which it tells about the moments of play.
/// </summary>
public sealed class StageView : Component, IStageView
{
    private readonly List<IStageObjectView> _stageObjects = new();

    public kGun _GunType { get; set; } = kGun.Normal;
    public Transform? _playerPositionTransform { get; set; }
    public Transform[] _enemyPositionTransforms { get; set; } = Array.Empty<Transform>();
    public Transform[] _rescurePositionTransforms { get; set; } = Array.Empty<Transform>();

    /// <summary>Yaw (degrees, read back in [0, 360)) from which the shooter starts mirrored.</summary>
    public const float ReflectYaw = 270.0f;

    public Transform transform => Transform;
    public kGun GunType => _GunType;

    T[] IStageView.GetComponentsInChildren<T>() => SceneObject.GetComponentsInChildren<T>();

    public void PlayStart()
    {
        _stageObjects.Clear();
        SceneObject.GetComponentsInChildren(_stageObjects);
        foreach (var o in _stageObjects) o.PlayStart();
    }

    public void TouchStart()
    {
        foreach (var o in _stageObjects) o.TouchStart();
    }

    public void WillShoot()
    {
        foreach (var o in _stageObjects) o.WillShoot();
    }

    public Vector3 GetPlayerPosition() => (_playerPositionTransform ?? Transform).Position;

    public bool GetNeedPlayerReflect() => _playerPositionTransform != null && _playerPositionTransform.LocalEulerAngles.Y >= ReflectYaw;

    public Transform[] GetEnemyStandTransforms() => _enemyPositionTransforms;

    public Transform[] GetRescuerStandTransforms() => _rescurePositionTransforms;

    public void Dispose()
    {
        if (IsAlive) SceneObject.Destroy(SceneObject);
    }
}
