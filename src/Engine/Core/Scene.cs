using System.Numerics;

namespace Engine;

/// <summary>
/// One running world: its objects, clock, timed routines, input and systems (physics, tweens, UI).
/// <para>A frame, <see cref="Step"/>, runs in this order:</para>
/// <list type="number">
/// <item>the clock advances and input edges are computed;</item>
/// <item>as many physics steps as the accumulated game time asks for (zero or several), each: pending Starts,
/// every FixedUpdate, then each system's fixed step (physics simulation with its contact and trigger callbacks);</item>
/// <item>pending Starts; each system's pre-update (UI clicks); every Update; timed routines; each system's update (tweens);
/// every LateUpdate; each system's late update (camera rig);</item>
/// <item>objects destroyed during the frame, or whose destroy delay has passed, are removed.</item>
/// </list>
/// <see cref="Dispose"/> ends the scene: its objects are destroyed and its systems release what they hold.
/// </summary>
public sealed partial class Scene : IDisposable
{
    [ThreadStatic] private static Scene? t_current;

    private readonly List<GameObject> _roots = [];
    private readonly List<Behaviour> _startQueue = [];
    private readonly CallbackList _updates = new();
    private readonly CallbackList _fixedUpdates = new();
    private readonly CallbackList _lateUpdates = new();
    private readonly List<EngineObject> _pendingDestroy = [];
    private readonly List<(EngineObject Obj, double Due)> _delayedDestroy = [];
    private readonly List<SceneSystem> _systems = [];
    private readonly Dictionary<Type, SceneSystem> _systemsByType = [];

    public Scene(string name = "Main")
    {
        this.name = name;
        time = new Time();
        Scheduler = new Scheduler(this);
        input = new InputState();
        t_current = this;
    }

    /// <summary>The scene that static helpers (Instantiate, Destroy, FindWithTag, Input) act on: the most recently created or activated one on this thread.</summary>
    public static Scene? Current => t_current;

    public string name { get; }

    public Time time { get; }

    public InputState input { get; }

    /// <summary>The screen this scene is drawn on; the front-end keeps its size up to date.</summary>
    public ScreenState screen { get; } = new();

    /// <summary>The scene's fog, sky and ambient light.</summary>
    public Rendering.RenderState renderSettings { get; } = new();

    public Scheduler Scheduler { get; }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    /// <summary>Makes this the scene that static helpers act on.</summary>
    public void MakeCurrent() => t_current = this;

    // ---- Systems ---------------------------------------------------------------------------

