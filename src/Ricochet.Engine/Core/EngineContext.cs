using System.Diagnostics;
using R3;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Input;
using Ricochet.Engine.Routines;
using Ricochet.Engine.Scenes;
using Ricochet.Engine.Storage;
using Ricochet.Engine.Time;

namespace Ricochet.Engine.Core;

/// <summary>
/// One running engine: scenes, time, the frame loop and the engine services. It is the ambient context
/// (<see cref="Current"/>) through which scene objects find their engine; tests create one per test.
/// <para>Frame order of <see cref="Tick"/>: input is sampled; fixed steps run as often as the accumulated time asks
/// (component fixed updates, then each <see cref="IFixedStepSystem"/>: physics with its trigger and collision
/// callbacks); pending start hooks; updates; routines, game-time timers and R3 frame work; late updates;
/// each <see cref="ILateFrameSystem"/> (tweens, animators, the render world); each <see cref="IRenderSystem"/>; end-of-frame
/// destruction; completion of scene loads and unloads.</para>
/// <para>The engine's own modules are created and registered by the constructor, in that order: physics (fixed
/// step), the event system (input), tweens, animators and the render world's particles and lines (late frame), and
/// the clip library. Modules added later with <see cref="AddSystem"/> (a window's renderer, SDK stand-ins) run after them in
/// their phase, in the order they were added; nothing joins the loop by being used first.</para>
/// </summary>
public sealed class EngineContext : IDisposable
{
    private static EngineContext? _current;

    private readonly List<IFixedStepSystem> _fixedSystems = new();
    private readonly List<ILateFrameSystem> _lateSystems = new();
    private readonly List<IRenderSystem> _renderSystems = new();
    private readonly List<IInputSystem> _inputSystems = new();
    private readonly List<(SceneObject Obj, double Due)> _delayedDestroys = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly Dictionary<Type, object> _services = new();
    private double _fixedAccumulator;
    private bool _disposed;

    public EngineContext(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? new ConsoleLog(options.IsDevelopmentBuild);
        Application = new ApplicationInfo
        {
            IsDevelopmentBuild = options.IsDevelopmentBuild,
            PersistentDataPath = options.PersistentDataPath ?? "",
        };
        foreach (var (name, value) in options.Settings) Application.Settings[name] = value;
        Time = new GameTime();
        if (options.FixedDeltaTime > 0) Time.FixedDeltaTime = options.FixedDeltaTime;
        Clock = options.Clock ?? new SystemClock();
        Random = new EngineRandom(options.RandomSeed);
        Loop = new FrameLoop(this);
        Routines = new RoutineRunner(this);
        TimeProvider = new EngineTimeProvider(Time, Clock.UtcNow);
        FrameProvider = new EngineFrameProvider(Time);
        Resources = new ResourceStore(Log) { ContentDirectory = options.ContentDirectory };
        Layers = new LayerTable();
        Input = new InputState();
        Screen = new ScreenInfo();
        RethrowComponentExceptions = options.RethrowComponentExceptions;
        Scenes = new SceneManager(this);
        if (options.PersistentDataPath != null)
        {
            Application.PersistentDataPath = options.PersistentDataPath;
            _prefsPath = Path.Combine(options.PersistentDataPath, Prefs.FileName);
        }

        _current = this;
        ObservableSystem.DefaultTimeProvider = TimeProvider;
        ObservableSystem.DefaultFrameProvider = FrameProvider;
        RegisterModules();
    }

    private void RegisterModules()
    {
        Register(new Physics.PhysicsWorld(this));
        Register(new UI.EventSystem(this));
        Register(new Tweening.TweenRunner(this));
        Register(new Animation.AnimatorSystem(this));
        Register(new Rendering.RenderWorld());
        SetService(new Audio.AudioLibrary());

        void Register<T>(T module) where T : class
        {
            SetService(module);
            AddSystem(module);
        }
    }

    /// <summary>The fixed-step systems in the order they run.</summary>
    public IReadOnlyList<IFixedStepSystem> FixedStepSystems => _fixedSystems;
    /// <summary>The input systems in the order they run.</summary>
    public IReadOnlyList<IInputSystem> InputSystems => _inputSystems;
    /// <summary>The late-frame systems in the order they run.</summary>
    public IReadOnlyList<ILateFrameSystem> LateFrameSystems => _lateSystems;
    /// <summary>The render systems in the order they run.</summary>
    public IReadOnlyList<IRenderSystem> RenderSystems => _renderSystems;

    /// <summary>The engine of this process (the last one created and not yet disposed, or the one whose frame is running).</summary>
    /// <remarks>
    /// For code that has no engine at hand: process-wide singletons and static entry points. Code that has one uses it (a
    /// component its <see cref="Component.Engine"/>, a scoped object the engine it was constructed with), so it keeps
    /// working on its own engine while another one is current.
    /// </remarks>
    public static EngineContext Current => _current ?? throw new InvalidOperationException("No engine is running.");
    public static bool HasCurrent => _current != null;

