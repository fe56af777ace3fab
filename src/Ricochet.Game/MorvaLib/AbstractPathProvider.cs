using System.Numerics;
using Ricochet.Engine.Core;

namespace MorvaLib;

/// <summary>A source of the route of a moving stage object.</summary>
public abstract class AbstractPathProvider : Component
{
    public abstract Vector3[] GetPath();
}
