using System.Collections;
using System.Runtime.CompilerServices;
using Ricochet.Engine.Physics;
using Ricochet.Engine.Routines;

namespace Ricochet.Engine.Core;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>.
/// <para>Lifecycle: <see cref="Awake"/> runs once, when the component is added to an active object (or when its
/// object first becomes active); <see cref="OnEnable"/> each time it becomes active and enabled;
/// <see cref="Start"/> once, before its first update, in the frame after it was enabled;
/// <see cref="OnDisable"/> when its object is deactivated, it is disabled or destroyed;
/// <see cref="OnDestroy"/> once, at the end of the frame in which destruction was asked for (only if it had awoken).</para>
/// <para>Frame order: input, fixed steps (<see cref="FixedUpdate"/>, physics, trigger and collision callbacks),
/// pending <see cref="Start"/> hooks, <see cref="Update"/>, routines and timers, <see cref="LateUpdate"/>,
/// tweens and animators, drawing, then end-of-frame destruction and scene load completion.</para>
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _sceneObject;
    // The owner's engine, kept here as well: updates reach the clock through it every frame.
    private EngineContext? _engine;

    internal int LiveIndex = -1;
    internal int UpdateIndex = -1;
    internal int LateUpdateIndex = -1;
    internal int FixedUpdateIndex = -1;
    internal bool Awoken;
    internal bool Started;
    internal bool PendingStart;
    internal bool IsEnabledAndRegistered;

    public SceneObject SceneObject => _sceneObject ?? throw NotAttached();
    internal SceneObject? SceneObjectOrNull => _sceneObject;
    public Transform Transform => SceneObject.Transform;
    public EngineContext Engine => _engine ?? throw NotAttached();
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool IsDestroyed { get; private set; }
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>Disabled components get no updates; their routines keep running (as long as the object is active).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject == null || IsDestroyed || !_sceneObject.ActiveInHierarchy) return;
            if (value) RunEnable();
            else if (IsEnabledAndRegistered) RunDisable();
        }
    }

    public bool IsActiveAndEnabled => IsEnabledAndRegistered;

    /// <summary>True when the component or its object is gone (or going); a safe "is it still there" test.</summary>
    public bool IsAlive => !IsDestroyed && _sceneObject != null && !_sceneObject.IsDestroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>
    /// Starts a frame-driven routine. It runs at once up to its first wait, then once per frame after updates.
    /// It ends without finishing when the object is destroyed or deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    // Out of line, so that the accessors above stay small enough to be inlined.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private InvalidOperationException NotAttached() => new($"{GetType().Name} is not attached to a scene object.");

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        _engine = owner.Engine;
    }

    internal void RunAwake()
    {
        if (Awoken || IsDestroyed) return;
        Awoken = true;
        Awake();
    }

    internal void RunEnable()
    {
        if (IsEnabledAndRegistered || IsDestroyed) return;
        IsEnabledAndRegistered = true;
        Engine.Loop.Register(this);
        OnEnable();
    }

    internal void RunDisable()
    {
        if (!IsEnabledAndRegistered) return;
        IsEnabledAndRegistered = false;
        Engine.Loop.Unregister(this);
        OnDisable();
    }

    internal void RunDestroy()
    {
        if (IsDestroyed) return;
        if (IsEnabledAndRegistered) RunDisable();
        IsDestroyed = true;
        Engine.Routines.StopAll(this);
        if (Awoken) OnDestroy();
    }

    internal void DestroyComponentNow()
    {
        if (IsDestroyed) return;
        RunDestroy();
        _sceneObject?.RemoveComponent(this);
    }
}
