using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Bulwark.Engine;

/// <summary>
/// Deep copies of object trees. Each component is copied field by field; fields holding engine objects
/// (objects, components, transforms) that point into the copied tree are remapped to the copy, others kept.
/// Lists, arrays, sets and dictionaries are copied anew so copies never share a collection, with the same
/// remapping of their elements (keys and values alike) and the original's key comparer. Other objects held
/// by a field (definitions, events, plain data) are shared with the template, as references outside it are.
/// The plan of which fields need this is built once per type and cached.
/// <para>A copied object may be one the host kept from a destroyed tree (see <see cref="CopyPool"/>): every field of
/// its components is then copied from the template as the shallow copy would, and their own collections are cleared
/// and refilled instead of made anew, so reusing it makes no garbage.</para>
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, TypePlan> Plans = new();

    private enum FieldKind { EngineRef, Collection }

    /// <summary>
    /// Copies one collection, remapping its elements (when they may be engine objects) through the map: into
    /// <paramref name="into"/> when given and able to take it, else into a new one. Returns the one filled.
    /// </summary>
    private delegate object CollectionCopy(object source, object? into, Dictionary<object, object> map, bool mapElements);

    private readonly record struct FieldPlan(FieldInfo Field, FieldKind Kind, CollectionCopy? Copy = null, bool MapElements = false);

    /// <summary>The fields to remap, and every other field copied straight from one instance into another.</summary>
    private sealed record TypePlan(FieldPlan[] Fields, Action<object, object> CopyFields);

    // PERF: a copy's map and component list are kept for the next copy (a wave copies many units a frame).
    // A copy made while another is in progress takes fresh ones.
    [ThreadStatic] private static Scratch? _spare;

    private sealed class Scratch
    {
        // Sized for a whole wave group's tree, the largest copied in play.
        public readonly Dictionary<object, object> Map = new(1024, ReferenceEqualityComparer.Instance);
        public readonly List<(Component From, Component To, TypePlan Plan, bool Reused)> Pairs = new(512);
    }

    public static GameObject Copy(GameHost host, GameObject source, CopyPool? pool)
    {
        var scratch = _spare ?? new Scratch();
        _spare = null;
        try
        {
            var root = CopyTree(host, source, null, scratch, pool);
            foreach (var (from, to, plan, reused) in scratch.Pairs) Remap(from, to, plan, reused, scratch.Map);
            return root;
        }
        finally
        {
            scratch.Map.Clear();
            scratch.Pairs.Clear();
            _spare = scratch;
        }
    }

    /// <summary>Builds the copy plan of <paramref name="type"/> now, not at the first copy of a component of it.</summary>
    public static void Prepare(Type type) => PlanFor(type);

    private static GameObject CopyTree(GameHost host, GameObject src, GameObject? parent, Scratch scratch, CopyPool? pool)
    {
        GameObject? dst = null;
        var reused = pool is not null && pool.TryTake(src, out dst);
        if (reused) host.ReviveForCopy(dst!, src);
        else
        {
            dst = host.NewObjectForCopy(src.Name);
            dst.SetActiveSelfRaw(src.ActiveSelf);
            dst.IsTemplate = false;
        }
        scratch.Map[src] = dst!;
        scratch.Map[src.Transform] = dst!.Transform;
        var t = dst.Transform;
        if (reused) t.ResetForCopy();
        t.LocalPosition = src.Transform.LocalPosition;
        t.LocalRotation = src.Transform.LocalRotation;
        t.LocalScale = src.Transform.LocalScale;
        if (parent is not null) t.AttachSilently(parent.Transform);
        var k = 0;
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var plan = PlanFor(c.GetType());
            Component copy;
            if (reused)
            {
                // The pool gave an object with one component of each type, in this order.
                copy = dst.components[k++];
                c.CloneInto(copy, plan.CopyFields);
                host.ReattachCopy(dst, copy);
            }
            else
            {
                copy = c.CloneRaw();
                host.AttachCopy(dst, copy);
            }
            scratch.Map[c] = copy;
            scratch.Pairs.Add((c, copy, plan, reused));
        }
        foreach (var child in src.Transform.children)
            if (!child.GameObject.destroyed) CopyTree(host, child.GameObject, dst, scratch, pool);
        return dst;
    }

    private static void Remap(Component from, Component to, TypePlan typePlan, bool reused, Dictionary<object, object> map)
    {
        foreach (var plan in typePlan.Fields)
        {
            var value = plan.Field.GetValue(from);
            if (plan.Kind == FieldKind.EngineRef)
            {
                if (value is not null && map.TryGetValue(value, out var mapped)) plan.Field.SetValue(to, mapped);
                continue;
            }
            // A reused copy still holds its own collection here (the field copy leaves these fields alone).
            var own = reused ? plan.Field.GetValue(to) : null;
            if (value is null)
            {
                if (own is not null) plan.Field.SetValue(to, null);
                continue;
            }
            if (ReferenceEquals(own, value)) own = null;
            var filled = plan.Copy!(value, own, map, plan.MapElements);
            if (!ReferenceEquals(filled, own)) plan.Field.SetValue(to, filled);
        }
    }

    private static T Map<T>(T e, Dictionary<object, object> map) =>
        e is not null && map.TryGetValue(e, out var m) ? (T)m : e;

    // Typed copies: no boxing of elements and no reflection per copy. Each makes the field's own collection
    // type, so a derived collection held by the field cannot break the copy; a collection to refill is taken only
    // when it is of exactly that type.
