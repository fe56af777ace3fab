using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>A placeholder that only the stage's author sees: it removes its object as soon as it is created.</summary>
public class PositionDummyView : Component
{
    protected override void Awake() => SceneObject.Destroy(SceneObject);
}