    public ILog Log { get; }
    public ApplicationInfo Application { get; }
    public GameTime Time { get; }
    public IClock Clock { get; }
    public EngineRandom Random { get; }
    public FrameLoop Loop { get; }
    public RoutineRunner Routines { get; }
    public EngineTimeProvider TimeProvider { get; }
    public EngineFrameProvider FrameProvider { get; }
    public ResourceStore Resources { get; }
    public LayerTable Layers { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public SceneManager Scenes { get; }

    /// <summary>The persistent preference store; absent when the engine was created without a data path.</summary>
    /// <remarks>
    /// Its file is read when the store is first asked for, not when the engine is made, so that the start reads it
    /// once its JSON code is ready. An engine disposed before anything asked for it has no store to save.
    /// </remarks>
    public Prefs? Prefs
    {
        get
        {
            if (_prefs != null || _prefsPath == null) return _prefs;
            lock (_prefsLock)
            {
                if (_prefs == null && !_disposed) _prefs = new Prefs(_prefsPath, Log);
                return _prefs;
            }
        }
    }

    private readonly string? _prefsPath;
    private readonly object _prefsLock = new();
    private volatile Prefs? _prefs;

    /// <summary>Tests set this so that a failing hook fails the test instead of only being logged.</summary>
    public bool RethrowComponentExceptions { get; set; }

    public bool IsDisposed => _disposed;

    /// <summary>Counts layer changes of this engine's objects: physics queries that keep layers beside their shapes read them again when it moves.</summary>
    internal int LayerVersion;

    public void AddSystem(object system)
    {
        if (system is IFixedStepSystem f) _fixedSystems.Add(f);
        if (system is ILateFrameSystem l) _lateSystems.Add(l);
        if (system is IRenderSystem r) _renderSystems.Add(r);
        if (system is IInputSystem i) _inputSystems.Add(i);
    }

    public void RemoveSystem(object system)
    {
        if (system is IFixedStepSystem f) _fixedSystems.Remove(f);
        if (system is ILateFrameSystem l) _lateSystems.Remove(l);
        if (system is IRenderSystem r) _renderSystems.Remove(r);
        if (system is IInputSystem i) _inputSystems.Remove(i);
    }

    /// <summary>Registers an engine service (physics world, audio, event system, SDK stand-ins) under its type.</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    /// <summary>Removes the service registered under <typeparamref name="T"/>, if any.</summary>
    public void RemoveService<T>() where T : class => _services.Remove(typeof(T));
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T RequireService<T>() where T : class => GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");

    /// <summary>Builds a fresh object tree from a template. Its hooks run once the whole tree exists.</summary>
    public SceneObject Instantiate(Template template, Transform? parent = null, bool worldPositionStays = false)
    {
        var root = new SceneObject(template.Name, this, underConstruction: true);
        try
        {
            template.Build(root);
        }
        finally
        {
            if (parent != null) root.Transform.SetParent(parent, worldPositionStays);
            root.UnderConstruction = false;
            root.ApplyActivity();
        }
        return root;
    }

    public SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var obj = Instantiate(template, parent);
        obj.Transform.SetPositionAndRotation(position, rotation);
        return obj;
    }

    /// <summary>Finds the first component of type T on an active object in the loaded scenes (surviving objects first).</summary>
    public T? FindFirst<T>() where T : class
    {
        var found = FindIn<T>(Scenes.DontDestroyOnLoadScene);
        if (found != null) return found;
        for (var i = 0; i < Scenes.SceneCount; i++)
        {
            found = FindIn<T>(Scenes.GetSceneAt(i));
            if (found != null) return found;
        }
        return null;
    }

