using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>A piece that joins parts of a stage; disposing it removes its object.</summary>
public class StageConnectorView : Component, IDisposable
{
    public void Dispose()
    {
        if (IsAlive) SceneObject.Destroy(SceneObject);
    }
}
