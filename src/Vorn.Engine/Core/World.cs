namespace Vorn.Engine;

/// <summary>
/// One running game: its objects, scenes, time, log and services, driven frame by frame through
/// <see cref="RunFrame"/>. Engine objects belong to the world's main thread; workers hand results
/// over through <see cref="MainThread"/>.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic]
    private static World? _current;

    // Flows into threads and tasks started from a world's thread, so their log lines reach that world.
    private static readonly AsyncLocal<World?> _ambient = new();

    // Objects and behaviours know their own slots, so creating or destroying one never searches a list.
    private readonly SlotList<GameObject, ObjectSlot> _objects = new();
    private readonly HashSet<GameObject> _kept = [];
    private readonly SlotList<Behaviour, BehaviourSlot> _behaviours = new();
    private List<Behaviour> _pendingStart = [];
    private List<Behaviour> _startBatch = [];
    private readonly DestroyQueue _destroyQueue = new();
    private readonly List<Transform> _dyingChildren = [];
    private readonly Dictionary<int, SceneDefinition> _scenes = [];
    private readonly World? _previous;
    private readonly FrameSystems _systems;
    private SceneLoadOperation? _pendingScene;
    private bool _disposed;

    public World(IBackend backend, IClock clock, AppSettings? settings = null)
    {
        Backend = backend;
        MainThread = new MainThreadQueue();
        Log = new LogHub(MainThread);
        Time = new GameTime(clock);
        Routines = new RoutineScheduler(Time);
        App = new ApplicationState(this, settings ?? new AppSettings());
        Preferences = new Preferences(() => App.PersistentDataPath);
        Resources = new BuiltinResources();
        Profiler = new Profiler();
        Input = new InputState();
        Services = new WorldServices(this);
        _systems = Services.Get<FrameSystems>();
        _previous = _current;
        _current = this;
        _ambient.Value = this;
    }

    /// <summary>The world of the calling thread, or null.</summary>
    public static World? Current => _current;

    /// <summary>The calling thread's world, else the world whose thread started the calling thread or task.</summary>
    internal static World? Ambient => _current ?? _ambient.Value;

    public static World RequireCurrent() =>
        _current ?? throw new InvalidOperationException("No world is running on this thread; create one (or a HeadlessHost) first.");

    public IBackend Backend { get; }
    public MainThreadQueue MainThread { get; }
    public LogHub Log { get; }
    public GameTime Time { get; }
    public RoutineScheduler Routines { get; }
    public ApplicationState App { get; }
    public Preferences Preferences { get; }
    public BuiltinResources Resources { get; }
    public Profiler Profiler { get; }
    public InputState Input { get; }

    /// <summary>Per-world state of the layers above the engine; disposed with the world.</summary>
    public WorldServices Services { get; }

    /// <summary>Draws each frame after the scene, before gizmos: the UI root hooks in here.</summary>
    public List<Action<DrawList>> Overlays { get; } = [];

    public bool DrawGizmos { get; set; }

    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>The build index of the loaded scene; -1 before the first load.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>The loaded objects in creation order, as a copy taken now.</summary>
    public IReadOnlyList<GameObject> Objects => _objects.ToArray();

    public event Action<int>? SceneLoaded;

    /// <summary>Makes this world the current one of the calling thread (tests that hop threads).</summary>
    public void MakeCurrent()
    {
        _current = this;
        _ambient.Value = this;
    }

    public void RegisterScene(int buildIndex, string name, SceneBuilder build) =>
        _scenes[buildIndex] = new SceneDefinition(buildIndex, name, build);

    public bool HasScene(int buildIndex) => _scenes.ContainsKey(buildIndex);

    /// <summary>
    /// Replaces the current scene at the end of this frame: every object not kept across scene
    /// loads is destroyed and the scene's builder runs. A later request in the same frame wins.
    /// </summary>
    public SceneLoadOperation LoadScene(int buildIndex)
    {
        if (!_scenes.ContainsKey(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene is registered under build index " + buildIndex + ".");
        _pendingScene = new SceneLoadOperation(buildIndex);
        return _pendingScene;
    }

    /// <summary>Loads a scene at once, outside a frame: for start-up.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        LoadScene(buildIndex);
        ApplyPendingScene();
    }

    public GameObject? FindObject(string name)
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            if (_objects[i] is { } o && o.Name == name && o.ActiveInHierarchy)
                return o;
        }
        return null;
    }

    /// <summary>The first live component of type T among loaded objects, in creation order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            if (_objects[i] is not { IsDestroyed: false } o || (!includeInactive && !o.ActiveInHierarchy))
                continue;
            if (o.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        for (var i = 0; i < _objects.Count; i++)
        {
            if (_objects[i] is { IsDestroyed: false } o && (includeInactive || o.ActiveInHierarchy))
                found.AddRange(o.GetComponents<T>());
        }
        return found;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var o in _objects.ToArray())
        {
            if (o.Transform.Parent is null)
                DestroyNow(o);
        }
        // Services may still log; the log is flushed and stopped after them.
        Services.Dispose();
        Log.Dispose();
        if (ReferenceEquals(_current, this))
            _current = _previous;
        if (ReferenceEquals(_ambient.Value, this))
            _ambient.Value = _previous;
    }

    internal bool IsKept(GameObject o) => _kept.Contains(o.Transform.Root.GameObject);

    internal void Keep(GameObject o) => _kept.Add(o.Transform.Root.GameObject);

    internal void Register(GameObject o)
    {
        o.SceneIndex = ActiveSceneIndex;
        _objects.Add(o);
    }

    internal void OnComponentAdded(Component component)
    {
        if (component is not Behaviour behaviour)
            return;
        Track(behaviour);
        if (behaviour.GameObject.ActiveInHierarchy)
            Activate(behaviour);
    }

    internal void OnBehaviourStateChanged(Behaviour behaviour)
    {
        if (behaviour.IsActiveAndEnabled)
            Activate(behaviour);
        else
            Deactivate(behaviour);
    }

    internal void OnActivationChanged(GameObject o, bool wasActive)
    {
        if (wasActive == o.ActiveInHierarchy)
            return;
        foreach (var behaviour in o.GetComponentsInChildren<Behaviour>(includeInactive: true))
            OnBehaviourStateChanged(behaviour);
    }

    internal void OnReparented(GameObject o, bool wasActive) => OnActivationChanged(o, wasActive);

    internal void QueueDestroy(GameObject target)
    {
        if (target.DestroyQueued)
            return;
        target.DestroyQueued = true;
        _destroyQueue.Add(target);
    }

    internal void QueueDestroy(Component target)
    {
        if (target.DestroyQueued)
            return;
        target.DestroyQueued = true;
        _destroyQueue.Add(target);
    }

    internal void DestroyNow(GameObject o) => DestroyTree(o, dyingParent: null);

    /// <summary>
    /// Children first, in order, then the object's components. The children of a dying object are
    /// let go of all at once afterwards rather than one by one, which would shift its child list per
    /// child. They are destroyed as they were when their parent's destruction began, whatever their
    /// callbacks move meanwhile, so they are copied first: onto a stack the whole tree shares.
    /// </summary>
    private void DestroyTree(GameObject o, Transform? dyingParent)
    {
        if (o.IsDestroyed)
            return;
        var transform = o.Transform;
        var childCount = transform.ChildCount;
        if (childCount > 0)
        {
            var first = _dyingChildren.Count;
            for (var i = 0; i < childCount; i++)
                _dyingChildren.Add(transform.GetChild(i));
            for (var i = first; i < first + childCount; i++)
                DestroyTree(_dyingChildren[i].GameObject, transform);
            _dyingChildren.RemoveRange(first, childCount);
            transform.ReleaseDestroyedChildren();
        }
        for (var i = 0; i < o.ComponentCount; i++)
            DestroyComponent(o.ComponentAt(i));
        o.IsDestroyed = true;
        transform.IsDestroyed = true;
        if (!ReferenceEquals(transform.Parent, dyingParent))
            transform.DetachFromParent();
        _objects.Remove(o);
        _kept.Remove(o);
    }

    internal void DestroyNow(Component component)
    {
        if (component is Transform)
        {
            DestroyNow(component.GameObject);
            return;
        }
        DestroyComponent(component);
        component.GameObject.RemoveComponent(component);
    }

    private void DestroyComponent(Component component)
    {
        if (component.IsDestroyed || component is Transform)
            return;
        if (component is Behaviour behaviour)
        {
            Deactivate(behaviour);
            Routines.StopAllOf(behaviour);
            if (behaviour.Awoken)
                Invoke(behaviour, static b => b.OnDestroy());
            // A queued start is skipped once the behaviour is destroyed.
            Untrack(behaviour);
        }
        component.IsDestroyed = true;
        component.OnDestroyInternal();
    }

    private void Activate(Behaviour behaviour)
    {
        if (!behaviour.Awoken)
        {
            behaviour.Awoken = true;
            Invoke(behaviour, static b => b.Awake());
            // Awake may have destroyed or switched off the component.
            if (!behaviour.IsActiveAndEnabled)
                return;
        }
        if (!behaviour.EnableCalled)
        {
            behaviour.EnableCalled = true;
            Invoke(behaviour, static b => b.OnEnable());
        }
        if (!behaviour.Started && !behaviour.StartQueued)
        {
            behaviour.StartQueued = true;
            _pendingStart.Add(behaviour);
        }
    }

    private void Deactivate(Behaviour behaviour)
    {
        if (behaviour.EnableCalled)
        {
            behaviour.EnableCalled = false;
            Invoke(behaviour, static b => b.OnDisable());
        }
        // Routines outlive a disabled component but not an inactive object, even when the
        // component was disabled first.
        if (!behaviour.GameObject.ActiveInHierarchy)
            Routines.StopAllOf(behaviour);
    }

    private void ApplyPendingScene()
    {
        var load = _pendingScene;
        if (load is null)
            return;
        _pendingScene = null;
        foreach (var o in _objects.ToArray())
        {
            if (!o.IsDestroyed && o.Transform.Parent is null && !_kept.Contains(o))
                DestroyNow(o);
        }
        ActiveSceneIndex = load.BuildIndex;
        try
        {
            _scenes[load.BuildIndex].Build(this);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
        load.Finish();
        SceneLoaded?.Invoke(load.BuildIndex);
    }

    /// <summary>Runs a callback, logging its failure so that one broken component does not stop the frame.</summary>
    private static void Invoke(Behaviour behaviour, Action<Behaviour> callback)
    {
        try
        {
            callback(behaviour);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    /// <summary>The live behaviours in creation order, as a copy: for walks whose callbacks may add or destroy.</summary>
    internal Behaviour[] LiveBehaviours() => _behaviours.ToArray();

    /// <summary>The first enabled camera marked main, in creation order.</summary>
    internal Camera? MainCamera()
    {
        foreach (var camera in _allCameras)
        {
            if (camera.IsMain && camera.IsActiveAndEnabled)
                return camera;
        }
        return null;
    }
}