#pragma warning disable CA1859 // they are bound to CollectionCopy, which returns object

    private static object CopyArray<T>(object source, object? into, Dictionary<object, object> map, bool mapElements)
    {
        var src = (T[])source;
        T[] dst;
        if (into is T[] mine && mine.Length == src.Length && into.GetType() == source.GetType())
        {
            Array.Copy(src, mine, src.Length);
            dst = mine;
        }
        else dst = (T[])src.Clone();
        if (mapElements)
            for (var i = 0; i < dst.Length; i++) dst[i] = Map(dst[i], map);
        return dst;
    }

    private static object CopyMultiArray(object source, object? into, Dictionary<object, object> map, bool mapElements)
    {
        var dst = (Array)((Array)source).Clone();
        if (!mapElements) return dst;
        var index = new int[dst.Rank];
        for (var d = 0; d < index.Length; d++) index[d] = dst.GetLowerBound(d);
        foreach (var e in (Array)source)
        {
            if (e is not null && map.TryGetValue(e, out var m)) dst.SetValue(m, index);
            // Row-major walk of every index, the order the array's enumerator goes.
            for (var d = dst.Rank - 1; d >= 0; d--)
            {
                if (++index[d] <= dst.GetUpperBound(d)) break;
                index[d] = dst.GetLowerBound(d);
            }
        }
        return dst;
    }

    private static object CopyList<T>(object source, object? into, Dictionary<object, object> map, bool mapElements)
    {
        var src = (List<T>)source;
        List<T> dst;
        if (into is not null && into.GetType() == typeof(List<T>))
        {
            dst = (List<T>)into;
            dst.Clear();
        }
        else dst = new List<T>(src.Count);
        foreach (var e in src) dst.Add(mapElements ? Map(e, map) : e);
        return dst;
    }

    private static object CopyDictionary<TKey, TValue>(object source, object? into, Dictionary<object, object> map, bool mapElements) where TKey : notnull
    {
        var src = (Dictionary<TKey, TValue>)source;
        Dictionary<TKey, TValue> dst;
        if (into is not null && into.GetType() == typeof(Dictionary<TKey, TValue>) && ((Dictionary<TKey, TValue>)into).Comparer == src.Comparer)
        {
            dst = (Dictionary<TKey, TValue>)into;
            dst.Clear();
        }
        else dst = new Dictionary<TKey, TValue>(src.Count, src.Comparer);
        foreach (var (k, v) in src) dst[Map(k, map)] = Map(v, map);
        return dst;
    }

    private static object CopySet<T>(object source, object? into, Dictionary<object, object> map, bool mapElements)
    {
        var src = (HashSet<T>)source;
        HashSet<T> dst;
        if (into is not null && into.GetType() == typeof(HashSet<T>) && ((HashSet<T>)into).Comparer == src.Comparer)
        {
            dst = (HashSet<T>)into;
            dst.Clear();
        }
        else dst = new HashSet<T>(src.Count, src.Comparer);
        foreach (var e in src) dst.Add(mapElements ? Map(e, map) : e);
        return dst;
    }

