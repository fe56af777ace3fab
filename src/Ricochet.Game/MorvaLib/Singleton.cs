using Ricochet.Engine.Core;

namespace MorvaLib;

/// <summary>
/// One instance of <typeparamref name="T"/> for the run of the application, made with its parameterless
/// constructor the first time <see cref="I"/> is read.
/// <para>The instance belongs to the engine run that is current when it is made; one made before any engine starts
/// is adopted by the first engine that reads it. The game runs one engine per process, so its instance is never
/// replaced. When a different engine is current (a test or a tool that starts a fresh engine), that run starts with a
/// fresh instance, so no state carries over from one run to the next.</para>
/// <para>The instance reaches its engine through <see cref="Engine"/>, the run it belongs to.</para>
/// </summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static readonly Slot _mInstance = new();

    private EngineContext? _engine;

    /// <summary>The instance.</summary>
    public static T I => _mInstance.Get();

    /// <summary>The engine run this instance belongs to.</summary>
    /// <exception cref="InvalidOperationException">No engine has adopted the instance and none is running.</exception>
    protected EngineContext Engine => EngineOrNone ?? throw new InvalidOperationException("No engine is running.");

    /// <summary>The engine run this instance belongs to, or null while no engine has started.</summary>
    /// <remarks>An instance made with its constructor rather than through <see cref="I"/> serves the running engine.</remarks>
    protected EngineContext? EngineOrNone => _engine ?? (EngineContext.HasCurrent ? EngineContext.Current : null);

    private sealed class Slot
    {
        private T? _value;
        private EngineContext? _owner;

        public T Get()
        {
            // These singletons have no owner object to ask: the run they belong to is the current one.
            var engine = EngineContext.HasCurrent ? EngineContext.Current : null;
            if (_value != null)
            {
                if (_owner == null) _value._engine = _owner = engine;
                if (_owner == engine || (engine == null && !_owner!.IsDisposed)) return _value;
            }
            _value = new T();
            _value._engine = _owner = engine;
            return _value;
        }
    }
}