    private static T? FindIn<T>(Scene scene) where T : class
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            var c = FindActive<T>(roots[i]);
            if (c != null) return c;
        }
        return null;
    }

    private static T? FindActive<T>(SceneObject obj) where T : class
    {
        if (!obj.ActiveInHierarchy) return null;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T t && !comps[i].IsDestroyed) return t;
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = FindActive<T>(children[i].SceneObject);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> (capped to <see cref="GameTime.MaximumDeltaTime"/>).</summary>
    /// <remarks>
    /// A frame runs without a synchronization context, whatever the calling thread has: work awaited with
    /// <c>ConfigureAwait(false)</c> that completes inside the frame then resumes inline, on the main thread, in that frame.
    /// </remarks>
    public void Tick(double realDeltaSeconds)
    {
        var outer = SynchronizationContext.Current;
        if (outer == null)
        {
            TickFrame(realDeltaSeconds);
            return;
        }
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            TickFrame(realDeltaSeconds);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    private void TickFrame(double realDeltaSeconds)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(EngineContext));
        _current = this;
        Time.BeginFrame(realDeltaSeconds, Clock.ElapsedSeconds);

        // Phase times only when asked for: reading the clock eight times a frame is a cost of its own.
        var profiling = ProfileFrames;
        var profile = new FrameProfile();
        var mark = profiling ? Stopwatch.GetTimestamp() : 0;
        Input.Sample();
        for (var i = 0; i < _inputSystems.Count; i++) _inputSystems[i].Sample();
        if (profiling) profile.Input = Lap(ref mark);

        var frameDelta = Time.DeltaTime;
        _fixedAccumulator += frameDelta;
        var fixedDt = Time.FixedDeltaTime;
        var fixedStart = Time.TimeAsDouble - frameDelta;
        var steps = 0;
        while (_fixedAccumulator + GameTime.Epsilon >= fixedDt && steps < 8)
        {
            _fixedAccumulator -= fixedDt;
            Time.FixedTime = fixedStart + fixedDt * ++steps;
            Time.SetFixed(true, fixedDt);
            Loop.Run(FrameLoop.Phase.FixedUpdate);
            if (profiling) profile.FixedUpdate += Lap(ref mark);
            for (var i = 0; i < _fixedSystems.Count; i++) _fixedSystems[i].FixedStep(fixedDt);
            Routines.OnFixedStep();
            if (profiling) profile.FixedSystems += Lap(ref mark);
        }
        if (steps == 8) _fixedAccumulator = 0;
        Time.SetFixed(false, frameDelta);

        Loop.RunStarts();
        Loop.Run(FrameLoop.Phase.Update);
        Routines.Tick();
        TimeProvider.Tick();
        FrameProvider.Tick();
        if (profiling) profile.Update = Lap(ref mark);
        Loop.Run(FrameLoop.Phase.LateUpdate);
        if (profiling) profile.LateUpdate = Lap(ref mark);
        for (var i = 0; i < _lateSystems.Count; i++) _lateSystems[i].LateFrame(frameDelta);
        if (profiling) profile.LateSystems = Lap(ref mark);
        for (var i = 0; i < _renderSystems.Count; i++) _renderSystems[i].Render();
        if (profiling) profile.Render = Lap(ref mark);

        EndOfFrame();
        if (profiling) profile.EndOfFrame = Lap(ref mark);
        LastFrameProfile = profile;
    }

    /// <summary>Microseconds spent in each phase of the last frame (all zero unless <see cref="ProfileFrames"/> is on).</summary>
    public FrameProfile LastFrameProfile { get; private set; }

    /// <summary>Whether frames time their phases into <see cref="LastFrameProfile"/> (benchmarks and diagnostics).</summary>
    public bool ProfileFrames { get; set; }

    private static double Lap(ref long mark)
    {
        var now = Stopwatch.GetTimestamp();
        var us = (now - mark) * 1e6 / Stopwatch.Frequency;
        mark = now;
        return us;
    }

    internal void ScheduleDestroy(SceneObject obj, float delaySeconds)
    {
        if (delaySeconds > 0f)
        {
            _delayedDestroys.Add((obj, Time.TimeAsDouble + delaySeconds));
            return;
        }
        if (obj.IsPendingDestroy) return;
        obj.IsPendingDestroy = true;
        _destroyQueue.Add(obj);
    }

    internal void ScheduleDestroy(Component component)
    {
        if (component.IsPendingDestroy) return;
        component.IsPendingDestroy = true;
        _componentDestroyQueue.Add(component);
    }

    private void EndOfFrame()
    {
        if (_delayedDestroys.Count > 0)
        {
            var now = Time.TimeAsDouble + GameTime.Epsilon;
            for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].Due <= now)
                {
                    ScheduleDestroy(_delayedDestroys[i].Obj, 0f);
                    _delayedDestroys.RemoveAt(i);
                }
            }
        }

        // Destruction hooks may ask for more destruction; it happens in this same pass.
        for (var i = 0; i < _componentDestroyQueue.Count; i++) _componentDestroyQueue[i].DestroyComponentNow();
        _componentDestroyQueue.Clear();
        for (var i = 0; i < _destroyQueue.Count; i++) _destroyQueue[i].DestroyNow();
        _destroyQueue.Clear();
        for (var i = 0; i < _componentDestroyQueue.Count; i++) _componentDestroyQueue[i].DestroyComponentNow();
        _componentDestroyQueue.Clear();

        Scenes.ProcessPending();
        Loop.Compact();
    }

    public void Dispose()
    {
        if (_disposed) return;
        lock (_prefsLock) _disposed = true;
        _prefs?.Dispose();
        foreach (var s in _services.Values)
        {
            if (s is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception e) { Log.Error($"[Engine] disposing {s.GetType().Name} threw: {e.Message}"); }
            }
        }
        if (_current == this) _current = null;
    }
}

/// <summary>How an engine is set up.</summary>
public sealed class EngineOptions
{
    public bool IsDevelopmentBuild { get; set; }
    public string? PersistentDataPath { get; set; }
    public string? ContentDirectory { get; set; }
    public float FixedDeltaTime { get; set; } = 1f / 60f;
    public int RandomSeed { get; set; } = 12345;
    public ILog? Log { get; set; }
    public IClock? Clock { get; set; }
    public bool RethrowComponentExceptions { get; set; }

    /// <summary>Settings of the build by name (see <see cref="ApplicationInfo.Settings"/>).</summary>
    public Dictionary<string, string> Settings { get; set; } = new(StringComparer.Ordinal);
}
