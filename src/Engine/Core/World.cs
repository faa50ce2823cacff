namespace Engine;

/// <summary>Everything a world needs from outside: where time, resources and saved values come from.</summary>
public sealed record WorldOptions
{
    /// <summary>Where the world's time comes from; a host puts its own here (real time for a window, a manual clock headless).</summary>
    public ITimeSource TimeSource { get; init; } = new ManualTimeSource();

    public required IResourceProvider Resources { get; init; }
    public required KeyValueStore Store { get; init; }
    public int? Seed { get; init; }

    /// <summary>The sound device; null plays silently on the world's clock.</summary>
    public Func<Clock, IAudioDevice>? Audio { get; init; }

    /// <summary>The player's data and state folders; null keeps everything but the store off the disk.</summary>
    public UserFolders? Folders { get; init; }

    /// <summary>
    /// The local date and time of day, where wall-clock time enters a world (the desktop passes
    /// the system's). Null: the start of 2000 plus the world's real time since start-up, so
    /// headless runs and tests read the same text every time.
    /// </summary>
    public Func<DateTime>? LocalClock { get; init; }
}

/// <summary>
/// One running game: scenes and their objects, the behaviour steps, routines, clocks, input,
/// resources and the key-value store. A host owns it and runs its frames.
/// </summary>
public sealed class World
{
    private static readonly DateTime s_engineEpoch = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Local);

    // The world whose frames this flow runs. Async-local rather than thread-static: the value
    // follows the flow across awaits and into the threads and tasks the flow starts (a test's
    // socket peer, the sound loop), while test classes running in parallel, each in its own
    // flow, each see only their own world.
    private static readonly AsyncLocal<World?> s_current = new();

    private readonly List<EngineObject> _pendingDestroy = [];
    private readonly List<IFrameSystem> _systems = [];
    private readonly Func<DateTime>? _localClock;
    private long _frameRequestedThrough = -1;
    private double _frameWantedAt = double.PositiveInfinity;

    public World(WorldOptions options)
    {
        Clock = new Clock(options.TimeSource);
        Random = new RandomSource(options.Seed);
        Resources = new ResourceLoader(options.Resources);
        Store = options.Store;
        _localClock = options.LocalClock;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(Clock);
        Scenes = new SceneManager(this);
        Audio = options.Audio?.Invoke(Clock) ?? new SilentAudioDevice(Clock);
        Folders = options.Folders;
        // Frame systems tick in this order after the updates: tweens, UI pointer delivery, key focus, gestures.
        Tweens = new TweenSystem(Clock);
        AddSystem(Tweens);
        UI = new UIEventSystem();
        AddSystem(UI);
        Focus = new UIFocusSystem();
        AddSystem(Focus);
        Gestures = new GestureManager { UIHitTest = p => UIRaycaster.Hit(this, p) };
        AddSystem(Gestures);
        // A new world is the current one of the flow that made it, so its scenes wake into it.
        MakeCurrent();
    }

    /// <summary>
    /// The world of the running flow, the one root by which the framework's plain singletons
    /// find their services. Set by the host that runs the world's frames; engine code itself
    /// always uses the world it was given, and game code goes through its accessors.
    /// </summary>
    public static World? Current
    {
        get => s_current.Value;
        set => s_current.Value = value;
    }

    /// <summary>The world's services, one per type; emptied (the disposable ones disposed) when the world quits.</summary>
    public ServiceContainer Services { get; } = new();

    /// <summary>The local date and time from the world's options (see <see cref="WorldOptions.LocalClock"/>).</summary>
    public DateTime LocalNow => _localClock?.Invoke() ?? s_engineEpoch.AddSeconds(Clock.RealTimeSinceStartup);

    public Clock Clock { get; }
    public RandomSource Random { get; }
    public InputState Input { get; } = new();
    public ResourceLoader Resources { get; }
    public KeyValueStore Store { get; }
    public SceneManager Scenes { get; }
    public PhysicsScene Physics { get; } = new();
    public IAudioDevice Audio { get; }

    /// <summary>Where the player's files go; null when this world keeps none (most tests).</summary>
    public UserFolders? Folders { get; }

    /// <summary>The window's fullscreen wish, applied by a window host.</summary>
    public WindowState Window { get; } = new();

    /// <summary>The world's tweens, ticked as its first frame system.</summary>
    public TweenSystem Tweens { get; }

    /// <summary>The UI pointer delivery of this world; gestures ask the UI what it caught.</summary>
    public UIEventSystem UI { get; }

    /// <summary>Keyboard and gamepad focus of the screens' buttons, after the pointer (a press hands control back to the mouse).</summary>
    public UIFocusSystem Focus { get; }

    /// <summary>The gesture recognizers of this world, fed once a frame.</summary>
    public GestureManager Gestures { get; }

    internal Lifecycle Lifecycle { get; }
    internal RoutineRunner Routines { get; }

    public bool IsPaused => Clock.IsPaused;
    public bool HasFocus { get; private set; } = true;
    public bool HasQuit { get; private set; }

    /// <summary>The game asked to end the run (the player chose to quit); the host quits the world after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the run after this frame; the world quits (and saves) then, not in the middle of a frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// Asks for the next frame to be drawn even though nothing else moves, for an animation a
    /// behaviour drives from its update. Call it every frame while the animation runs.
    /// </summary>
    public void RequestFrame() => _frameRequestedThrough = Clock.FrameCount + 1;

    /// <summary>
    /// Asks for a frame once real time since start-up reaches <paramref name="realTime"/>, for a
    /// picture that changes on a schedule (a clock's shown second) while nothing else moves. A
    /// sleeping window host wakes then. The earliest request wins; a frame begun at or after it
    /// forgets it, so a behaviour asks again for its next change.
    /// </summary>
    public void RequestFrameAt(double realTime)
    {
        if (realTime < _frameWantedAt) _frameWantedAt = realTime;
    }

    /// <summary>The real time of the earliest scheduled frame; infinity when none is.</summary>
    public double FrameWantedAt => _frameWantedAt;

    /// <summary>
    /// Whether coming frames may change the picture without new input: a frame was requested,
    /// routines run, behaviours wait for their start, objects wait for destruction, scene work is
    /// pending, or a system is busy. A window host may sleep until input while this is false.
    /// </summary>
    public bool IsAnimating
    {
        get
        {
            if (Clock.FrameCount <= _frameRequestedThrough || Clock.RealTimeSinceStartup >= _frameWantedAt || Routines.Count > 0 || Lifecycle.HasPendingStarts
                || _pendingDestroy.Count > 0 || Scenes.HasPendingWork) return true;
            for (int i = 0; i < _systems.Count; i++)
                if (_systems[i].IsAnimating) return true;
            return false;
        }
    }

    /// <summary>Engine services ticked once a frame after the updates and routines (tweens, gestures).</summary>
    public void AddSystem(IFrameSystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>A new empty object in the active scene, or under <paramref name="parent"/>.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new GameObject(this, name);
        Place(obj, parent);
        return obj;
    }

    /// <summary>A deep copy of <paramref name="source"/> (a template or a live object), woken if active.</summary>
    public GameObject Instantiate(GameObject source, Transform? parent = null)
    {
        var copy = ObjectCloner.CloneForest([source], this)[0];
        Place(copy, parent);
        return copy;
    }

    /// <summary>Destroys an object (with its children) or a component at the end of the frame.</summary>
    public void Destroy(EngineObject target)
    {
        if (target.IsDestroyed || _pendingDestroy.Contains(target)) return;
        _pendingDestroy.Add(target);
    }

    /// <summary>Destroys at once; for shutdown paths and tools, not for game code mid-frame.</summary>
    public void DestroyImmediate(EngineObject target)
    {
        switch (target)
        {
            case GameObject obj: DestroyTree(obj, detach: true); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    /// <summary>Moves a root object to the scene that single loads keep.</summary>
    public void MarkPersistent(GameObject obj)
    {
        var root = obj.Transform;
        while (root.Parent is not null) root = root.Parent;
        var rootObj = root.GameObject;
        if (ReferenceEquals(rootObj.Scene, Scenes.Persistent)) return;
        rootObj.DetachFromRoots();
        rootObj.MoveToScene(Scenes.Persistent);
        Scenes.Persistent.RootList.Add(rootObj);
    }

    /// <summary>Finds a live object by path: the first name is a root of any loaded scene.</summary>
    public GameObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.RootList)
            {
                if (root.Name != rootName) continue;
                if (slash < 0) return root;
                var found = root.Transform.Find(path[(slash + 1)..]);
                if (found is not null) return found.GameObject;
            }
        }
        return null;
    }

    /// <summary>Every loaded scene, the persistent one last.</summary>
    public IEnumerable<Scene> AllScenes()
    {
        foreach (var s in Scenes.Loaded) yield return s;
        yield return Scenes.Persistent;
    }

    /// <summary>First half of a frame: clocks, start steps, updates, routines, systems, late updates.</summary>
    public void BeginFrame()
    {
        MakeCurrent();
        Clock.BeginFrame();
        if (Clock.RealTimeSinceStartup >= _frameWantedAt) _frameWantedAt = double.PositiveInfinity;
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        Routines.RunFrame();
        for (int i = 0; i < _systems.Count; i++) _systems[i].Tick(this);
        Lifecycle.RunLateUpdates();
    }

    /// <summary>Second half, after drawing: end-of-frame routines, destruction, scene changes.</summary>
    public void EndFrame()
    {
        Routines.RunEndOfFrame();
        FlushDestroyed();
        Scenes.EndOfFrame();
        FlushDestroyed();
    }

    public void Frame()
    {
        BeginFrame();
        EndFrame();
    }

    public void SetPaused(bool paused)
    {
        if (Clock.IsPaused == paused) return;
        MakeCurrent();
        Clock.IsPaused = paused;
        Lifecycle.Broadcast(b => b.RunApplicationPause(paused));
    }

    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        MakeCurrent();
        HasFocus = hasFocus;
        Lifecycle.Broadcast(b => b.RunApplicationFocus(hasFocus));
    }

    /// <summary>
    /// Tells every behaviour the application quits, destroys every scene, persistent ones too,
    /// then disposes and forgets the world's services, so nothing of this world outlives it.
    /// </summary>
    public void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        // Behaviours quitting reach their services through the accessors: this world is current
        // while it quits, and afterwards the flow goes back to the world it had, if another.
        var before = s_current.Value;
        MakeCurrent();
        try
        {
            Lifecycle.Broadcast(static b => b.RunApplicationQuit());
            Scenes.UnloadAll();
            FlushDestroyed();
            Services.DisposeAll();
        }
        finally { s_current.Value = ReferenceEquals(before, this) ? null : before; }
    }

    internal void InstantiateInto(Scene scene, IReadOnlyList<GameObject> templates)
    {
        var copies = ObjectCloner.CloneForest(templates, this);
        foreach (var copy in copies) copy.AttachToRoots(scene);
        var changed = new List<GameObject>();
        foreach (var copy in copies) copy.RefreshActiveStateInto(changed);
        Lifecycle.ApplyActiveChanges(changed);
    }

    internal void DestroyRoots(Scene scene)
    {
        // Until none is left: destroy steps may add roots to the scene being emptied.
        while (scene.RootList.Count > 0)
        {
            var roots = new List<GameObject>(scene.RootList);
            foreach (var root in roots)
            {
                if (root.IsDestroyed) root.DetachFromRoots();
                else DestroyTree(root, detach: true);
            }
        }
    }

    private void Place(GameObject obj, Transform? parent)
    {
        if (parent is not null)
        {
            obj.AttachToRoots(parent.GameObject.Scene);
            obj.Transform.SetParent(parent, keepWorld: false);
        }
        else
        {
            var scene = Scenes.ActiveScene ?? Scenes.Persistent;
            obj.AttachToRoots(scene);
            obj.RefreshActiveState();
        }
    }

    // Only when it changes: setting an async-local makes a new execution context, and a frame
    // must not allocate.
    private void MakeCurrent()
    {
        if (!ReferenceEquals(s_current.Value, this)) s_current.Value = this;
    }

    private void FlushDestroyed()
    {
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var target in batch) DestroyImmediate(target);
        }
    }

    private void DestroyTree(GameObject obj, bool detach)
    {
        if (obj.IsDestroyed) return;
        foreach (var c in obj.Components)
            if (c is Behaviour b) Lifecycle.Destroyed(b);
        var children = obj.Transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--) DestroyTree(children[i].GameObject, detach: false);
        foreach (var c in obj.Components) c.IsDestroyed = true;
        obj.IsDestroyed = true;
        if (!detach) return;
        if (obj.Transform.Parent is null) obj.DetachFromRoots();
        else obj.Transform.Parent.ChildList.Remove(obj.Transform);
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b) Lifecycle.Destroyed(b);
        c.IsDestroyed = true;
        c.GameObject.DetachComponent(c);
    }
}

/// <summary>An engine service that wants one tick per frame (tweens, gestures, particles).</summary>
public interface IFrameSystem
{
    void Tick(World world);

    /// <summary>Whether the system still moves things; a system that does not say counts as busy.</summary>
    bool IsAnimating => true;
}
