namespace Bulwark.Engine;

internal interface IComponentTracker
{
    void Enabled(Component c);
    void Disabled(Component c);

    void Compact();
}

/// <summary>
/// Every enabled <typeparamref name="T"/> on an active object, in the order they were enabled, kept by the host as
/// components are enabled and disabled (<see cref="GameHost.Track{T}"/>). Read it with <c>foreach</c>.
/// PERF: a reader that wants one kind of component each frame (the front end's renderers) need not walk the
/// thousands of objects of a battle for it.
/// </summary>
public sealed class ComponentTracker<T> : IComponentTracker where T : Component
{
    private readonly List<T?> _items = new();
    private readonly Dictionary<Component, int> _slots = new(ReferenceEqualityComparer.Instance);
    private int _holes;

    internal ComponentTracker() { }

    public int Count => _items.Count - _holes;

    void IComponentTracker.Enabled(Component c)
    {
        if (c is T t && _slots.TryAdd(c, _items.Count)) _items.Add(t);
    }

    void IComponentTracker.Disabled(Component c)
    {
        if (c is not T || !_slots.Remove(c, out var slot)) return;
        _items[slot] = null;
        _holes++;
    }

    public Enumerator GetEnumerator() => new(_items);

    /// <summary>The first tracked, or null: for a reader that wants the one of its kind.</summary>
    public T? First
    {
        get
        {
            foreach (var item in this) return item;
            return null;
        }
    }

    /// <summary>
    /// Closes the holes, keeping the order, once they are a quarter of the list; called at the host's sweep, so never
    /// under a reader's feet. PERF: not at removals: a destroy of thousands of objects in one frame makes holes
    /// only, and a reader skips a hole for less than moving an entry costs.
    /// </summary>
    void IComponentTracker.Compact()
    {
        if (_holes < 16 || _holes * 4 < _items.Count) return;
        var w = 0;
        for (var r = 0; r < _items.Count; r++)
        {
            var item = _items[r];
            if (item is null) continue;
            if (r != w) _slots[item] = w;
            _items[w++] = item;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }

    public struct Enumerator
    {
        private readonly List<T?> _items;
        private int _i;

        internal Enumerator(List<T?> items)
        {
            _items = items;
            _i = -1;
        }

        public readonly T Current => _items[_i]!;

        public bool MoveNext()
        {
            while (++_i < _items.Count)
                if (_items[_i] is not null) return true;
            return false;
        }
    }
}
