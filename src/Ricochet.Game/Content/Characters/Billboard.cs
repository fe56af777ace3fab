using Ricochet.Engine.Core;
using Ricochet.Engine.Rendering;

namespace Ricochet.Game.Content.Characters;

/// <summary>Keeps its object turned like the camera, so that its −Z side always faces the viewer.</summary>
public sealed class Billboard : Component
{
    protected override void LateUpdate()
    {
        var camera = RenderWorld.Of(Engine).MainCamera;
        if (camera != null) Transform.Rotation = camera.Transform.Rotation;
    }
}
