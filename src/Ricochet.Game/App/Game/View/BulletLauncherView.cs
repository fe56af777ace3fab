using System.Numerics;
using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>A marker on the shooter's gun: shots and guide paths start at its position, along its forward direction.</summary>
public class BulletLauncherView : Component, IBulletLauncherView
{
    public Vector3 GetLauncherPosition() => Transform.Position;

    public Vector3 GetForward()
    {
        var forward = Transform.Forward;
        var length = forward.Length();
        return length > 0f ? forward / length : Vector3.UnitZ;
    }
}
