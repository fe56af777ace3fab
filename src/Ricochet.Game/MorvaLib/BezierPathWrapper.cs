using System.Numerics;

namespace MorvaLib;

/// <summary>The route given by the bezier-path component on the same object (none: an empty route).</summary>
public sealed class BezierPathWrapper : AbstractPathProvider
{
    public override Vector3[] GetPath() => GetComponent<IBezierPath>()?.GetWorldVertices() ?? Array.Empty<Vector3>();
}
