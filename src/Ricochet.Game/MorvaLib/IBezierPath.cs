using System.Numerics;

namespace MorvaLib;

/// <summary>A bezier-path component: the vertices of its sampled curve, in order, in world coordinates.</summary>
public interface IBezierPath
{
    Vector3[] GetWorldVertices();
}
