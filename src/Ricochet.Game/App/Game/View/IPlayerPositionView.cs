using System.Numerics;

namespace App.Game.View;

/// <summary>A character's world position and forward direction.</summary>
public interface IPlayerPositionView
{
    Vector3 GetPosition();

    Vector3 GetForward();
}
