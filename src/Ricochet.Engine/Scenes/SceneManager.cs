using Ricochet.Engine.Core;

namespace Ricochet.Engine.Scenes;

/// <summary>
/// Scenes registered by name (code definitions), loaded by replacing or adding, asynchronously: a request
/// completes at the end of the frame, in request order. New objects go to the active scene (or to the
/// scene being built). Objects marked to survive live in a scene of their own that is never unloaded.
/// </summary>
public sealed class SceneManager
{
    public const string DontDestroyOnLoadName = "DontDestroyOnLoad";

    private readonly EngineContext _engine;
    private readonly Dictionary<string, Action<Scene>> _definitions = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly Queue<(SceneOperation Op, bool Load, LoadSceneMode Mode, Scene? Target)> _pending = new();
    private Scene? _building;
    private int _nextHandle = 1;

    internal SceneManager(EngineContext engine)
    {
        _engine = engine;
        DontDestroyOnLoadScene = new Scene(DontDestroyOnLoadName, 0) { IsLoaded = true };
        var initial = new Scene("Untitled", _nextHandle++) { IsLoaded = true };
        _loaded.Add(initial);
        ActiveScene = initial;
    }

    public Scene ActiveScene { get; private set; }
    public Scene DontDestroyOnLoadScene { get; }

    /// <summary>Loaded scenes, not counting the one that holds surviving objects.</summary>
    public int SceneCount => _loaded.Count;
    public Scene GetSceneAt(int index) => _loaded[index];

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene, Scene>? ActiveSceneChanged;

    internal Scene CreationScene => _building ?? ActiveScene;

    public void Register(string name, Action<Scene> definition) => _definitions[name] = definition;
    public bool IsRegistered(string name) => _definitions.ContainsKey(name);

    public Scene? GetSceneByName(string name)
    {
        for (var i = 0; i < _loaded.Count; i++)
        {
            if (_loaded[i].Name == name) return _loaded[i];
        }
        return null;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !_loaded.Contains(scene)) return false;
        if (scene == ActiveScene) return true;
        var old = ActiveScene;
        ActiveScene = scene;
        ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    /// <summary>Requests a load; the scene is built at the end of the current frame.</summary>
    public SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_definitions.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        var op = new SceneOperation(name);
        _pending.Enqueue((op, true, mode, null));
        return op;
    }

    /// <summary>Requests an unload; the scene's objects are destroyed at the end of the current frame.</summary>
    public SceneOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneOperation(scene.Name) { Scene = scene };
        _pending.Enqueue((op, false, LoadSceneMode.Additive, scene));
        return op;
    }

    public SceneOperation? UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        return scene == null ? null : UnloadSceneAsync(scene);
    }

    /// <summary>
    /// Completes the loads and unloads requested before the first frame, so that the first frame drawn already shows
    /// those scenes (otherwise they would be built at the end of it). Does nothing once a frame has run.
    /// </summary>
    public void CompleteRequestsBeforeFirstFrame()
    {
        if (_engine.Time.FrameCount == 0) ProcessPending();
    }

    /// <summary>Completes pending loads and unloads; called by the loop at the end of a frame.</summary>
    internal void ProcessPending()
    {
        var n = _pending.Count;
        for (var i = 0; i < n; i++)
        {
            var (op, load, mode, target) = _pending.Dequeue();
            if (load) DoLoad(op, mode);
            else DoUnload(op, target!);
        }
    }

    private void DoLoad(SceneOperation op, LoadSceneMode mode)
    {
        var scene = new Scene(op.SceneName, _nextHandle++);
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single)
        {
            var old = ActiveScene;
            ActiveScene = scene;
            ActiveSceneChanged?.Invoke(old, scene);
            for (var i = _loaded.Count - 1; i >= 0; i--)
            {
                if (_loaded[i] != scene) Unload(_loaded[i]);
            }
        }

        var prevBuilding = _building;
        _building = scene;
        try
        {
            _definitions[op.SceneName](scene);
        }
        catch (Exception e)
        {
            _engine.Log.Error($"[Scene] building '{op.SceneName}' threw: {e}");
            if (_engine.RethrowComponentExceptions) throw;
        }
        finally
        {
            _building = prevBuilding;
        }
        scene.IsLoaded = true;
        op.Scene = scene;
        SceneLoaded?.Invoke(scene, mode);
        op.Complete();
    }

    private void DoUnload(SceneOperation op, Scene scene)
    {
        if (scene.IsLoaded && _loaded.Contains(scene)) Unload(scene);
        op.Complete();
    }

    private void Unload(Scene scene)
    {
        var roots = scene.GetRootObjects();
        foreach (var r in roots) r.DestroyNow();
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ActiveScene == scene)
        {
            // Keep an active scene at all times; a single load replaces it right after.
            if (_loaded.Count > 0) SetActiveScene(_loaded[0]);
            else
            {
                var empty = new Scene("Untitled", _nextHandle++) { IsLoaded = true };
                _loaded.Add(empty);
                SetActiveScene(empty);
            }
        }
        SceneUnloaded?.Invoke(scene);
    }
}
