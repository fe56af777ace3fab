using System.Numerics;
using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>
/// A marker that follows the touch (screen pixels) while the show-finger option is on, for screen recordings.
/// <see cref="_marker"/> is the marker object; it is placed at the touch position.
/// </summary>
public class DebugFingerView : Component
{
    /// <summary>The marker's object.</summary>
    internal SceneObject? _marker;

    /// <summary>Shows the marker at <paramref name="touchPosition"/>.</summary>
    public virtual void Touch(Vector3 touchPosition)
    {
        if (_marker == null) return;
        _marker.Transform.Position = touchPosition;
        _marker.SetActive(true);
    }

    public virtual void Hide() => _marker?.SetActive(false);
}
