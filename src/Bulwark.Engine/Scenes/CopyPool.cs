using System.Diagnostics.CodeAnalysis;

namespace Bulwark.Engine;

/// <summary>
/// The objects of destroyed trees, kept one by one until a later copy of a template node with the same component
/// types takes one (units that come and go then make no garbage). A copy takes every value from its template node
/// and none from the object it is made in, so any kept object with those components serves: a fallen unit's body
/// serves the next unit of any group, and an empty group's root the next group. Kept objects become available once
/// the host has dropped them from its object lists.
/// </summary>
internal sealed class CopyPool
{
    // Enough for the objects of a whole crowd to come back; past it the rest are left to the collector.
    private const int KeptPerShape = 8192;

    // Kept objects of one shape at a time: a crowd's worth, so the stacks are sized once and do not grow in play.
    private const int ShapeCapacity = 1024;

    // PERF: sized so that a battle's deaths, which come in bursts, keep them without growing them.
    private readonly Dictionary<ulong, Stack<GameObject>> _ready = new(64);
    private readonly List<(GameObject Kept, ulong Shape)> _pending = new(4096);
    private readonly Stack<List<Transform>> _lists = new(ShapeCapacity);

    internal bool HasPending => _pending.Count > 0;

    /// <summary>How many kept objects have been given out again.</summary>
    internal long Reused { get; private set; }

    /// <summary>
    /// Keeps every object of a destroyed tree, each taken off its children. A tree that a callback left a live object
    /// in (made under it while it was being destroyed) is left as it is: a live object is never given out.
    /// </summary>
    internal void Offer(GameObject root)
    {
        if (WhollyDestroyed(root)) Keep(root);
    }

    private static bool WhollyDestroyed(GameObject node)
    {
        if (!node.destroyed) return false;
        foreach (var child in node.Transform.children)
            if (!WhollyDestroyed(child.GameObject)) return false;
        return true;
    }

    /// <summary>Keeps a destroyed tree that was never listed by the host: it may be given out at once.</summary>
    internal void KeepUnlisted(GameObject root)
    {
        if (WhollyDestroyed(root)) Keep(root, ready: true);
    }

    private void Keep(GameObject root, bool ready = false)
    {
        var children = root.Transform.children;
        for (var i = 0; i < children.Count; i++) Keep(children[i].GameObject, ready);
        if (ready) Ready(root, Shape(root));
        else _pending.Add((root, Shape(root)));
        if (root.Transform.TakeChildrenSilently() is { } list && _lists.Count < KeptPerShape) _lists.Push(list);
    }

    /// <summary>An empty children's list kept from a destroyed object, for a copied one that gets children.</summary>
    internal List<Transform>? TakeList() => _lists.TryPop(out var list) ? list : null;

    /// <summary>The objects offered so far are out of the host's lists: they may be given out from now on.</summary>
    internal void Promote()
    {
        foreach (var (kept, key) in _pending) Ready(kept, key);
        _pending.Clear();
    }

    private void Ready(GameObject kept, ulong key)
    {
        if (!_ready.TryGetValue(key, out var stack)) _ready[key] = stack = new Stack<GameObject>(ShapeCapacity);
        if (stack.Count < KeptPerShape) stack.Push(kept);
    }

    /// <summary>
    /// Makes room now for kept objects shaped as <paramref name="node"/> (one node of a template's tree), so that the
    /// first deaths of its copies in play do not allocate.
    /// </summary>
    internal void Expect(GameObject node)
    {
        var key = Shape(node);
        if (!_ready.ContainsKey(key)) _ready[key] = new Stack<GameObject>(ShapeCapacity);
    }

    /// <summary>Whether every object of <paramref name="template"/>'s tree has a kept one of its shape ready.</summary>
    internal bool CanServe(GameObject template)
    {
        if (!_ready.TryGetValue(Shape(template), out var stack) || stack.Count == 0) return false;
        var children = template.Transform.children;
        for (var i = 0; i < children.Count; i++)
            if (!CanServe(children[i].GameObject)) return false;
        return true;
    }

    /// <summary>A kept object with one component of each type that <paramref name="source"/> has, in the same order.</summary>
    internal bool TryTake(GameObject source, [NotNullWhen(true)] out GameObject? copy)
    {
        copy = null;
        if (_ready.Count == 0 || !_ready.TryGetValue(Shape(source), out var stack)) return false;
        while (stack.TryPop(out var kept))
        {
            if (!Fits(source, kept)) continue;
            copy = kept;
            Reused++;
            return true;
        }
        return false;
    }

    /// <summary>A hash of the object's component types in order. (A live object lists no destroyed component.)</summary>
    private static ulong Shape(GameObject node)
    {
        var h = 14695981039346656037UL;
        foreach (var c in node.components) h = (h ^ (uint)c.GetType().GetHashCode()) * 1099511628211UL;
        return h;
    }

    private static bool Fits(GameObject source, GameObject kept)
    {
        var mine = kept.components;
        var k = 0;
        foreach (var c in source.components)
        {
            if (c.destroyed) continue;
            if (k >= mine.Count || mine[k].GetType() != c.GetType()) return false;
            k++;
        }
        return k == mine.Count;
    }

    internal void Clear()
    {
        _ready.Clear();
        _pending.Clear();
        _lists.Clear();
    }
}
