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

    /// <summary>
    /// Components of type T on <paramref name="obj"/> and every descendant whose own active flag and those of its
    /// ancestors up to <paramref name="obj"/> are set. Unlike the engine's look-up it also answers while the tree is
    /// still being activated (from a creation hook), when the descendants do not yet count as active.
    /// </summary>
    public static List<T> GetComponentsInActiveChildren<T>(this SceneObject obj) where T : class
    {
        var results = new List<T>();
        Collect(obj, results);
        return results;
    }

    /// <summary>The first component of type T found as <see cref="GetComponentsInActiveChildren{T}"/> finds them.</summary>
    public static T? GetComponentInActiveChildren<T>(this SceneObject obj) where T : class
    {
        var own = obj.GetComponent<T>();
        if (own != null) return own;
        foreach (var child in obj.Transform.Children)
        {
            if (!child.SceneObject.ActiveSelf) continue;
            var found = child.SceneObject.GetComponentInActiveChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    private static void Collect<T>(SceneObject obj, List<T> results) where T : class
    {
        obj.GetComponents(results);
        foreach (var child in obj.Transform.Children)
        {
            if (child.SceneObject.ActiveSelf) Collect(child.SceneObject, results);
        }
    }
}