    /// <summary>The scene's system of this type, created on first use.</summary>
    public T GetSystem<T>() where T : SceneSystem, new()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T();
        AddSystem(sys);
        return sys;
    }

    public T? FindSystem<T>() where T : SceneSystem =>
        _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddSystem(SceneSystem system)
    {
        if (_systemsByType.ContainsKey(system.GetType()))
            throw new InvalidOperationException($"the scene already has a {system.GetType().Name}");
        system.Scene = this;
        _systemsByType[system.GetType()] = system;
        _systems.Add(system);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        system.Attached();
    }

    public IReadOnlyList<SceneSystem> Systems => _systems;

    // ---- Frame loop -----------------------------------------------------------------------

    /// <summary>Maximum physics steps in one frame; further accumulated time is dropped.</summary>
    public int maxFixedStepsPerFrame = 16;

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    public void Step(float realDelta)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        MakeCurrent();
        time.BeginFrame(realDelta);
        input.BeginFrame();

        var dt = time.fixedDeltaTime;
        int steps = 0;
        while (time.FixedAccumulator >= dt - 1e-6)
        {
            time.FixedAccumulator -= dt;
            if (++steps > maxFixedStepsPerFrame) { time.FixedAccumulator = 0; break; }
            RunPendingStarts();
            time.BeginFixedStep();
            try
            {
                _fixedUpdates.Run(static b => b.FixedUpdate());
                foreach (var s in _systems) SafeSystem(s, static (s, dt) => s.FixedStep(dt), dt);
            }
            finally
            {
                time.inFixedStep = false;
            }
        }

        RunPendingStarts();
        foreach (var s in _systems) SafeSystem(s, static (s, dt) => s.PreUpdate(dt), time.frameDeltaTime);
        _updates.Run(static b => b.Update());
        Scheduler.Tick();
        foreach (var s in _systems) SafeSystem(s, static (s, dt) => s.Update(dt), time.frameDeltaTime);
        _lateUpdates.Run(static b => b.LateUpdate());
        foreach (var s in _systems) SafeSystem(s, static (s, dt) => s.LateUpdate(dt), time.frameDeltaTime);

        ProcessDestroys();
        time.EndFrame();
    }

    /// <summary>Runs frames of a fixed length until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(float seconds, float frameDelta = 1f / 60f)
    {
        var frames = (int)Math.Round(seconds / frameDelta);
        for (int i = 0; i < frames; i++) Step(frameDelta);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float frameDelta = 1f / 60f)
    {
        var frames = (int)Math.Ceiling(maxSeconds / frameDelta);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step(frameDelta);
        }
        return condition();
    }

    private void RunPendingStarts()
    {
        // A Start may create objects whose Start must also run before the next step.
        for (int guard = 0; _startQueue.Count > 0 && guard < 64; guard++)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var b in batch)
            {
                b.startQueued = false;
                if (b.started || b.IsDestroyed) continue;
                if (!b.isActiveAndEnabled) continue; // queued again when enabled
                b.started = true;
                SafeCall(b, static b => b.Start());
                if (b.isActiveAndEnabled && !b.IsDestroyed) RegisterFrameCallbacks(b);
            }
        }
    }

    // ---- Object bookkeeping ---------------------------------------------------------------

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    /// <summary>Awakes and enables every component in the tree whose object is active in the hierarchy (pre-order).</summary>
    internal void AwakeTree(GameObject root)
    {
        if (!root.activeInHierarchy) return;
        var objects = new List<GameObject>();
        CollectActive(root, objects);
        foreach (var go in objects)
            foreach (var c in go.Components.ToArray())
                AwakeComponent(c);
        foreach (var go in objects)
            foreach (var c in go.Components.ToArray())
                RefreshEnabled(c);
    }

    private static void CollectActive(GameObject go, List<GameObject> into)
    {
        if (!go.activeSelf) return;
        into.Add(go);
        foreach (var child in go.transform.Children) CollectActive(child.gameObject, into);
    }

    private static void AwakeComponent(Component c)
    {
        if (c.awoken || c.IsDestroyed) return;
        c.awoken = true;
        SafeCall(c, static c => c.Awake());
    }

    internal void OnComponentAdded(Component c)
    {
        if (!c.gameObject.activeInHierarchy) return;
        AwakeComponent(c);
        RefreshEnabled(c);
    }

    /// <summary>Brings a component's enabled-in-scene state up to date, calling OnEnable or OnDisable.</summary>
    internal void RefreshEnabled(Component c)
    {
        if (!c.awoken) return;
        bool should = c.isActiveAndEnabled && !c.IsDestroyed;
        if (should == c.enabledInScene) return;
        c.enabledInScene = should;
        if (should)
        {
            SafeCall(c, static c => c.OnEnable());
            if (c is Behaviour b)
            {
                if (!b.started) { if (!b.startQueued) { b.startQueued = true; _startQueue.Add(b); } }
                else RegisterFrameCallbacks(b);
            }
        }
        else
        {
            if (c is Behaviour b) UnregisterFrameCallbacks(b);
            SafeCall(c, static c => c.OnDisable());
        }
    }

    internal void OnActiveChanged(GameObject go, bool wasActive)
    {
        var now = go.activeInHierarchy;
        if (now == wasActive) return;
        if (now) AwakeTree(go);
        else
        {
            var all = new List<GameObject>();
            CollectAll(go, all);
            foreach (var o in all)
                foreach (var c in o.Components.ToArray())
                    RefreshEnabled(c);
        }
    }

    private static void CollectAll(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.transform.Children) CollectAll(child.gameObject, into);
    }

    private void RegisterFrameCallbacks(Behaviour b)
    {
        var info = CallbackInfo.For(b.GetType());
        if (info.Update) _updates.Add(b);
        if (info.FixedUpdate) _fixedUpdates.Add(b);
        if (info.LateUpdate) _lateUpdates.Add(b);
    }

    private void UnregisterFrameCallbacks(Behaviour b)
    {
        _updates.Remove(b);
        _fixedUpdates.Remove(b);
        _lateUpdates.Remove(b);
    }

    // ---- Instantiation ---------------------------------------------------------------------

    /// <summary>
    /// Copies an object tree into this scene. With a position and rotation they are the copy's world pose;
    /// otherwise the copy keeps the original's local pose under its new parent. Components awake during the call.
    /// </summary>
    public GameObject Instantiate(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"cannot instantiate '{original.name}': it was destroyed", nameof(original));
        var copy = Cloner.Clone(original, this);
        if (parent is not null)
        {
            RemoveRoot(copy);
            parent.AttachChildUnchecked(copy.transform);
        }
        if (position is { } p) copy.transform.position = p;
        if (rotation is { } r) copy.transform.rotation = r;
        AwakeTree(copy);
        return copy;
    }

    /// <summary>Instantiates several trees so that all of them awake before any of them starts (used for the main scene).</summary>
    public IReadOnlyList<GameObject> InstantiateAll(IEnumerable<GameObject> originals)
    {
        var copies = originals.Select(o => Cloner.Clone(o, this)).ToList();
        foreach (var c in copies) AwakeTree(c);
        return copies;
    }

    // ---- Destruction ----------------------------------------------------------------------

    internal void Destroy(EngineObject obj, float delay)
    {
        if (delay > 0)
        {
            _delayedDestroy.Add((obj, time.timeAsDouble + delay));
            return;
        }
        if (obj is GameObject go)
        {
            if (go.IsPendingDestroy) return;
            go.IsPendingDestroy = true;
        }
        _pendingDestroy.Add(obj);
    }

    private void ProcessDestroys()
    {
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroy[i].Due <= time.timeAsDouble + 1e-7)
            {
                var o = _delayedDestroy[i].Obj;
                _delayedDestroy.RemoveAt(i);
                if (o is GameObject g) g.IsPendingDestroy = true;
                _pendingDestroy.Add(o);
            }
        }
        // OnDestroy may destroy more; those go in the same pass.
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            switch (_pendingDestroy[i])
            {
                case GameObject go: DestroyNow(go); break;
                case Component c: DestroyNow(c); break;
            }
        }
        _pendingDestroy.Clear();
    }

    private void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        var all = new List<GameObject>();
        CollectAll(go, all);
        foreach (var o in all) o.IsPendingDestroy = true;
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
            {
                if (c.enabledInScene)
                {
                    c.enabledInScene = false;
                    if (c is Behaviour b) UnregisterFrameCallbacks(b);
                    SafeCall(c, static c => c.OnDisable());
                }
            }
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
            {
                if (c.awoken) SafeCall(c, static c => c.OnDestroy());
                c.IsDestroyed = true;
            }
        if (go.transform.parent is null) RemoveRoot(go);
        go.transform.DetachFromParentForDestroy();
        foreach (var o in all) o.IsDestroyed = true;
        foreach (var s in _systems) s.ObjectDestroyed(go);
    }

    private void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Transform) throw new InvalidOperationException("a transform cannot be destroyed on its own; destroy its object");
        if (c.enabledInScene)
        {
            c.enabledInScene = false;
            if (c is Behaviour b) UnregisterFrameCallbacks(b);
            SafeCall(c, static c => c.OnDisable());
        }
        if (c.awoken) SafeCall(c, static c => c.OnDestroy());
        c.IsDestroyed = true;
        c.gameObject.RemoveComponentInternal(c);
    }

    internal static void DestroyDetached(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                var all = new List<GameObject>();
                CollectAll(go, all);
                go.transform.DetachFromParentForDestroy();
                foreach (var o in all)
                {
                    foreach (var c in o.Components) c.IsDestroyed = true;
                    o.IsDestroyed = true;
                }
                break;
            case Component c:
                c.IsDestroyed = true;
                c.gameObject.RemoveComponentInternal(c);
                break;
        }
    }

    // ---- Teardown ---------------------------------------------------------------------------

    /// <summary>True once <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Ends the scene: every object is destroyed as at the end of a frame (OnDisable, then OnDestroy, also for objects
    /// those destroy in turn), timed routines and delayed destroys are dropped, and each system releases what it holds,
    /// such as the physics world's native memory. Stepping the scene afterwards fails; a second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        var previous = t_current;
        MakeCurrent();
        try
        {
            for (int guard = 0; (_roots.Count > 0 || _pendingDestroy.Count > 0) && guard < 64; guard++)
            {
                foreach (var root in _roots.ToArray()) DestroyNow(root);
                ProcessDestroys();
                _delayedDestroy.Clear();
            }
            Scheduler.Clear();
            for (int i = _systems.Count - 1; i >= 0; i--) SafeSystem(_systems[i], static (s, _) => s.SceneEnded(), 0);
            _systems.Clear();
            _systemsByType.Clear();
        }
        finally
        {
            IsDisposed = true;
            t_current = previous == this ? null : previous;
        }
    }
}
