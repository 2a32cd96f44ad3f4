using System.Runtime.CompilerServices;
using System.Buffers;
using System.Numerics;

namespace Bulwark.Engine;

/// <summary>
/// Owns one running game: its objects, clock, random source, store, input and engine systems,
/// and runs the frame loop. Headless callers advance it with <see cref="Step"/>, <see cref="RunFor"/>
/// and <see cref="RunUntil"/>; the desktop front end calls <see cref="Step"/> with real frame times.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly List<GameObject> _objects = new();
    // Creation order, with a hole (null) where a component was destroyed: each knows its slot, so a destroy
    // leaves the list at once and a sweep need not read every component to find the dead.
    private readonly List<Component?> _components = new();
    private readonly List<IComponentTracker> _trackers = new();
    // Every audio source attached, so a front end without a window can feed sound state without walking the scene.
    private readonly List<AudioSource> _audioSources = new();
    private readonly StepList _updates = new();
    private readonly StepList _fixedUpdates = new();
    private readonly StepList _lateUpdates = new();
    private readonly List<Component> _startQueue = new();
    // Held: a copy the pool handed out again is not the object that was meant. Sized for a crowd's fallen bodies
    // waiting out their fall at once, so a battle's worst moment does not grow it.
    private readonly List<(Held<EngineObject> Target, float Remaining)> _delayed = new(1024);
    private readonly CopyPool? _pool;
    private readonly List<IEngineSystem> _systems = new();
    private readonly Stack<List<GameObject>> _objectListPool = new();
    private int _loadingDepth;
    private int _deadObjects;
    private int _componentHoles;
    // Scene builds and counts in progress, which read the component list by index.
    private int _buildingScenes;
    private int _counting;
    private long _earlyDropFrame = -1;
    internal int ComponentListCount => _components.Count;
    internal int ComponentListCapacity => _components.Capacity;
    private long _sceneGeneration;
    private int _stepPass;

    public GameHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        Clock = options.Clock ?? new ManualClock();
        Time = new GameTime(Clock) { FixedDeltaTime = options.FixedDeltaTime };
        Random = new GameRandom(options.Seed);
        Store = options.Store ?? new MemoryStore();
        Prefs = new PlayerPrefs(Store);
        Screen = new ScreenInfo { Width = options.ScreenWidth, Height = options.ScreenHeight };
        Platform = options.Platform ?? new NullPlatformServices();
        Input = new InputState();
        Workers = new StepWorkers(options.StepThreads);
        Routines = new CoroutineRunner(this);
        Scenes = new SceneManager(this);
        MainThread = new MainThreadQueue();
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationSystem(this);
        Animation = new AnimationSystem(this);
        Particles = new ParticleSystemManager(this);
        UI = new UISystem(this);
        Messages = new MessageChannel(this);
        if (options.ReuseCopies) _pool = new CopyPool();
        // Order matters: pointer on colliders only when the interface did not take the press.
        _systems.Add(UI);
        _systems.Add(Physics);
        _systems.Add(Navigation);
        _systems.Add(Animation);
        _systems.Add(Particles);
    }

    public IClock Clock { get; }
    public GameTime Time { get; }
    public GameRandom Random { get; }
    public IKeyValueStore Store { get; }

    /// <summary>The game's view of <see cref="Store"/>.</summary>
    public PlayerPrefs Prefs { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public IPlatformServices Platform { get; }
    public CoroutineRunner Routines { get; }
    public SceneManager Scenes { get; }
    public MainThreadQueue MainThread { get; }
    public PhysicsWorld Physics { get; }
    public NavigationSystem Navigation { get; }
    public AnimationSystem Animation { get; }
    public ParticleSystemManager Particles { get; }
    public UISystem UI { get; }
    public MessageChannel Messages { get; }

    /// <summary>The threads that share the step's self-contained phases (see <see cref="HostOptions.StepThreads"/>).</summary>
    internal StepWorkers Workers { get; }

    /// <summary>Threads that share the step's self-contained phases, the stepping one included.</summary>
    public int StepThreads => Workers.Threads;

    /// <summary>The camera the battlefield is seen through (the first enabled one, unless set).</summary>
    public Camera? MainCamera
    {
        get
        {
            if (_mainCamera.IsAlive() && _mainCamera.IsActiveAndEnabled) return _mainCamera;
            _mainCamera = null;
            foreach (var c in _components)
                if (c is Camera cam && cam.IsActiveAndEnabled)
                {
                    _mainCamera = cam;
                    break;
                }
            return _mainCamera;
        }
        set => _mainCamera = value;
    }
    private Camera? _mainCamera;

    /// <summary>Set by a quit request; the front end closes the window when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    public bool HasFocus { get; private set; } = true;

    /// <summary>Every live object, in creation order (templates and inactive ones included).</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>The live objects as they are now, for per-frame readers (no interface call per item).</summary>
    public ReadOnlySpan<GameObject> ObjectSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_objects);

    public int ActiveComponentCount { get; private set; }

    /// <summary>Destroyed copies given out again instead of new objects (see <see cref="HostOptions.ReuseCopies"/>).</summary>
    public long ReusedCopies => _pool?.Reused ?? 0;

    // ---------------------------------------------------------------- frame loop

    /// <summary>
    /// One frame of <paramref name="realDelta"/> real seconds. The headless clock moves by the same amount.
    /// Order: main-thread work, starts, fixed steps (fixed updates, then physics reports), interface and
    /// pointer input, updates, timed routines, navigation, animation, particles, late updates,
    /// delayed destroys, a requested scene load, the store commit, input reset.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Step(float realDelta)
    {
        if (realDelta < 0f) realDelta = 0f;
        if (Clock is ManualClock manual) manual.Advance(realDelta);
        var clamped = MathF.Min(realDelta, Time.MaximumDeltaTime);
        Time.UnscaledDeltaTime = clamped;
        Time.FrameDeltaTime = clamped * Time.TimeScale;
        Time.GameSeconds += Time.FrameDeltaTime;
        Time.TimeSinceLevelLoad += Time.FrameDeltaTime;

        Routines.BeginFrame();
        MainThread.Drain();
        Messages.Deliver();
        RunStarts();

        Time.fixedAccumulator += Time.FrameDeltaTime;
        var steps = 0;
        while (Time.fixedAccumulator + 1e-6f >= Time.FixedDeltaTime && steps < 8)
        {
            Time.fixedAccumulator -= Time.FixedDeltaTime;
            steps++;
            Time.InFixedStep = true;
            Run(_fixedUpdates, static c => c.FixedUpdate());
            foreach (var s in _systems) s.FixedStep(Time.FixedDeltaTime);
            Time.InFixedStep = false;
        }
        if (steps == 8 && Time.fixedAccumulator > Time.FixedDeltaTime) Time.fixedAccumulator = 0f; // never spiral
        RunStarts();

        foreach (var s in _systems) s.BeforeUpdate();
        RunStarts();
        Run(_updates, static c => c.Update());
        Routines.Tick(Time.FrameDeltaTime);
        foreach (var s in _systems) s.AfterUpdate(Time.FrameDeltaTime);
        Run(_lateUpdates, static c => c.LateUpdate());

        RunDelayedDestroys(Time.FrameDeltaTime);
        Scenes.ApplyPending();
        Sweep();
        Store.Commit();
        Input.EndFrame();
        Time.FrameCount++;
    }

    /// <summary>Runs whole frames of <paramref name="step"/> seconds for <paramref name="seconds"/> of real time.</summary>
    public void RunFor(float seconds, float step = 1f / 60f)
    {
        var frames = (int)MathF.Round(seconds / step);
        for (var i = 0; i < frames && !QuitRequested; i++) Step(step);
    }

    public void RunFrames(int frames, float step = 1f / 60f)
    {
        for (var i = 0; i < frames && !QuitRequested; i++) Step(step);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if <paramref name="maxSeconds"/> of real time pass first.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float step = 1f / 60f)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / step);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step(step);
        }
        return condition();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Run(StepList list, Action<Component> call)
    {
        // PERF: index loop over a hole-tolerant list; additions during the loop run this frame only if started.
        // A component switched off and on again after its step comes back at the end of the list: the pass
        // stamp keeps it from a second step in the same pass.
        var pass = unchecked(++_stepPass);
        // 0 is a fresh copy's stamp; a wrapped count skips it.
        if (pass == 0) pass = _stepPass = 1;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is null || !c.started || c.stepPass == pass) continue;
            c.stepPass = pass;
            try { call(c); }
            catch (Exception ex) { Log.Error($"{c} failed: {ex}"); }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RunStarts()
    {
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.startQueued = false;
            if (c.started || !c.IsActiveAndEnabled) continue;
            c.started = true;
            try { c.Start(); }
            catch (Exception ex) { Log.Error($"{c} failed to start: {ex}"); }
        }
        _startQueue.Clear();
    }

    // ---------------------------------------------------------------- notifications

    /// <summary>Quit: every active component hears it, then the store is committed.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        Broadcast(static c => c.OnApplicationQuit());
        Store.Commit();
        QuitRequested = true;
    }

    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        Broadcast(c => c.OnApplicationFocus(hasFocus));
        Store.Commit();
    }

    public void SetPause(bool paused)
    {
        Broadcast(c => c.OnApplicationPause(paused));
        Store.Commit();
    }

    private void Broadcast(Action<Component> call)
    {
        var snapshot = _components.ToArray();
        foreach (var c in snapshot)
        {
            if (c is null || !c.IsActiveAndEnabled || !c.awoken) continue;
            try { call(c); }
            catch (Exception ex) { Log.Error($"{c} failed: {ex}"); }
        }
    }

    // ---------------------------------------------------------------- objects

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        _objects.Add(go);
        if (parent is not null) go.Transform.AttachSilently(parent);
        go.RecomputeActive();
        return go;
    }

    /// <summary>An inactive object whose copies are active: the usual way to hold a unit for spawning.</summary>
    public GameObject CreateTemplate(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name) { IsTemplate = true };
        go.SetActiveSelfRaw(false);
        _objects.Add(go);
        if (parent is not null) go.Transform.AttachSilently(parent);
        return go;
    }

    internal void Attach(GameObject go, Component c)
    {
        if (go.destroyed) throw new InvalidOperationException($"{go.Name} is destroyed.");
        c.gameObject = go;
        go.components.Add(c);
        ListComponent(c);
        if (go.ActiveInHierarchy && _loadingDepth == 0) Wake(c);
    }

    internal void OnObjectActivated(GameObject go)
    {
        go.everActive = true;
        if (_loadingDepth > 0) return;
        WakeComponents(go);
    }

    internal void OnObjectDeactivated(GameObject go)
    {
        var list = go.components;
        var n = list.Count;
        if (n > 0)
        {
            // A snapshot: an OnDisable may destroy a neighbour, which takes it out of the list.
            var snapshot = ArrayPool<Component>.Shared.Rent(n);
            list.CopyTo(snapshot);
            for (var i = 0; i < n; i++)
                if (snapshot[i].enabledCalled) Disable(snapshot[i]);
            ArrayPool<Component>.Shared.Return(snapshot, clearArray: true);
        }
        CoroutineRunner.StopAllOf(go);
    }

    /// <summary>Awakes and enables each component in order; a callback may deactivate the object or destroy a neighbour.</summary>
    private void WakeComponents(GameObject go)
    {
        var list = go.components;
        var n = list.Count;
        if (n == 0) return;
        if (n == 1)
        {
            Wake(list[0]);
            return;
        }
        var snapshot = ArrayPool<Component>.Shared.Rent(n);
        list.CopyTo(snapshot);
        for (var i = 0; i < n && go.ActiveInHierarchy; i++)
            if (snapshot[i].gameObject == go) Wake(snapshot[i]);
        ArrayPool<Component>.Shared.Return(snapshot, clearArray: true);
    }

    internal List<GameObject> RentObjectList() => _objectListPool.Count > 0 ? _objectListPool.Pop() : new List<GameObject>();

    internal void ReturnObjectList(List<GameObject> list)
    {
        list.Clear();
        _objectListPool.Push(list);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.destroyed || c.gameObject is null || !c.gameObject.ActiveInHierarchy || _loadingDepth > 0) return;
        if (c.Enabled) Wake(c);
        else if (c.enabledCalled) Disable(c);
    }

    private void Wake(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            try { c.Awake(); }
            catch (Exception ex) { Log.Error($"{c} failed to wake: {ex}"); }
            if (c.destroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.enabledCalled) Enable(c);
    }

    private void Enable(Component c)
    {
        c.enabledCalled = true;
        ActiveComponentCount++;
        var hooks = TypeHooks.For(c.GetType());
        if (hooks.Update) c.updateSlot = _updates.Add(c);
        if (hooks.FixedUpdate) c.fixedSlot = _fixedUpdates.Add(c);
        if (hooks.LateUpdate) c.lateSlot = _lateUpdates.Add(c);
        for (var i = 0; i < _trackers.Count; i++) _trackers[i].Enabled(c);
        try { c.OnEnable(); }
        catch (Exception ex) { Log.Error($"{c} failed to enable: {ex}"); }
        if (!c.started && !c.startQueued && c.enabledCalled)
        {
            c.startQueued = true;
            _startQueue.Add(c);
        }
    }

    private void Disable(Component c)
    {
        c.enabledCalled = false;
        ActiveComponentCount--;
        _updates.RemoveAt(c.updateSlot);
        _fixedUpdates.RemoveAt(c.fixedSlot);
        _lateUpdates.RemoveAt(c.lateSlot);
        c.updateSlot = c.fixedSlot = c.lateSlot = -1;
        for (var i = 0; i < _trackers.Count; i++) _trackers[i].Disabled(c);
        try { c.OnDisable(); }
        catch (Exception ex) { Log.Error($"{c} failed to disable: {ex}"); }
    }

    /// <summary>Destroys now (delay 0) or after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        if (!target.IsAlive()) return;
        if (delaySeconds > 0f)
        {
            _delayed.Add((new Held<EngineObject>(target), delaySeconds));
            return;
        }
        switch (target)
        {
            // A callback of the teardown that destroys the object again (or its tree's top) has nothing left to do.
            case GameObject { destroying: true }:
                break;
            case GameObject go:
                DestroyObject(go, detach: true);
                _pool?.Offer(go);
                break;
            case Component c: DestroyComponent(c, detach: true); break;
        }
    }

    /// <summary>Only the top of a destroyed tree leaves its parent: the tree stays whole, so the copy pool can keep it.</summary>
    private void DestroyObject(GameObject go, bool detach)
    {
        // Destroyed again from inside its own teardown: once is enough (the copy pool would keep it twice).
        if (go.destroyed || go.destroying) return;
        go.destroying = true;
        if (go.ActiveInHierarchy)
        {
            go.SetActiveInHierarchyRaw(false);
            OnObjectDeactivated(go);
        }
        go.SetActiveSelfRaw(false);
        // Children first, from the last (a callback may still take one out of the list).
        for (var i = go.Transform.children.Count - 1; i >= 0; i--)
            if (i < go.Transform.children.Count) DestroyObject(go.Transform.children[i].GameObject, detach: false);
        for (var i = 0; i < go.components.Count; i++) DestroyComponent(go.components[i], detach: false);
        if (detach) go.Transform.DetachSilently();
        go.destroyed = true;
        go.destroying = false;
        _deadObjects++;
    }

    private void DestroyComponent(Component c, bool detach)
    {
        if (c.destroyed) return;
        if (c.enabledCalled) Disable(c);
        if (detach) CoroutineRunner.StopAll(c);
        if (c.awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception ex) { Log.Error($"{c} failed in OnDestroy: {ex}"); }
        }
        c.destroyed = true;
        if (detach) c.gameObject?.components.Remove(c);
        if (c.hostSlot >= 0)
        {
            _components[c.hostSlot] = null;
            c.hostSlot = -1;
            _componentHoles++;
        }
    }

    private void RunDelayedDestroys(float scaledDelta)
    {
        if (_delayed.Count == 0) return;
        for (var i = 0; i < _delayed.Count; i++)
        {
            var (t, r) = _delayed[i];
            r -= scaledDelta;
            _delayed[i] = (t, r);
        }
        for (var i = 0; i < _delayed.Count; i++)
        {
            var (t, r) = _delayed[i];
            if (r > 1e-5f && t.IsAlive) continue;
            _delayed.RemoveAt(i--);
            if (t.IsSame) Destroy(t.Target);
        }
    }

    // PERF: dead entries are dropped in bulk, not one by one.
    private void Sweep()
    {
        var objects = _deadObjects > 256 || (_deadObjects > 0 && _deadObjects * 4 > _objects.Count);
        // Kept objects are handed out only once they are out of every list, or a reused one would be listed twice.
        if (objects) DropDeadObjects();
        // PERF: a destroyed component is out of the list already, so a kept one may come back without a sweep;
        // holes are closed only once they are a good share of it (skipping one costs a null test).
        if (_componentHoles > 256 && _componentHoles * 4 > _components.Count) CompactComponents();
        _updates.Compact(static c => c.updateSlot, static (c, s) => c.updateSlot = s);
        _fixedUpdates.Compact(static c => c.fixedSlot, static (c, s) => c.fixedSlot = s);
        _lateUpdates.Compact(static c => c.lateSlot, static (c, s) => c.lateSlot = s);
        for (var i = 0; i < _trackers.Count; i++) _trackers[i].Compact();
    }

    /// <summary>Takes destroyed objects off the lists; the pool's kept ones, out of every list now, may be given out.</summary>
    private void DropDeadObjects()
    {
        _objects.RemoveAll(static o => o.destroyed);
        _deadObjects = 0;
        if (_pool is not { HasPending: true }) return;
        _audioSources.RemoveAll(static a => a.destroyed);
        _pool.Promote();
    }

    /// <summary>
    /// The fallen wait in the object list until enough of them make its sweep worth it; a copy that would otherwise
    /// be made new takes them now (once a frame at most, as the sweep walks every object; never while a scene is
    /// built, which reads the list by index).
    /// </summary>
    private void TakeFallenForCopy(GameObject template)
    {
        if (_pool is not { HasPending: true } || _buildingScenes > 0 || _earlyDropFrame == Time.FrameCount) return;
        if (_pool.CanServe(template)) return;
        _earlyDropFrame = Time.FrameCount;
        DropDeadObjects();
    }

    private void ListComponent(Component c)
    {
        // A full list with holes closes them rather than doubling: growing a crowd's list mid-battle is a large
        // allocation. Not while a scene is built and woken, nor inside a count: both read the list by index.
        if (_components.Count == _components.Capacity && _componentHoles * 8 > _components.Count && _buildingScenes == 0 && _counting == 0)
            CompactComponents();
        c.hostSlot = _components.Count;
        _components.Add(c);
        if (c is AudioSource a) _audioSources.Add(a);
    }

    /// <summary>Closes the holes of the component list, keeping order.</summary>
    private void CompactComponents()
    {
        var list = _components;
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c is null) continue;
            if (r != w)
            {
                c.hostSlot = w;
                list[w] = c;
            }
            w++;
        }
        list.RemoveRange(w, list.Count - w);
        _componentHoles = 0;
    }

    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent is not null) root = root.Parent;
        root.GameObject.dontDestroyOnLoad = true;
    }

    // ---------------------------------------------------------------- look-ups

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on an active object, in creation order. A disabled
    /// component on an active object counts; components on inactive objects and templates do not.
    /// </summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.OnActiveObject) return t;
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on an active object, in creation order.</summary>
    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> without allocating (cleared first).</summary>
    public void FindObjectsOfType<T>(List<T> into) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var c in _components)
            if (c is T t && c.OnActiveObject) into.Add(t);
    }

    /// <summary>
    /// The enabled components of type <typeparamref name="T"/> on active objects, kept up to date from now on (one
    /// tracker per type: asking again gives the same).
    /// </summary>
    public ComponentTracker<T> Track<T>() where T : Component
    {
        foreach (var t in _trackers)
            if (t is ComponentTracker<T> same) return same;
        var tracker = new ComponentTracker<T>();
        IComponentTracker added = tracker;
        foreach (var c in _components)
            if (c is { enabledCalled: true, destroyed: false }) added.Enabled(c);
        _trackers.Add(tracker);
        return tracker;
    }

    /// <summary>How many components of type <typeparamref name="T"/> on active objects <paramref name="match"/> takes, with no list made.</summary>
    public int CountObjectsOfType<T>(Func<T, bool> match) where T : class
    {
        ArgumentNullException.ThrowIfNull(match);
        var n = 0;
        _counting++;
        try
        {
            // By index: a predicate that destroys a component leaves a hole in the list, which an enumerator would refuse.
            for (var i = 0; i < _components.Count; i++)
                if (_components[i] is T t && _components[i]!.OnActiveObject && match(t)) n++;
        }
        finally
        {
            _counting--;
        }
        return n;
    }

    /// <summary>An active object by name.</summary>
    public GameObject? Find(string name)
    {
        foreach (var go in _objects)
            if (!go.destroyed && go.ActiveInHierarchy && go.Name == name) return go;
        return null;
    }

    /// <summary>Any live object by name, active or not (scene building and tests).</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        foreach (var go in _objects)
            if (!go.destroyed && go.Name == name) return go;
        return null;
    }

    // ---------------------------------------------------------------- templates

    /// <summary>
    /// Copies <paramref name="template"/> under <paramref name="parent"/>, keeping the template's local position,
    /// rotation and scale relative to its new parent.
    /// </summary>
    public GameObject Instantiate(GameObject template, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return InstantiateCore(template, parent, worldPose: null);
    }

    /// <summary>
    /// Deep-copies <paramref name="template"/> and its subtree at a world pose. References that point into
    /// the tree are remapped to the copy; others are kept. A template's copy is active; the copy is created
    /// (woken) before this returns and starts before its first frame step. While a scene is being built the
    /// copy wakes with the rest of the scene instead.
    /// </summary>
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent) =>
        InstantiateCore(template, parent, (position, rotation));

    private GameObject InstantiateCore(GameObject template, Transform? parent, (Vector3 Position, Quaternion Rotation)? worldPose)
    {
        if (!template.IsAlive()) throw new ArgumentException("Cannot copy a destroyed object.", nameof(template));
        if (parent is not null && !parent.GameObject.IsAlive()) throw new ArgumentException("Cannot copy under a destroyed parent.", nameof(parent));
        TakeFallenForCopy(template);
        _loadingDepth++;
        GameObject copy;
        try
        {
            copy = TemplateCopier.Copy(this, template, _pool);
            if (template.IsTemplate) copy.SetActiveSelfRaw(true);
            if (parent is not null) copy.Transform.AttachSilently(parent);
            if (worldPose is { } pose)
            {
                copy.Transform.Position = pose.Position;
                copy.Transform.Rotation = pose.Rotation;
            }
        }
        finally
        {
            _loadingDepth--;
        }
        if (_loadingDepth == 0) ActivateTree(copy);
        return copy;
    }

    internal GameObject NewObjectForCopy(string name)
    {
        var go = new GameObject(this, name);
        if (!_makingKept) _objects.Add(go);
        return go;
    }

    // Set while copies are made for the pool alone: they are never listed, woken or stepped.
    private bool _makingKept;

    /// <summary>
    /// Makes spare routines of type <typeparamref name="T"/> (with their handles) until <paramref name="count"/> exist,
    /// for a kind of routine a whole crowd runs at once, so that the busiest moment of a battle allocates nothing.
    /// </summary>
    public void KeepRoutines<T>(int count) where T : ReusableRoutine, new() => Routines.Keep<T>(count);

    /// <summary>
    /// Makes <paramref name="count"/> copies of <paramref name="template"/> for later copies of it to be made in
    /// (see <see cref="HostOptions.ReuseCopies"/>), so that the first of a kind that appears in the middle of a battle
    /// allocates nothing. They are never woken: no component of theirs hears of them. Nothing without reuse.
    /// </summary>
    public void KeepCopies(GameObject template, int count)
    {
        if (_pool is null || !template.IsAlive()) return;
        var deadObjects = _deadObjects;
        _makingKept = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var copy = TemplateCopier.Copy(this, template, pool: null);
                DestroyObject(copy, detach: true);
                _pool.KeepUnlisted(copy);
            }
        }
        finally
        {
            _makingKept = false;
            // Nothing of theirs is in the lists for a sweep to drop (their components never had a slot there).
            _deadObjects = deadObjects;
        }
    }

    /// <summary>A kept object comes back as a copy of <paramref name="source"/>: listed again and reset as a new copy would be made.</summary>
    internal void ReviveForCopy(GameObject go, GameObject source)
    {
        go.destroyed = false;
        go.reuses++;
        go.Name = source.Name;
        go.SetActiveSelfRaw(source.ActiveSelf);
        go.SetActiveInHierarchyRaw(false);
        go.IsTemplate = false;
        go.everActive = false;
        go.dontDestroyOnLoad = false;
        go.sceneGeneration = 0;
        _objects.Add(go);
    }

    /// <summary>An empty children's list kept from a destroyed object, if any.</summary>
    internal List<Transform>? TakeChildrenList() => _pool?.TakeList();

    internal void ReattachCopy(GameObject go, Component c)
    {
        c.gameObject = go;
        ListComponent(c);
    }

    internal void AttachCopy(GameObject go, Component c)
    {
        c.gameObject = go;
        go.components.Add(c);
        if (_makingKept) return;
        ListComponent(c);
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the live audio sources on active objects, in the order
    /// they were attached: what a full walk of the scene would find, without the walk.
    /// </summary>
    public void CollectAudioSources(List<AudioSource> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var kept = 0;
        for (var i = 0; i < _audioSources.Count; i++)
        {
            var a = _audioSources[i];
            if (a.destroyed) continue;
            _audioSources[kept++] = a;
            if (a.gameObject is { destroyed: false, ActiveInHierarchy: true }) into.Add(a);
        }
        _audioSources.RemoveRange(kept, _audioSources.Count - kept);
    }

    // ---------------------------------------------------------------- scenes

    internal long SceneGeneration => _sceneGeneration;

    internal void UnloadScene()
    {
        var snapshot = _objects.ToArray();
        foreach (var go in snapshot)
        {
            if (go.destroyed || go.Transform.Parent is not null) continue;
            if (go.dontDestroyOnLoad) continue;
            DestroyObject(go, detach: true);
        }
        _pool?.Clear();
        _delayed.RemoveAll(static d => !d.Target.IsAlive);
        _objects.RemoveAll(static o => o.destroyed);
        CompactComponents();
        _deadObjects = 0;
        foreach (var s in _systems) s.Clear();
        _sceneGeneration++;
        Time.TimeSinceLevelLoad = 0;
    }

    /// <summary>Runs a scene builder with waking deferred, then wakes every new active object in hierarchy order.</summary>
    internal void BuildScene(Action<SceneBuilder> build, SceneInfo info)
    {
        _buildingScenes++;
        try
        {
            BuildAndWake(build, info);
        }
        finally
        {
            _buildingScenes--;
        }
    }

    private void BuildAndWake(Action<SceneBuilder> build, SceneInfo info)
    {
        var firstNew = _objects.Count;
        var firstNewComponent = _components.Count;
        _loadingDepth++;
        try
        {
            build(new SceneBuilder(this, info));
        }
        finally
        {
            _loadingDepth--;
        }
        var created = _objects.GetRange(firstNew, _objects.Count - firstNew);
        var createdSet = new HashSet<GameObject>(created, ReferenceEqualityComparer.Instance);
        foreach (var go in created)
        {
            if (go.Transform.Parent is not null && createdSet.Contains(go.Transform.Parent.GameObject)) continue;
            ActivateTree(go);
        }
        // Components the builder added to objects kept from before (kept across loads) wake last.
        var end = _components.Count;
        for (var i = firstNewComponent; i < end; i++)
        {
            var c = _components[i];
            if (c is { destroyed: false } && c.gameObject is { ActiveInHierarchy: true } && !createdSet.Contains(c.gameObject)) Wake(c);
        }
        foreach (var go in created)
            if (go.IsTemplate && !go.destroyed) PrepareCopies(go);
    }

    /// <summary>
    /// What the first copy of a template would otherwise work out in play (how to copy and step its component types,
    /// room in the pool for its fallen copies), done while the scene loads.
    /// </summary>
    private void PrepareCopies(GameObject node)
    {
        foreach (var c in node.components)
        {
            TypeHooks.For(c.GetType());
            if (!c.destroyed) TemplateCopier.Prepare(c.GetType());
        }
        _pool?.Expect(node);
        foreach (var child in node.Transform.children) PrepareCopies(child.GameObject);
    }

    /// <summary>Computes active flags for a subtree built while waking was deferred, then wakes it in hierarchy order.</summary>
    private void ActivateTree(GameObject root)
    {
        var order = RentObjectList();
        MarkActive(root, order);
        // Every component is created before any starts: starts are queued, and run at the next start phase.
        foreach (var go in order)
            if (go.ActiveInHierarchy) WakeComponents(go);
        ReturnObjectList(order);
    }

    private static void MarkActive(GameObject go, List<GameObject> order)
    {
        var parent = go.Transform.Parent;
        var active = !go.destroyed && go.ActiveSelf && (parent is null || parent.GameObject.ActiveInHierarchy);
        go.SetActiveInHierarchyRaw(active);
        if (active) go.everActive = true;
        order.Add(go);
        foreach (var child in go.Transform.children) MarkActive(child.GameObject, order);
    }

    public void Dispose()
    {
        Workers.Dispose();
        Store.Commit();
        Store.Dispose();
    }
}

/// <summary>The size of the window (or of the headless screen) in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>The front end honours this by keeping the display awake.</summary>
    public bool KeepAwake { get; set; }
}