#pragma warning restore CA1859

    private static CollectionCopy Typed(string method, params Type[] args) =>
        typeof(TemplateCopier).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(args).CreateDelegate<CollectionCopy>();

    private const BindingFlags DeclaredInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static TypePlan PlanFor(Type type) => Plans.GetOrAdd(type, static t =>
    {
        var plans = new List<FieldPlan>();
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(DeclaredInstance))
            {
                if (f.IsInitOnly && !IsCollection(f.FieldType)) continue;
                var ft = f.FieldType;
                if (IsEngineRef(ft)) plans.Add(new FieldPlan(f, FieldKind.EngineRef));
                else if (ft.IsArray)
                {
                    var et = ft.GetElementType()!;
                    var copy = ft.IsSZArray ? Typed(nameof(CopyArray), et) : CopyMultiArray;
                    plans.Add(new FieldPlan(f, FieldKind.Collection, copy, MayHoldEngineObjects(et)));
                }
                else if (IsGeneric(ft, typeof(List<>)))
                {
                    var et = ft.GetGenericArguments()[0];
                    plans.Add(new FieldPlan(f, FieldKind.Collection, Typed(nameof(CopyList), et), MayHoldEngineObjects(et)));
                }
                else if (IsGeneric(ft, typeof(Dictionary<,>)))
                    plans.Add(new FieldPlan(f, FieldKind.Collection, Typed(nameof(CopyDictionary), ft.GetGenericArguments()), true));
                else if (IsGeneric(ft, typeof(HashSet<>)))
                {
                    var et = ft.GetGenericArguments()[0];
                    plans.Add(new FieldPlan(f, FieldKind.Collection, Typed(nameof(CopySet), et), MayHoldEngineObjects(et)));
                }
            }
        }
        var fields = plans.ToArray();
        var refilled = new HashSet<FieldInfo>(fields.Where(p => p.Kind == FieldKind.Collection).Select(p => p.Field));
        return new TypePlan(fields, FieldCopy(t, refilled));
    });

    /// <summary>
    /// Copies every instance field of <paramref name="type"/> (its bases' included) from one instance into another,
    /// as a shallow copy would, except <paramref name="skipped"/> and the object's reuse count.
    /// </summary>
    private static Action<object, object> FieldCopy(Type type, HashSet<FieldInfo> skipped)
    {
        var method = new DynamicMethod("CopyFields_" + type.Name, null, [typeof(object), typeof(object)], typeof(TemplateCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var from = il.DeclareLocal(type);
        var to = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, from);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, to);
        var reuses = typeof(EngineObject).GetField(nameof(EngineObject.reuses), DeclaredInstance)!;
        for (var cur = type; cur is not null && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(DeclaredInstance))
            {
                if (skipped.Contains(f) || f == reuses) continue;
                il.Emit(OpCodes.Ldloc, to);
                il.Emit(OpCodes.Ldloc, from);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object>>();
    }

    private static bool IsGeneric(Type t, Type definition) => t.IsGenericType && t.GetGenericTypeDefinition() == definition;

    private static bool IsCollection(Type t) =>
        t.IsArray || IsGeneric(t, typeof(List<>)) || IsGeneric(t, typeof(HashSet<>)) || IsGeneric(t, typeof(Dictionary<,>));

    private static bool MayHoldEngineObjects(Type elementType) => IsEngineRef(elementType) || elementType == typeof(object);

    private static bool IsEngineRef(Type t) =>
        typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Transform) || (t.IsInterface && t != typeof(IEnumerable));
}
