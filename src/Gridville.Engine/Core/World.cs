using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Gridville.Engine;

/// <summary>
/// The running game: scene objects, components, the frame loop, physics, input and routines.
/// One frame: poll input, dispatch interface events, start new components, fixed steps
/// (FixedUpdate, physics, triggers), collider clicks, Update, routines, LateUpdate, destruction.
/// </summary>
public sealed class World
{
    static World? _current;

    /// <summary>The world game code talks to (the last one created or made current).</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No world has been created");
    public static bool HasCurrent => _current != null;

    readonly List<GameObject> _roots = new();
    readonly CallList _updatables = new();
    readonly CallList _fixedUpdatables = new();
    readonly CallList _lateUpdatables = new();
    readonly List<Component> _pendingStart = new();
    readonly List<EngineObject> _destroyQueue = new();
    readonly Dictionary<string, Action> _scenes = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    List<Component>? _constructionAwake;
    int _constructionDepth;
    int _creationCounter;
    int _componentsDestroyed;
    double _fixedAccumulator;
    string? _pendingScene;
    Action? _beforePendingScene;
    Camera? _mainCamera;
    Collider? _pressedCollider;
    readonly List<Component> _statsSources = new();
    readonly Dictionary<Type, Component> _singletons = new();
    readonly Dictionary<Type, object> _state = new();

    public InputFrame Input { get; } = new();
    public IInputSource InputSource { get; set; }
    public CoroutineRunner Coroutines { get; } = new();
    public PhysicsWorld PhysicsWorld { get; } = new();
    public DebugLines DebugLines { get; } = new();
    /// <summary>Where the time of each frame goes (phases, collections, allocations); the host reads it after each step.</summary>
    public FrameProfile Profile { get; } = new();
    /// <summary>Scheduled young collections at the start of frames (the game's host sets it; tests run without).</summary>
    public Hosting.CollectionPacing? CollectionPacing { get; set; }
    /// <summary>Every mesh and line renderer, filed for drawing; the renderer reads it instead of walking the scene.</summary>
    public SceneRenderers Renderers { get; } = new();
    internal UI.InterfaceState Interface { get; } = new();

    /// <summary>Extra text lines of the developer overlay ("Agents alive: 12"); each is asked once per drawn frame.</summary>
    public List<Func<string>> OverlayLines { get; } = new();
    public string? ActiveSceneName { get; private set; }
    public int MainThreadId { get; }

    /// <summary>Frame times are clamped to this, so a stalled window does not launch bodies.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    public World(IInputSource? input = null, int seed = 12345)
    {
        InputSource = input ?? new ScriptedInput();
        MainThreadId = Environment.CurrentManagedThreadId;
        _current = this;
        Time.Reset();
        GameRandom.InitState(seed);
        Application.ResetQuit();
    }

    public void MakeCurrent() => _current = this;

    // ---- objects -------------------------------------------------------------

    // Called for a new object and for one leaving its parent, neither of which is a root yet: no search of
    // the thousands of roots of a big city. A new child is made a root first and leaves at once, at the end.
    internal void AddRoot(GameObject go) => _roots.Add(go);

    internal void RemoveRoot(GameObject go)
    {
        int i = _roots.LastIndexOf(go);
        if (i >= 0) _roots.RemoveAt(i);
    }
    public IReadOnlyList<GameObject> RootObjects => _roots;

