namespace Ricochet.Engine.Scenes;

/// <summary>An asynchronous scene load or unload; completes at the end of a frame.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public bool IsDone { get; private set; }
    public Scene? Scene { get; internal set; }

    /// <summary>Called once when the operation completes (at once if it already has).</summary>
    public event Action<SceneOperation>? Completed
    {
        add
        {
            if (IsDone) value?.Invoke(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    private Action<SceneOperation>? _completed;

    internal void Complete()
    {
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
