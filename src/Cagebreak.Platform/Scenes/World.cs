using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Cagebreak.Platform.Diagnostics;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Timing;

namespace Cagebreak.Platform.Scenes;

/// <summary>Settings a world is created with.</summary>
public sealed record WorldOptions
{
    /// <summary>Seed of <see cref="World.Random"/>.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>A name for log lines (the sandbox names each client).</summary>
    public string Name { get; init; } = "world";

    /// <summary>Folder of the world's save files and preferences.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Where input comes from; a scripted source when none is given.</summary>
    public IInputSource? Input { get; init; }
}

/// <summary>
/// One client's universe: its objects and scenes, clock, timed routines, input, random numbers, log and
/// engine systems. Nothing of a client lives outside its world, so a process may hold many. While the
/// world ticks (or while code enters it), it is <see cref="Current"/>.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic]
    static World? current;

    static readonly ConcurrentDictionary<Type, CallbackKinds> overrides = new();

    readonly List<GameObject> _objects = [];
    readonly CallbackList _updates = new(CallbackKind.Update);
    readonly CallbackList _fixedUpdates = new(CallbackKind.Fixed);
    readonly CallbackList _lateUpdates = new(CallbackKind.Late);
    readonly List<Component> _startQueue = [];
    readonly List<Component> _pendingAwake = [];
    readonly List<GameObject> _pendingDestroy = [];
    readonly List<Component> _pendingComponentDestroy = [];
    readonly List<(double At, GameObject Target)> _timedDestroy = [];
    readonly List<WorldSystem> _systems = [];
    readonly Action<Component> _runFixed;
    readonly Action<Component> _runUpdate;
    readonly Action<Component> _runLate;
    long _nextId;
    int _constructionDepth;
    bool _objectsDirty;
    Camera? _mainCamera;
    bool _mainCameraKnown;

    /// <summary>Bumped whenever a transform of this world or an object's layer changes: physics looks over its colliders only after one.</summary>
    internal long PlacementChanges;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Options = options;
        Name = options.Name;
        Clock = new FrameClock();
        Log = new Log(() => Clock.FrameCount);
        Routines = new RoutineScheduler(Clock, (owner, e) => Log.Fault($"{Describe(owner)}: a timed routine threw", e));
        DelayedCalls = new DelayedCalls(Clock, Log);
        Random = new GameRandom(options.Seed);
        Input = new InputState(options.Input ?? new ScriptedInput());
        Scenes = new SceneManager(this);
        DataDirectory = options.DataDirectory;
        _runFixed = c => Call(c, static x => x.FixedUpdate(), "FixedUpdate");
        _runUpdate = c => Call(c, static x => x.Update(), "Update");
        _runLate = c => Call(c, static x => x.LateUpdate(), "LateUpdate");
    }

    /// <summary>The world that is ticking or that code has entered on this thread; null outside.</summary>
    public static World? Current => current;

    public static World RequireCurrent() =>
        current ?? throw new InvalidOperationException("No world is current: per-world values are read while a world ticks or after World.Enter().");

    public WorldOptions Options { get; }

    public string Name { get; }

    public FrameClock Clock { get; }

    public Log Log { get; }

    public RoutineScheduler Routines { get; }

    public DelayedCalls DelayedCalls { get; }

    public GameRandom Random { get; }

    public InputState Input { get; }

    public SceneManager Scenes { get; }

    public Templates Templates { get; } = new();

    public SceneLighting Lighting { get; private set; } = new();

    /// <summary>Folder of this world's stored files; null keeps storage in memory only.</summary>
    public string? DataDirectory { get; }

    /// <summary>Set by <see cref="RequestQuit"/>; the host closes the application.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Whether the application is paused (minimised) or has lost focus, as the host reports.</summary>
    public bool IsPaused { get; private set; }

    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised with true when the application is paused (minimised) and false when it resumes.</summary>
    public event Action<bool>? ApplicationPause;

    /// <summary>Raised with false when the application loses focus and true when it regains it.</summary>
    public event Action<bool>? ApplicationFocus;

    /// <summary>The per-world values behind <see cref="WorldLocal{T}"/>.</summary>
    internal Dictionary<object, object?> Locals { get; } = [];

    /// <summary>Live objects in creation order.</summary>
    public IReadOnlyList<GameObject> Objects
    {
        get
        {
            CompactObjects();
            return _objects;
        }
    }

    /// <summary>The enabled camera of an active object tagged "MainCamera", else the first enabled camera.</summary>
    /// <remarks>
    /// Asked for many times a frame (world canvases, billboards, the aim marker, the listener), so the answer is
    /// kept until something that could change it happens: a camera added, switched, destroyed, an object
    /// (de)activated above one, or a tag set.
    /// </remarks>
    public Camera? MainCamera
    {
        get
        {
            if (!_mainCameraKnown)
            {
                _mainCamera = FindMainCamera();
                _mainCameraKnown = true;
            }
            return _mainCamera;
        }
    }

    Camera? FindMainCamera()
    {
        Camera? first = null;
        foreach (var o in Objects)
        {
            if (!o.ActiveInHierarchy)
                continue;
            var cam = o.GetComponent<Camera>();
            if (cam is null || !cam.Enabled)
                continue;
            if (o.CompareTag(Tags.MainCamera))
                return cam;
            first ??= cam;
        }
        return first;
    }

    /// <summary>The kept main camera may no longer be the answer; the next read looks again.</summary>
    internal void ForgetMainCamera() => _mainCameraKnown = false;

    /// <summary>Makes this world current until the returned scope is disposed (nesting restores the outer one).</summary>
    public Scope Enter() => new(this);

    public void RequestQuit() => QuitRequested = true;

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
            return;
        IsPaused = paused;
        using var _ = Enter();
        ApplicationPause?.Invoke(paused);
    }

    public void SetFocus(bool focus)
    {
        if (HasFocus == focus)
            return;
        HasFocus = focus;
        using var _ = Enter();
        ApplicationFocus?.Invoke(focus);
    }

    // ---- systems -------------------------------------------------------------------------------

    /// <summary>The system of type <typeparamref name="T"/>, created by <paramref name="create"/> the first time it is asked for.</summary>
    public T GetOrAddSystem<T>(Func<World, T> create) where T : WorldSystem
    {
        foreach (var s in _systems)
        {
            if (s is T found)
                return found;
        }
        var system = create(this);
        _systems.Add(system);
        return system;
    }

    public T? GetSystem<T>() where T : WorldSystem
    {
        foreach (var s in _systems)
        {
            if (s is T found)
                return found;
        }
        return null;
    }

    // ---- objects ---------------------------------------------------------------------------------

    internal long Register(GameObject o)
    {
        _objects.Add(o);
        return ++_nextId;
    }

    /// <summary>Creates an object from the template <paramref name="name"/> at a position and rotation, optionally under a parent.</summary>
    public GameObject Instantiate(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var build = Templates.Get(name);
        return Construct(() =>
        {
            var root = build(this);
            if (parent is not null)
                root.Transform.SetParent(parent, worldPositionStays: false);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            return root;
        });
    }

    public GameObject Instantiate(string name) => Instantiate(name, Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// Runs <paramref name="build"/> with creation callbacks held back, then runs them for everything it made,
    /// so components see a finished tree (positions set, siblings present).
    /// </summary>
    public T Construct<T>(Func<T> build)
    {
        using var _ = Enter();
        _constructionDepth++;
        T result;
        try
        {
            result = build();
        }
        finally
        {
            _constructionDepth--;
        }
        if (_constructionDepth == 0)
            FlushAwake();
        return result;
    }

    public void Construct(Action build) => Construct(() =>
    {
        build();
        return 0;
    });

    /// <summary>The first active object tagged <paramref name="tag"/> (creation order), or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in Objects)
        {
            if (o.ActiveInHierarchy && o.CompareTag(tag))
                return o;
        }
        return null;
    }

    /// <summary>Every active object tagged <paramref name="tag"/>, in creation order.</summary>
    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in Objects)
        {
            if (o.ActiveInHierarchy && o.CompareTag(tag))
                list.Add(o);
        }
        return [.. list];
    }

    /// <summary>The first active object called <paramref name="name"/>, or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in Objects)
        {
            if (o.ActiveInHierarchy && o.Name == name)
                return o;
        }
        return null;
    }

    /// <summary>The first enabled <typeparamref name="T"/> on an active object, in creation order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in Objects)
        {
            if (!includeInactive && !o.ActiveInHierarchy)
                continue;
            foreach (var c in o.Components)
            {
                if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled))
                    return t;
            }
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in Objects)
        {
            if (!includeInactive && !o.ActiveInHierarchy)
                continue;
            foreach (var c in o.Components)
            {
                if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled))
                    list.Add(t);
            }
        }
        return [.. list];
    }

    /// <summary>Destroys <paramref name="target"/> and its children at the end of this frame, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(GameObject? target, float delay = 0)
    {
        if (target is null || target.IsDestroyed || target.World != this)
            return;
        if (delay > 0)
        {
            _timedDestroy.Add((Clock.Time + delay, target));
            return;
        }
        if (!target.IsDestroyPending)
        {
            target.IsDestroyPending = true;
            _pendingDestroy.Add(target);
        }
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || _pendingComponentDestroy.Contains(component))
            return;
        _pendingComponentDestroy.Add(component);
    }

    /// <summary>Destroys <paramref name="target"/> and its children now: disable and destroy callbacks run before this returns.</summary>
    public void DestroyImmediate(GameObject target)
    {
        if (target.IsDestroyed)
            return;
        using var _ = Enter();
        var wasActive = target.ActiveInHierarchy;
        target.Dying = true;
        if (wasActive)
            CascadeActivation(target, false);
        DestroyTree(target);
        target.Transform.DetachForDestroy();
        _objectsDirty = true;
    }

    public void DestroyImmediate(Component component)
    {
        if (component.Destroyed)
            return;
        using var _ = Enter();
        DisableIfEnabled(component);
        DestroyComponent(component);
        component.GameObject.RemoveComponent(component);
    }

    void DestroyTree(GameObject o)
    {
        for (var i = o.Transform.ChildCount - 1; i >= 0; i--)
            DestroyTree(o.Transform.GetChild(i).GameObject);
        foreach (var c in o.Components.ToArray())
            DestroyComponent(c);
        o.IsDestroyed = true;
    }

    void DestroyComponent(Component c)
    {
        if (c.Destroyed)
            return;
        if (c is Camera)
            ForgetMainCamera();
        if (c.Awoken)
            Call(c, static x => x.OnDestroy(), "OnDestroy");
        c.Destroyed = true;
        _updates.Remove(c);
        _fixedUpdates.Remove(c);
        _lateUpdates.Remove(c);
        Routines.StopAll(c);
        DelayedCalls.Cancel(c, null);
    }

    void CompactObjects()
    {
        if (!_objectsDirty)
            return;
        _objects.RemoveAll(o => o.IsDestroyed);
        _objectsDirty = false;
    }

    // ---- lifecycle -------------------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        using var _ = Enter();
        if (c is Camera)
            ForgetMainCamera();
        if (_constructionDepth > 0)
        {
            _pendingAwake.Add(c);
            return;
        }
        if (c.GameObject.ActiveInHierarchy)
        {
            AwakeComponent(c);
            RefreshEnabled(c);
        }
    }

    void FlushAwake()
    {
        // Awake everything first, then enable: a component's OnEnable may look for its siblings.
        var batch = _pendingAwake.ToArray();
        _pendingAwake.Clear();
        foreach (var c in batch)
        {
            if (!c.Destroyed && c.GameObject.ActiveInHierarchy)
                AwakeComponent(c);
        }
        foreach (var c in batch)
        {
            if (!c.Destroyed && c.Awoken)
                RefreshEnabled(c);
        }
    }

    void AwakeComponent(Component c)
    {
        if (c.Awoken)
            return;
        c.Awoken = true;
        Call(c, static x => x.Awake(), "Awake");
    }

    internal void RefreshEnabled(Component c)
    {
        if (c is Camera)
            ForgetMainCamera();
        if (_constructionDepth > 0 && !c.Awoken)
            return;
        var should = c.Enabled && !c.Destroyed && c.Awoken && c.GameObject.ActiveInHierarchy;
        if (should && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            var kinds = OverridesOf(c.GetType());
            if ((kinds & CallbackKinds.Update) != 0)
                _updates.Add(c);
            if ((kinds & CallbackKinds.Fixed) != 0)
                _fixedUpdates.Add(c);
            if ((kinds & CallbackKinds.Late) != 0)
                _lateUpdates.Add(c);
            if (!c.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }
            Call(c, static x => x.OnEnable(), "OnEnable");
        }
        else if (!should && c.EnabledCalled)
        {
            DisableIfEnabled(c);
        }
    }

    void DisableIfEnabled(Component c)
    {
        if (!c.EnabledCalled)
            return;
        c.EnabledCalled = false;
        _updates.Remove(c);
        _fixedUpdates.Remove(c);
        _lateUpdates.Remove(c);
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    internal void CascadeActivation(GameObject root, bool active)
    {
        using var _ = Enter();
        Visit(root, isRoot: true);

        void Visit(GameObject o, bool isRoot)
        {
            if (!isRoot && !o.ActiveSelf)
                return;
            foreach (var c in o.Components.ToArray())
            {
                if (c is Camera)
                    ForgetMainCamera();
                if (active && _constructionDepth > 0 && !c.Awoken)
                    continue;
                if (active)
                    AwakeComponent(c);
                RefreshEnabled(c);
                if (!active)
                    Routines.StopAll(c);
            }
            for (var i = 0; i < o.Transform.ChildCount; i++)
                Visit(o.Transform.GetChild(i).GameObject, isRoot: false);
        }
    }

    void RunStarts()
    {
        // Components enabled by another's Start also start this frame.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.Started || !c.EnabledCalled || c.Destroyed)
                continue;
            c.Started = true;
            Call(c, static x => x.Start(), "Start");
        }
        _startQueue.Clear();
    }

    void Call(Component c, Action<Component> callback, string name)
    {
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            Log.Fault($"{c.GameObject.Name}: {c.GetType().Name}.{name} threw", e);
        }
    }

    static string Describe(object? owner) => owner switch
    {
        Component c => $"{c.GameObject.Name} ({c.GetType().Name})",
        null => "world",
        _ => owner.ToString() ?? "?",
    };

    // ---- the frame -------------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame of <paramref name="realDeltaSeconds"/> real time in the fixed order: network in, input,
    /// fixed steps with physics, starts and each-frame callbacks, routines and delayed calls, animation,
    /// late callbacks, network out, <paramref name="render"/>, then end-of-frame destruction and scene loads.
    /// </summary>
    public void Tick(float realDeltaSeconds, Action? render = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using var _ = Enter();
        var steps = Clock.BeginFrame(realDeltaSeconds);
        var frameDelta = Clock.DeltaTime;

        ForSystems(static s => s.BeforeFrame(), "BeforeFrame");
        Input.Sample(Clock.UnscaledDeltaTime);
        ForSystems(static s => s.AfterInput(), "AfterInput");

        for (var i = 0; i < steps; i++)
        {
            Clock.EnterFixedStep();
            _fixedUpdates.ForEach(_runFixed);
            ForSystems(static s => s.FixedStep(), "FixedStep");
            Clock.LeaveFixedStep(frameDelta);
        }

        RunStarts();
        _updates.ForEach(_runUpdate);
        ForSystems(static s => s.AfterUpdate(), "AfterUpdate");

        Routines.Tick();
        DelayedCalls.Tick();
        RunTimedDestroys();

        ForSystems(static s => s.Animate(), "Animate");

        _lateUpdates.ForEach(_runLate);
        ForSystems(static s => s.AfterLateUpdate(), "AfterLateUpdate");

        if (render is not null)
        {
            try
            {
                render();
            }
            catch (Exception e)
            {
                Log.Fault("drawing the frame failed", e);
            }
        }

        EndOfFrame();
    }

    void RunTimedDestroys()
    {
        if (_timedDestroy.Count == 0)
            return;
        var now = Clock.Time;
        for (var i = _timedDestroy.Count - 1; i >= 0; i--)
        {
            if (now + 1e-9 >= _timedDestroy[i].At)
            {
                Destroy(_timedDestroy[i].Target);
                _timedDestroy.RemoveAt(i);
            }
        }
    }

    void EndOfFrame()
    {
        // Destruction may queue more (an OnDestroy destroying another object); drain until quiet.
        for (var guard = 0; guard < 16 && (_pendingDestroy.Count > 0 || _pendingComponentDestroy.Count > 0); guard++)
        {
            var components = _pendingComponentDestroy.ToArray();
            _pendingComponentDestroy.Clear();
            foreach (var c in components)
            {
                if (!c.Destroyed)
                    DestroyImmediate(c);
            }
            var objects = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var o in objects)
                DestroyImmediate(o);
        }
        Scenes.LoadPending();
    }

    void ForSystems(Action<WorldSystem> hook, string name)
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            try
            {
                hook(_systems[i]);
            }
            catch (Exception e)
            {
                Log.Fault($"{_systems[i].GetType().Name}.{name} threw", e);
            }
        }
    }

    internal void ReplaceScene(SceneDefinition scene)
    {
        using var _ = Enter();
        ForSystems(static s => s.SceneUnloading(), "SceneUnloading");
        foreach (var o in _objects.ToArray())
        {
            if (!o.IsDestroyed && o.Transform.Parent is null && !o.DontDestroyOnLoad)
                DestroyImmediate(o);
        }
        _pendingDestroy.RemoveAll(o => o.IsDestroyed);
        _timedDestroy.RemoveAll(t => t.Target.IsDestroyed);
        CompactObjects();
        Lighting = new SceneLighting();
        Scenes.MarkActive(scene);
        Construct(() => scene.Build(this));
        ForSystems(static s => s.SceneLoaded(), "SceneLoaded");
    }

    bool _disposed;

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        using var _ = Enter();
        ForSystems(static s => s.Shutdown(), "Shutdown");
    }

    static CallbackKinds OverridesOf(Type type) => overrides.GetOrAdd(type, static t =>
    {
        var kinds = CallbackKinds.None;
        if (Overrides(t, nameof(Component.Update)))
            kinds |= CallbackKinds.Update;
        if (Overrides(t, nameof(Component.FixedUpdate)))
            kinds |= CallbackKinds.Fixed;
        if (Overrides(t, nameof(Component.LateUpdate)))
            kinds |= CallbackKinds.Late;
        return kinds;
    });

    static bool Overrides(Type t, string method) =>
        t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    [Flags]
    enum CallbackKinds
    {
        None = 0,
        Update = 1,
        Fixed = 2,
        Late = 4,
    }

    /// <summary>Keeps a world current until disposed.</summary>
    public readonly struct Scope : IDisposable
    {
        readonly World? _previous;

        internal Scope(World world)
        {
            _previous = current;
            current = world;
        }

        public void Dispose() => current = _previous;
    }
}
