namespace Bulwark.Engine;

/// <summary>
/// A named node of the scene: a transform, an active flag and components. Objects are made by
/// <see cref="GameHost.CreateObject"/> (or a component's <c>CreateObject</c>) and copied with <c>Instantiate</c>.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    internal bool everActive;
    // Between the start and the end of its destroy (whose callbacks may ask for it again).
    internal bool destroying;
    internal bool dontDestroyOnLoad;
    internal int sceneGeneration;

    internal GameObject(GameHost host, string name)
    {
        Host = host;
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>Held for copying: kept inactive, and its copies start active.</summary>
    public bool IsTemplate { get; internal set; }

    public Transform Transform { get; }

    public GameHost Host { get; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Own flag and every parent's flag are set, and the object is still alive.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => components;

    /// <summary>
    /// The components as they are now, for per-frame readers that walk every object (no interface call per item).
    /// Adding or removing a component afterwards does not change a span already taken.
    /// </summary>
    public ReadOnlySpan<Component> ComponentSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(components);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        _activeSelf = value;
        RecomputeActive();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Host.Attach(this, c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException($"Cannot create {type}."));
        Host.Attach(this, c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    /// <summary>First match on this object or any descendant, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> without allocating (cleared first).</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        CollectInChildren(into, includeInactive);
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) into.Add(t);
        foreach (var child in Transform.children)
            child.GameObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>First match on this object or any ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>() where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
            foreach (var c in t.GameObject.components)
                if (c is T x && !c.destroyed) list.Add(x);
        return list;
    }

    public override string ToString() => Name;

    internal void OnParentChanged() => RecomputeActive();

    /// <summary>
    /// Brings the active-in-hierarchy flags of this subtree up to date, then tells the host about each object
    /// whose flag changed, parents first. All flags are set before the first callback, so a component woken by
    /// the change sees the final state of the hierarchy; a callback that changes it again is handled by its own
    /// recomputation, and the host's calls are idempotent.
    /// </summary>
    internal void RecomputeActive()
    {
        if (Transform.children.Count == 0)
        {
            var should = ShouldBeActive();
            if (should == _activeInHierarchy) return;
            _activeInHierarchy = should;
            Notify(this);
            return;
        }
        var changed = Host.RentObjectList();
        CollectActiveChanges(changed);
        for (var i = 0; i < changed.Count; i++) Notify(changed[i]);
        Host.ReturnObjectList(changed);
    }

    private bool ShouldBeActive()
    {
        var parent = Transform.Parent;
        return !destroyed && _activeSelf && (parent is null || parent.GameObject._activeInHierarchy);
    }

    private void CollectActiveChanges(List<GameObject> changed)
    {
        var should = ShouldBeActive();
        if (should != _activeInHierarchy)
        {
            _activeInHierarchy = should;
            changed.Add(this);
        }
        // Always descend: a newly attached subtree may differ even where this object did not change.
        foreach (var child in Transform.children) child.GameObject.CollectActiveChanges(changed);
    }

    private static void Notify(GameObject go)
    {
        if (go.destroyed) return;
        if (go._activeInHierarchy) go.Host.OnObjectActivated(go);
        else go.Host.OnObjectDeactivated(go);
    }

    internal void SetActiveInHierarchyRaw(bool value) => _activeInHierarchy = value;

    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;
}
