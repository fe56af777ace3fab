using Ricochet.Engine.Scenes;

namespace Ricochet.Engine.Core;

/// <summary>
/// A named node of a scene: a <see cref="Core.Transform"/>, a tag, a layer index, an active flag and components.
/// Created in the active scene of the ambient <see cref="EngineContext"/>.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    public SceneObject(string name = "SceneObject") : this(name, EngineContext.Current) { }

    public SceneObject(string name, EngineContext engine) : this(name, engine, false) { }

    internal SceneObject(string name, EngineContext engine, bool underConstruction)
    {
        UnderConstruction = underConstruction;
        Name = name;
        Engine = engine;
        Transform = new Transform(this);
        engine.Scenes.CreationScene.AddRoot(this);
        ApplyActivity();
    }

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public EngineContext Engine { get; }
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }

    /// <summary>Physics layer index, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layer index must be 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            Engine.LayerVersion++;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when <see cref="Layer"/> changes (physics keeps its filters in step).</summary>
    internal event Action<SceneObject>? LayerChanged;

    public bool ActiveSelf => _activeSelf;

    /// <summary>True while this object and every ancestor are active, it is not destroyed and not under construction.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>True once <see cref="Destroy(SceneObject, float)"/> was asked for; the object goes at the end of the frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>Objects being built by a template count as inactive until the build completes.</summary>
    internal bool UnderConstruction { get; set; }

    internal int ActivationEpoch { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActivityMaybeChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component built by the caller. Its creation hook runs at once when the object is active.</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (component.SceneObjectOrNull != null) throw new InvalidOperationException("The component is already attached.");
        component.Attach(this);
        _components.Add(component);
        if (ActiveInHierarchy)
        {
            component.RunAwake();
            if (component.Enabled && !component.IsDestroyed && ActiveInHierarchy) component.RunEnable();
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>First component of type T on this object or a descendant, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Keeps this root object alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        var root = Transform.Root.SceneObject;
        if (root.Transform.Parent == null) root.MoveToScene(Engine.Scenes.DontDestroyOnLoadScene);
    }

    /// <summary>Destroys the object, its components and its children at the end of the frame (or after a delay in game seconds).</summary>
    public static void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.Engine.ScheduleDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys a single component at the end of the frame; its object stays.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed || component.SceneObjectOrNull == null) return;
        component.SceneObject.Engine.ScheduleDestroy(component);
    }

    public override string ToString() => Name;

    internal void MoveToScene(Scene? scene)
    {
        if (Scene == scene) return;
        if (Transform.Parent == null)
        {
            Scene?.RemoveRoot(this);
            scene?.AddRoot(this);
        }
        SetSceneRecursive(scene);
    }

    internal void SetSceneDirect(Scene? scene) => SetSceneRecursive(scene);

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.SetSceneRecursive(scene);
    }

    internal void OnHierarchyActivityMaybeChanged(bool wasActive) => ApplyActivity();

    private bool ComputeActiveInHierarchy()
    {
        if (IsDestroyed || UnderConstruction || !_activeSelf) return false;
        var parent = Transform.Parent;
        return parent == null || parent.SceneObject.ActiveInHierarchy;
    }

    /// <summary>Recomputes activity top-down and runs the enable or disable hooks of every object that changed.</summary>
    internal void ApplyActivity()
    {
        var now = ComputeActiveInHierarchy();
        if (now == ActiveInHierarchy) return;
        {
            ActiveInHierarchy = now;
            if (now)
            {
                for (var i = 0; i < _components.Count; i++)
                {
                    var c = _components[i];
                    if (c.IsDestroyed) continue;
                    c.RunAwake();
                    if (!ActiveInHierarchy) return;
                    if (c.Enabled && !c.IsDestroyed) c.RunEnable();
                }
            }
            else
            {
                ActivationEpoch++;
                for (var i = 0; i < _components.Count; i++)
                {
                    var c = _components[i];
                    if (c.IsEnabledAndRegistered) c.RunDisable();
                }
            }
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.ApplyActivity();
    }

    /// <summary>Runs the disable and destroy hooks of the subtree, children first, and detaches it.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        var children = Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--) children[i].SceneObject.DestroyNow();

        if (ActiveInHierarchy)
        {
            ActiveInHierarchy = false;
            ActivationEpoch++;
            for (var i = 0; i < _components.Count; i++)
            {
                if (_components[i].IsEnabledAndRegistered) _components[i].RunDisable();
            }
        }
        IsDestroyed = true;
        for (var i = _components.Count - 1; i >= 0; i--) _components[i].RunDestroy();
        _components.Clear();
        if (Transform.Parent == null) Scene?.RemoveRoot(this);
        Transform.DetachForDestroy();
        Scene = null;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);
}
