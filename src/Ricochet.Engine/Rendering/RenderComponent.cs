using Ricochet.Engine.Core;

namespace Ricochet.Engine.Rendering;

/// <summary>A component the backend draws: listed in the engine's <see cref="RenderWorld"/> while enabled.</summary>
public abstract class RenderComponent : Component
{
    protected internal override void OnEnable() => Register(RenderWorld.Of(Engine));
    protected internal override void OnDisable() => Unregister(RenderWorld.Of(Engine));

    protected abstract void Register(RenderWorld world);
    protected abstract void Unregister(RenderWorld world);
}
