using Ricochet.Engine.Core;

namespace MorvaLib.Extensions;

/// <summary>Scene-object helpers.</summary>
public static class SceneObjectExtensions
{
    /// <summary>Destroys every direct child of <paramref name="obj"/>; they go at the end of the frame.</summary>
    public static void RemoveAllChildren(this SceneObject obj)
    {
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) SceneObject.Destroy(children[i].SceneObject);
    }
}
