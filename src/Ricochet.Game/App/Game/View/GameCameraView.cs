using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>The stage camera; its scene object is what the game shakes on every shot.</summary>
public class GameCameraView : Component
{
    /// <summary>The object the shot shake moves.</summary>
    public virtual SceneObject ShakeTarget => SceneObject;
}
