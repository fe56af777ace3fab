using Ricochet.Engine.Core;

namespace MorvaLib;

/// <summary>
/// A scene component of which one instance serves the whole run. The first one created survives scene loads;
/// any later one removes itself (its scene object stays) and logs an error.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    private static T? _mInstance;

    /// <summary>
    /// The serving instance. When none is held, or the held one was destroyed or belongs to an engine that is no
    /// longer current, the first active component of type <typeparamref name="T"/> in the loaded scenes is taken.
    /// </summary>
    public static T? I
    {
        get
        {
            if (_mInstance == null || !_mInstance.IsAlive || !IsOfCurrentEngine(_mInstance))
            {
                _mInstance = EngineContext.HasCurrent ? EngineContext.Current.FindFirst<T>() : null;
            }
            return _mInstance;
        }
    }

    /// <summary>Does nothing here; derived classes prepare themselves when their owner asks.</summary>
    public virtual void Setup() { }

    /// <summary>Keeps the serving instance across scene loads or removes this duplicate. Overrides call this first.</summary>
    protected override void Awake()
    {
        base.Awake();
        var serving = I;
        // The look-up sees only enabled components, and this one is not enabled yet while it is being created.
        if (serving == null && this is T self) serving = _mInstance = self;

        if (ReferenceEquals(serving, this))
        {
            SceneObject.DontDestroyOnLoad();
            return;
        }

        SceneObject.Destroy(this);
        Engine.Log.Error(typeof(T).FullName
            + " は既に他のSceneObjectにアタッチされているため、コンポーネントを破棄しました. アタッチされているSceneObjectは "
            + serving?.SceneObject.Name + " です.");
    }

    private static bool IsOfCurrentEngine(T component)
    {
        var engine = component.Engine;
        return !engine.IsDisposed && EngineContext.HasCurrent && ReferenceEquals(engine, EngineContext.Current);
    }
}
