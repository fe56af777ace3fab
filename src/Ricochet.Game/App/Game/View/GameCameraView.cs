using MorvaLib.Helper;
using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>Sits on the in-game camera's object, which it shakes on every shot.</summary>
public class GameCameraView : Component
{
    /// <summary>Shakes the camera's own transform by <paramref name="strong"/>.</summary>
    public virtual void Shake(float strong) => ShakeHelper.Execute(SceneObject, strong, null);
}
