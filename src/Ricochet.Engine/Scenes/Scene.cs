using Ricochet.Engine.Core;

namespace Ricochet.Engine.Scenes;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => _roots;
    public int RootCount => _roots.Count;

    public SceneObject[] GetRootObjects() => _roots.ToArray();

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
        obj.SetSceneDirect(this);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    public override string ToString() => Name;
}

public enum LoadSceneMode
{
    /// <summary>Unload every loaded scene (objects marked to survive stay) and load this one.</summary>
    Single,
    /// <summary>Load this scene beside the ones already loaded.</summary>
    Additive,
}