    /// <summary>Every live object, depth first from the roots.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i].transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.gameObject.IsDestroyed) continue;
            yield return t.gameObject;
            for (int i = t.childCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    public GameObject? FindByName(string name)
    {
        foreach (var go in AllObjects()) if (go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    public T? FindObjectOfType<T>() where T : Component
    {
        foreach (var go in AllObjects())
        {
            if (!go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null && !c.DestroyPending) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : Component
    {
        var list = new List<T>();
        foreach (var go in AllObjects())
            if (go.activeInHierarchy)
                foreach (var c in go.GetComponents<T>()) list.Add(c);
        return list;
    }

    // ---- component lifecycle ---------------------------------------------------

    static readonly ConcurrentDictionary<Type, (bool update, bool fixedUpdate, bool late, int order, bool oncePerFrame)> TypeInfo = new();

    static (bool update, bool fixedUpdate, bool late, int order, bool oncePerFrame) Describe(Type t) => TypeInfo.GetOrAdd(t, type =>
    {
        bool Overrides(string method)
        {
            var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            return m != null && m.DeclaringType != typeof(Component);
        }
        int order = type.GetCustomAttribute<ExecutionOrderAttribute>()?.Order ?? 0;
        bool oncePerFrame = type.GetCustomAttribute<UpdateOncePerFrameAttribute>() != null;
        return (Overrides(nameof(Component.Update)), Overrides(nameof(Component.FixedUpdate)), Overrides(nameof(Component.LateUpdate)), order, oncePerFrame);
    });

    internal void OnComponentAdded(Component c)
    {
        c._creationIndex = _creationCounter++;
        var info = Describe(c.GetType());
        c._oncePerFrame = info.oncePerFrame;
        c._executionOrder = info.order;
        if (info.update) _updatables.Items.Add(c);
        if (info.fixedUpdate) _fixedUpdatables.Items.Add(c);
        if (info.late) _lateUpdatables.Items.Add(c);
        if (c is Collider col) PhysicsWorld.Register(col);
        if (c is Rigidbody rb) PhysicsWorld.Register(rb);
        if (c is IStatsSource) _statsSources.Add(c);
        Renderers.Register(c);
        if (c.gameObject.activeInHierarchy)
        {
            if (_constructionAwake != null) _constructionAwake.Add(c);
            else Awaken(c);
        }
    }

    void Awaken(Component c)
    {
        if (c._awoken || c.IsDestroyed) return;
        c._awoken = true;
        c.Awake();
        if (c.enabled && !c.IsDestroyed) { c.OnEnable(); QueueStart(c); }
    }

    internal void QueueStart(Component c)
    {
        if (c._started || c._startQueued) return;
        c._startQueued = true;
        _pendingStart.Add(c);
    }

    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        // Agents go in and out of the pool all the time: the walk is rented, not made (the copies too). A callback
        // may switch other objects, so each walk has a stack of its own.
        var stack = _spareWalks.Count > 0 ? _spareWalks.Pop() : new Stack<Transform>();
        stack.Push(go.transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.gameObject.activeInHierarchy || !nowActive) SwitchComponents(t.gameObject, nowActive);
            // Children as they are after the callbacks, parents before children.
            for (int i = t.childCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
        _spareWalks.Push(stack);
        PhysicsWorld.OnActiveChanged(go, nowActive);
    }

    readonly Stack<Stack<Transform>> _spareWalks = new();

    void SwitchComponents(GameObject go, bool nowActive)
    {
        using var copy = new ComponentsCopy(go.components);
        for (int i = 0; i < copy.Count; i++)
        {
            var c = copy[i];
            if (nowActive)
            {
                if (!c._awoken) Awaken(c);
                else if (c.enabled) { c.OnEnable(); QueueStart(c); }
            }
            else if (c._awoken && c.enabled) c.OnDisable();
        }
    }

    static readonly Comparison<Component> StartOrder = (a, b) =>
        a._executionOrder != b._executionOrder ? a._executionOrder.CompareTo(b._executionOrder) : a._creationIndex.CompareTo(b._creationIndex);

    /// <summary>Run Start on every component queued for it, in execution order then creation order.</summary>
    public void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            Array.Sort(batch, StartOrder);
            foreach (var c in batch)
            {
                c._startQueued = false;
                if (c._started || c.IsDestroyed || !c.isActiveAndEnabled) continue;
                c._started = true;
                try { c.Start(); }
                catch (Exception ex) { LogException(ex); }
            }
        }
    }

    /// <summary>Objects made inside the scope are awoken together when it ends, after their fields are set.</summary>
    public void Construct(Action build)
    {
        _constructionDepth++;
        var previous = _constructionAwake;
        var list = new List<Component>();
        _constructionAwake = list;
        try { build(); }
        finally
        {
            _constructionAwake = previous;
            _constructionDepth--;
        }
        foreach (var c in list)
        {
            if (previous != null) previous.Add(c);
            else if (c.gameObject.activeInHierarchy) Awaken(c);
        }
    }

    public GameObject Instantiate(ModelTemplate template, Transform? parent)
    {
        GameObject? root = null;
        Construct(() =>
        {
            root = template.Build();
            if (parent != null) root.transform.SetParent(parent, false);
        });
        return root!;
    }

    public GameObject Instantiate(ModelTemplate template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        GameObject? root = null;
        Construct(() =>
        {
            root = template.Build();
            if (parent != null) root.transform.SetParent(parent, false);
            root.transform.SetPositionAndRotation(position, rotation);
        });
        return root!;
    }

    // ---- destruction -------------------------------------------------------------

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    void DestroyGameObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Lists reused, unless a component's OnDestroy destroys another object meanwhile.
        bool nested = _destroying;
        var all = nested ? new List<Transform>() : _destroyScratch;
        var components = nested ? new List<Component>() : _componentScratch;
        _destroying = true;
        try
        {
            CollectDepthFirst(go.transform, all);
            // Children first, as the scene tears down leaves before their parents.
            for (int i = all.Count - 1; i >= 0; i--)
            {
                components.Clear();
                components.AddRange(all[i].gameObject.components);
                foreach (var c in components) DestroyComponent(c);
            }
            var parent = go.transform.parent;
            if (parent == null) RemoveRoot(go);
            // Inside the end-of-frame flush, children leave their parents' lists together afterwards
            // (an object destroyed at once from an OnDestroy still leaves at once).
            else if (_detachLater != null && !nested) _detachLater.Add(parent);
            else go.transform.DetachForDestroy();
            // Only the object itself can be a root: its descendants all have parents.
            foreach (var t in all) t.gameObject.MarkDestroyed();
        }
        finally
        {
            _destroying = nested;
            all.Clear();
            components.Clear();
        }
        if (_mainCamera != null && _mainCamera.IsDestroyed) _mainCamera = null;
    }

    readonly List<Transform> _destroyScratch = new();
    readonly HashSet<Transform> _parentsLosingChildren = new();
    HashSet<Transform>? _detachLater;
    readonly List<Component> _componentScratch = new();
    bool _destroying;

    // The order of Descendants: a node, then its children's subtrees in order.
    static void CollectDepthFirst(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (int i = 0; i < t.childCount; i++) CollectDepthFirst(t.GetChild(i), into);
    }

    void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c._awoken && c.enabled && c.gameObject.activeInHierarchy) c.OnDisable();
        if (c._awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception ex) { LogException(ex); }
        }
        if (c is Collider col) PhysicsWorld.Unregister(col);
        if (c is Rigidbody rb) PhysicsWorld.Unregister(rb);
        if (c is IStatsSource) _statsSources.Remove(c);
        c.IsDestroyed = true;
        Renderers.Unregister(c);
        _componentsDestroyed++;
        c.gameObject.RemoveComponentInternal(c);
        Coroutines.StopAll(c);
    }

    void FlushDestroyQueue()
    {
        if (_destroyQueue.Count > 0)
        {
            _detachLater = _parentsLosingChildren;
            try
            {
                while (_destroyQueue.Count > 0)
                {
                    var batch = _destroyQueue.ToArray();
                    _destroyQueue.Clear();
                    foreach (var o in batch) DestroyNow(o);
                }
            }
            finally
            {
                _detachLater = null;
                foreach (var parent in _parentsLosingChildren) parent.DetachDestroyedChildren();
                _parentsLosingChildren.Clear();
            }
        }
        if (_componentsDestroyed == 0) return;
        _componentsDestroyed = 0;
        // Taken out at the next run over each list, which reads every component anyway: a sweep of its own
        // cost a pass over thousands of components in every frame an agent left.
        _updatables.Stale = _fixedUpdatables.Stale = _lateUpdatables.Stale = true;
    }

    /// <summary>The components with one kind of callback, in the order they were made; destroyed ones linger until the list is next run.</summary>
    sealed class CallList
    {
        public readonly List<Component> Items = new();
        public bool Stale;
    }

    // ---- per-world singletons, state and stats ----------------------------------------

    /// <summary>The world's one <typeparamref name="T"/>, made on first use; unlike scene objects it outlives scene loads.</summary>
    public T State<T>() where T : class, new()
    {
        if (_state.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var made = new T();
        _state[typeof(T)] = made;
        return made;
    }

    /// <summary>The registered live component of type <typeparamref name="T"/> (a scene's one build interface, say), or null.</summary>
    public T? Singleton<T>() where T : Component =>
        _singletons.TryGetValue(typeof(T), out var c) && !c.IsDestroyed ? (T)c : null;

    /// <summary>
    /// Makes <paramref name="component"/> the world's <typeparamref name="T"/> unless another live one holds the
    /// place; false then, and the first one stays.
    /// </summary>
    public bool ClaimSingleton<T>(T component) where T : Component
    {
        var registered = Singleton<T>();
        if (registered != null && registered != component) return false;
        _singletons[typeof(T)] = component;
        return true;
    }

    /// <summary>Forgets <paramref name="component"/> as the singleton of its type, if it is the one registered.</summary>
    public void UnregisterSingleton<T>(T component) where T : Component
    {
        if (_singletons.TryGetValue(typeof(T), out var c) && c == component) _singletons.Remove(typeof(T));
    }

    /// <summary>Every live <see cref="IStatsSource"/> writes its fields, in the order the sources were added.</summary>
    public void CollectStats(IDictionary<string, object?> into)
    {
        foreach (var source in _statsSources.ToArray())
        {
            if (source.IsDestroyed) continue;
            try { ((IStatsSource)source).WriteStats(into); }
            catch (Exception ex) { LogException(ex); }
        }
    }

    // ---- scenes ----------------------------------------------------------------

    public void RegisterScene(string name, Action builder) => _scenes[name] = builder;

    /// <summary>Clear every object not marked to survive, then build the scene (now).</summary>
    public void LoadSceneNow(string name) => LoadSceneNow(name, null);

    void LoadSceneNow(string name, Action? beforeBuild)
    {
        if (!_scenes.TryGetValue(name, out var builder)) throw new ArgumentException($"No scene named '{name}' is registered");
        foreach (var root in _roots.ToArray())
            if (!root.SurvivesSceneLoad) DestroyGameObject(root);
        FlushDestroyQueue();
        beforeBuild?.Invoke();
        _mainCamera = null;
        ActiveSceneName = name;
        Construct(builder);
    }

    /// <summary>
    /// Load a scene at the end of the current frame. <paramref name="beforeBuild"/> runs once the old
    /// scene is gone and before the new one is built: whatever the old scene still writes during the rest
    /// of this frame (a payment, a save) is done by then, so it cannot undo what this clears.
    /// </summary>
    public void LoadScene(string name, Action? beforeBuild = null)
    {
        if (!_scenes.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered");
        _pendingScene = name;
        _beforePendingScene = beforeBuild;
    }

    // ---- main thread hand-over -----------------------------------------------------

    /// <summary>Queue work for the main thread; it runs at the start of the next frame. Safe from any thread.</summary>
    public void RunOnMainThread(Action action) => _mainThreadQueue.Enqueue(action);

    // ---- camera --------------------------------------------------------------------

    public Camera? MainCamera
    {
        get
        {
            if (_mainCamera != null && _mainCamera.isActiveAndEnabled) return _mainCamera;
            _mainCamera = null;
            foreach (var go in AllObjects())
            {
                if (!go.activeInHierarchy) continue;
                var cam = go.GetComponent<Camera>();
                if (cam == null || !cam.enabled) continue;
                if (go.CompareTag("MainCamera")) { _mainCamera = cam; break; }
                _mainCamera ??= cam;
            }
            return _mainCamera;
        }
    }

    // ---- the frame -------------------------------------------------------------------

    /// <summary>Paused: game time stands still (no fixed steps, no timed waits, zero frame time) while input, the interface and Update still run.</summary>
    public bool Paused { get; set; }

    /// <summary>Steps of game time per frame, 1 to <see cref="MaximumSpeed"/>: a sped-up frame repeats the whole step, so a city runs the same at any speed.</summary>
    public int Speed
    {
        get => _speed;
        set => _speed = Math.Clamp(value, 1, MaximumSpeed);
    }
    int _speed = 1;
    public const int MaximumSpeed = 3;

    /// <summary>
    /// Run one frame of <paramref name="deltaTime"/> seconds of host time: input and interface events once,
    /// then one step of game time, or <see cref="Speed"/> steps, or while paused one step in which game time stands still.
    /// The extra steps of a sped-up frame see no new presses, keys or pointer movement, and a zero unscaled frame time.
    /// </summary>
    public void Step(float deltaTime)
    {
        _current = this;
        Profile.BeginFrame();
        deltaTime = Math.Clamp(deltaTime, 0f, MaximumDeltaTime);
        if (Time.frameCount > 0) Time._unscaledTime += deltaTime;
        Time._unscaledDelta = deltaTime;
        if (CollectionPacing != null)
        {
            // A frame without a physics step is the lightest to collect in.
            float gameDelta = Paused ? 0f : deltaTime;
            CollectionPacing.BeforeFrame(Time.unscaledTimeAsDouble, light: _fixedAccumulator + gameDelta < Time.FixedStep - 1e-7);
            Profile.Mark(FramePhase.Collection);
        }
        DebugLines.Clear();

        while (_mainThreadQueue.TryDequeue(out var action)) Guard(action);

        Input.BeginFrame();
        InputSource.Poll(Input);
        Input.EndPoll();

        UI.EventSystem.Dispatch(this);
        Profile.Mark(FramePhase.Events);

        // The count is read after each step, so a speed picked in this frame applies to its remaining steps.
        int steps = 0;
        do
        {
            if (steps > 0)
            {
                Input.RepeatFrame();
                Time._unscaledDelta = 0;
            }
            SimulationStep(Paused ? 0f : deltaTime, firstOfFrame: steps == 0);
            steps++;
        }
        while (!Paused && steps < Speed);
        Input.EndRepeat();
        // Filed every frame, drawn or not, so a world that is never drawn (headless) keeps no renderer it let go.
        Renderers.Flush();
        Profile.Mark(FramePhase.Destroy);
        Profile.EndFrame();
    }

    void SimulationStep(float deltaTime, bool firstOfFrame)
    {
        if (Time.frameCount > 0) Time._time += deltaTime;
        Time._frameDelta = deltaTime;
        Time.frameCount++;

        RunPendingStarts();
        Profile.Mark(FramePhase.Starts);

        _fixedAccumulator += deltaTime;
        while (_fixedAccumulator >= Time.FixedStep - 1e-7)
        {
            _fixedAccumulator -= Time.FixedStep;
            Time._inFixed = true;
            try
            {
                RunEach(_fixedUpdatables, static c => c.FixedUpdate(), firstOfFrame: true);
                Profile.Mark(FramePhase.FixedUpdate);
                PhysicsWorld.Step(Time.FixedStep);
                Profile.Mark(FramePhase.Physics);
            }
            finally { Time._inFixed = false; }
        }

        DispatchColliderClicks();
        RunPendingStarts();
        Profile.Mark(FramePhase.Starts);

        RunEach(_updatables, static c => c.Update(), firstOfFrame);
        Profile.Mark(FramePhase.Update);

        Coroutines.Tick();
        Profile.Mark(FramePhase.Coroutines);

        RunEach(_lateUpdatables, static c => c.LateUpdate(), firstOfFrame);
        Profile.Mark(FramePhase.LateUpdate);

        FlushDestroyQueue();
        Profile.Mark(FramePhase.Destroy);

        if (_pendingScene != null)
        {
            var scene = _pendingScene;
            var beforeBuild = _beforePendingScene;
            _pendingScene = null;
            _beforePendingScene = null;
            LoadSceneNow(scene, beforeBuild);
        }
    }

    /// <summary>One callback on every started, active component of the list; the count is read each turn, so components added meanwhile run too.</summary>
    /// <remarks>Components that update once per frame sit out the extra steps of a sped-up frame.</remarks>
    void RunEach(CallList calls, Action<Component> call, bool firstOfFrame)
    {
        var list = calls.Items;
        bool timed = Profile.ByComponent;
        bool compact = calls.Stale;
        calls.Stale = false;
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (compact)
            {
                if (c.IsDestroyed) continue;
                list[kept++] = c;
            }
            if (!c._started || c._resting || !c.isActiveAndEnabled) continue;
            if (!firstOfFrame && c._oncePerFrame) continue;
            long start = timed ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            try { call(c); }
            catch (Exception ex) { LogException(ex); }
            if (timed) Profile.ChargeType(c.GetType(), start, System.Diagnostics.Stopwatch.GetTimestamp());
        }
        if (compact) list.RemoveRange(kept, list.Count - kept);
    }

    /// <summary>An exception inside a callback is logged and the frame goes on, as engines do.</summary>
    static void Guard(Action a)
    {
        try { a(); }
        catch (Exception ex) { LogException(ex); }
    }

    static void LogException(Exception ex) => EngineLog.Error($"Exception: {ex}");

    /// <summary>A press and a release over the same collider calls OnMouseUpAsButton on its object.</summary>
    void DispatchColliderClicks()
    {
        var cam = MainCamera;
        if (cam == null) return;
        if (Input.GetMouseButtonDown(0))
        {
            _pressedCollider = PhysicsWorld.Raycast(cam.ScreenPointToRay(Input.PointerPosition), out var hit, float.PositiveInfinity, Physics.Physics.DefaultRaycastLayers)
                ? hit.collider : null;
        }
        if (Input.GetMouseButtonUp(0))
        {
            var pressed = _pressedCollider;
            _pressedCollider = null;
            if (pressed.IsMissing()) return;
            if (PhysicsWorld.Raycast(cam.ScreenPointToRay(Input.PointerPosition), out var hit, float.PositiveInfinity, Physics.Physics.DefaultRaycastLayers)
                && hit.collider == pressed)
            {
                foreach (var c in pressed!.gameObject.components.ToArray())
                    if (c.isActiveAndEnabled) Guard(c.OnMouseUpAsButton);
            }
        }
    }
}
