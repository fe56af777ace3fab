using Ricochet.Engine.Core;

namespace Ricochet.Engine.Physics;

/// <summary>Base of the collision shapes attached to scene objects.</summary>
public abstract class Collider : Component
{
}
