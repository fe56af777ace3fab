using System.Numerics;
using Ricochet.Engine.Core;

namespace MorvaLib.EditorUtils;

/// <summary>A route made of the object's direct children: their world positions in child order.</summary>
public sealed class PathGenerator : Component
{
    /// <summary>Template of a route point.</summary>
    public Template? _PointTemplate;
    /// <summary>The route returns to its first point.</summary>
    public bool _Closed;

    public bool Closed => _Closed;

    public Vector3[] GetPoints()
    {
        var children = Transform.Children;
        var count = children.Count;
        if (count == 0) return Array.Empty<Vector3>();
        var points = new Vector3[_Closed ? count + 1 : count];
        for (var i = 0; i < count; i++) points[i] = children[i].Position;
        if (_Closed) points[count] = points[0];
        return points;
    }

    /// <summary>Adds a child built from the point template, named "Point"; without a template an empty object.</summary>
    public SceneObject AddPoint_FromEditor()
    {
        var point = _PointTemplate != null ? Engine.Instantiate(_PointTemplate, Transform) : NewChild();
        point.Name = "Point";
        return point;
    }

    private SceneObject NewChild()
    {
        var child = new SceneObject("Point", Engine);
        child.Transform.SetParent(Transform, false);
        return child;
    }
}
