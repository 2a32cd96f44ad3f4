using System.Collections;
using System.Numerics;

namespace Bulwark.Engine;

/// <summary>
/// A piece of behaviour or data on a <see cref="GameObject"/>.
/// <para>Lifecycle, per component, all on the main thread:</para>
/// <list type="number">
/// <item><see cref="Awake"/> once, when its object is first active in the hierarchy (a disabled component
/// is woken too). When a scene loads, every component of the scene is created (in hierarchy order) before
/// any <see cref="Start"/> runs; an object copied at run time is created inside the <c>Instantiate</c> call
/// (a copy made while a scene is built wakes with that scene). When an object is activated, the active flags
/// of its whole subtree are set before the first callback, so a parent's <see cref="Awake"/> sees its children.</item>
/// <item><see cref="OnEnable"/> after <see cref="Awake"/> and whenever it becomes active and enabled again;
/// <see cref="OnDisable"/> when it stops being so. Timed routines stop when the object deactivates or is
/// destroyed, not when only the component is disabled.</item>
/// <item><see cref="Start"/> once, before its first frame step, and only while enabled: at the first start phase
/// after it was enabled (there is one at the start of the frame, one after the fixed steps and one before the
/// updates; a copy made during a start starts in that same phase). A copy made during an update therefore starts
/// at the start of the next frame and gets no update in the frame it was made.</item>
/// <item>Each frame: fixed steps (<see cref="FixedUpdate"/> then physics reports, zero or more times, from scaled time),
/// pointer and interface input, <see cref="Update"/>, timed routines resume (see <see cref="CoroutineRunner"/>), engine systems
/// (navigation, animation, particles), <see cref="LateUpdate"/>, delayed destroys, scene load, store commit.</item>
/// <item><see cref="OnDestroy"/> when destroyed. Destroy takes effect at once: the component stops
/// receiving steps and <c>IsAlive()</c> is false from the moment of the call.</item>
/// </list>
/// Each step reaches a component at most once per pass, even if it is switched off and on again during it.
/// Frame steps are called only on types that override them (detected once per type), so idle components cost nothing.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    internal GameObject? gameObject;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool startQueued;
    internal int updateSlot = -1;
    internal int fixedSlot = -1;
    internal int lateSlot = -1;
    // An int, so the slot below costs no room in every component (a pass stamp is only compared for equality).
    internal int stepPass;
    // Where it stands in the host's list of components (-1 once destroyed).
    internal int hostSlot = -1;
    // The newest of the routines it started that are still held by the host (see CoroutineRunner).
    internal Coroutine? firstRoutine;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => GameObject.Transform;

    public GameHost Host => GameObject.Host;

    public GameTime Time => Host.Time;

    public GameRandom Random => Host.Random;

    public InputState Input => Host.Input;

    /// <summary>The key store of this component's host.</summary>
    public PlayerPrefs PlayerPrefs => Host.Prefs;

    public SceneManager Scenes => Host.Scenes;

    public string Name => GameObject.Name;

    /// <summary>A disabled component gets no steps; its object's other components are unaffected.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (gameObject is not null) Host.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Its <see cref="Start"/> has run: what a peer waits for before it relies on values loaded there.</summary>
    public bool HasStarted => started;

    public bool IsActiveAndEnabled => _enabled && !destroyed && gameObject is { ActiveInHierarchy: true };

    /// <summary>Alive and on an active object, enabled or not: what the scene look-ups see.</summary>
    internal bool OnActiveObject => !destroyed && gameObject is { ActiveInHierarchy: true };

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Another collider entered a trigger volume that this object's collider is part of (or this entered one).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>The primary pointer went down on this object's collider.</summary>
    protected internal virtual void OnMouseDown() { }
    /// <summary>Every frame while the pointer that went down on this object's collider is held.</summary>
    protected internal virtual void OnMouseDrag() { }
    protected internal virtual void OnMouseUp() { }

    /// <summary>A particle effect on this object hit <paramref name="other"/>, or particles hit this object.</summary>
    protected internal virtual void OnParticleCollision(GameObject other) { }

    // ----- conveniences that forward to the host -----

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public T? FindObjectOfType<T>() where T : class => Host.FindObjectOfType<T>();
    public List<T> FindObjectsOfType<T>() where T : class => Host.FindObjectsOfType<T>();
    public GameObject? Find(string name) => Host.Find(name);

    public GameObject CreateObject(string name, Transform? parent = null) => Host.CreateObject(name, parent);

    public GameObject Instantiate(GameObject template) => Host.Instantiate(template, template.Transform.Position, template.Transform.Rotation, null);
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation) => Host.Instantiate(template, position, rotation, null);
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent) => Host.Instantiate(template, position, rotation, parent);
    public GameObject Instantiate(GameObject template, Transform parent) => Host.Instantiate(template, parent);
    public T Instantiate<T>(T template, Vector3 position, Quaternion rotation) where T : Component =>
        Host.Instantiate(template.GameObject, position, rotation, null).GetComponent<T>()!;

    public void Destroy(EngineObject? target, float delaySeconds = 0f) => Host.Destroy(target, delaySeconds);

    public void DontDestroyOnLoad(GameObject target) => Host.DontDestroyOnLoad(target);

    // ----- timed routines -----

    /// <summary>Starts a routine: it runs at once up to its first yield, then resumes after each frame's updates.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Host.Routines.Start(this, routine);

    /// <summary>A reusable routine of type <typeparamref name="T"/> from the host's spares, for <see cref="StartRoutine"/>.</summary>
    public T RentRoutine<T>() where T : ReusableRoutine, new() => Host.Routines.Rent<T>();

    /// <summary>
    /// Starts a reusable routine as <see cref="StartCoroutine"/> would, but gives out no handle: it ends when it
    /// finishes or when the component's routines are stopped, and the host then takes it back for reuse.
    /// </summary>
    public void StartRoutine(ReusableRoutine routine) => Host.Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => Host.Routines.Stop(routine);

    /// <summary>Stops every routine this component started; the others of its object run on.</summary>
    public void StopAllCoroutines() => CoroutineRunner.StopAll(this);

    /// <summary>Shallow copy used by templates; engine bookkeeping is reset by the host.</summary>
    internal Component CloneRaw()
    {
        var copy = (Component)MemberwiseClone();
        copy.reuses = 0;
        PrepareCopy(copy);
        return copy;
    }

    /// <summary>
    /// Makes a destroyed copy of the same type what <see cref="CloneRaw"/> would have made of this one: every field
    /// copied from here (the collections the template copier refills excepted), engine bookkeeping reset.
    /// </summary>
    internal void CloneInto(Component target, Action<object, object> copyFields)
    {
        var reuses = target.reuses;
        copyFields(this, target);
        target.reuses = reuses + 1;
        PrepareCopy(target);
    }

    private void PrepareCopy(Component copy)
    {
        copy.gameObject = null;
        copy.awoken = false;
        copy.started = false;
        copy.enabledCalled = false;
        copy.startQueued = false;
        copy.updateSlot = copy.fixedSlot = copy.lateSlot = -1;
        copy.stepPass = 0;
        // Not in the host's list until it is attached there (a copy kept for the pool alone never is).
        copy.hostSlot = -1;
        copy.firstRoutine = null;
        copy.destroyed = false;
        OnCloned(copy);
    }

    /// <summary>Lets engine components reset private runtime state (registrations, caches) on a copy.</summary>
    private protected virtual void OnCloned(Component copy) { }

    public override string ToString() => gameObject is null ? GetType().Name : $"{gameObject.Name} ({GetType().Name})";
}
