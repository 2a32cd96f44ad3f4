using System.Collections.Concurrent;
using System.Reflection;

namespace Bulwark.Engine;

/// <summary>Which frame steps a component type overrides, found once per type.</summary>
internal sealed class TypeHooks
{
    private static readonly ConcurrentDictionary<Type, TypeHooks> Cache = new();

    public bool Update { get; private init; }
    public bool FixedUpdate { get; private init; }
    public bool LateUpdate { get; private init; }

    public static TypeHooks For(Type type) => Cache.GetOrAdd(type, static t => new TypeHooks
    {
        Update = Overrides(t, nameof(Component.Update)),
        FixedUpdate = Overrides(t, nameof(Component.FixedUpdate)),
        LateUpdate = Overrides(t, nameof(Component.LateUpdate)),
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

/// <summary>A list of components stepped each frame; removal leaves a hole that is compacted later.</summary>
internal sealed class StepList
{
    private readonly List<Component?> _items = new();
    private int _holes;

    public int Count => _items.Count;

    public Component? this[int i] => _items[i];

    public int Add(Component c)
    {
        _items.Add(c);
        return _items.Count - 1;
    }

    public void RemoveAt(int slot)
    {
        if (slot < 0 || slot >= _items.Count) return;
        _items[slot] = null;
        _holes++;
    }

    /// <summary>
    /// Closes holes, keeping order, and tells each component its new slot. PERF: only once they are many: a battle
    /// loses a unit nearly every frame, and a pass skips a hole for less than moving the whole list costs.
    /// </summary>
    public void Compact(Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        if (_holes < 64 && _holes * 8 < _items.Count) return;
        var w = 0;
        for (var r = 0; r < _items.Count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            if (getSlot(c) == r) setSlot(c, w);
            _items[w++] = c;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
