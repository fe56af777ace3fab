using System.Numerics;

namespace App.Game.View;

/// <summary>Where guide paths and shot paths start.</summary>
public interface IBulletLauncherView
{
    /// <summary>World position from which paths start.</summary>
    Vector3 GetLauncherPosition();

    /// <summary>Unit direction in which paths start.</summary>
    Vector3 GetForward();
}
