using System.Numerics;
using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>
/// A character's guide line: the predicted path of its shot, drawn while the shooter aims. It keeps the points of
/// the line being shown; the look of the line is given by the line child <see cref="_lineObject"/> when there is one.
/// Each character gets its own instance from the template resource "GuideLineManager".
/// </summary>
public class GuideLineManager : Component
{
    /// <summary>Child object that draws the line; shown while the line is shown. Optional.</summary>
    internal SceneObject? _lineObject;

    private Vector3[] _path = Array.Empty<Vector3>();
    private bool _isShown;

    /// <summary>The points of the line last drawn.</summary>
    public IReadOnlyList<Vector3> Path => _path;

    /// <summary>True while the line is shown.</summary>
    public bool IsShown => _isShown;

    /// <summary>Shows the guide line along <paramref name="path"/>.</summary>
    public virtual void Draw(Vector3[] path)
    {
        _path = path;
        _isShown = true;
        _lineObject?.SetActive(true);
    }

    /// <summary>Hides the guide line.</summary>
    public virtual void Hide()
    {
        _isShown = false;
        _lineObject?.SetActive(false);
    }
}
