using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Bulwark.Engine;

/// <summary>
/// Deep copies of object trees. Each component is copied field by field; fields holding engine objects
/// (objects, components, transforms) that point into the copied tree are remapped to the copy, others kept.
/// Lists, arrays, sets and dictionaries are copied anew so copies never share a collection, with the same
/// remapping of their elements (keys and values alike) and the original's key comparer. Other objects held
/// by a field (definitions, events, plain data) are shared with the template, as references outside it are.
/// The plan of which fields need this is built once per type and cached.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldPlan[]> Plans = new();

    private enum FieldKind { EngineRef, Collection }

    /// <summary>Copies one collection, remapping its elements (when they may be engine objects) through the map.</summary>
    private delegate object CollectionCopy(object source, Dictionary<object, object> map, bool mapElements);

    private readonly record struct FieldPlan(FieldInfo Field, FieldKind Kind, CollectionCopy? Copy = null, bool MapElements = false);

    // PERF: a copy's map and component list are kept for the next copy (a wave copies many units a frame).
    // A copy made while another is in progress takes fresh ones.
    [ThreadStatic] private static Scratch? _spare;

    private sealed class Scratch
    {
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component From, Component To)> Pairs = new();
    }

    public static GameObject Copy(GameHost host, GameObject source)
    {
        var scratch = _spare ?? new Scratch();
        _spare = null;
        try
        {
            var root = CopyTree(host, source, null, scratch.Map, scratch.Pairs);
            foreach (var (from, to) in scratch.Pairs) Remap(from, to, scratch.Map);
            return root;
        }
        finally
        {
            scratch.Map.Clear();
            scratch.Pairs.Clear();
            _spare = scratch;
        }
    }

    private static GameObject CopyTree(GameHost host, GameObject src, GameObject? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = host.NewObjectForCopy(src.Name);
        dst.SetActiveSelfRaw(src.ActiveSelf);
        dst.IsTemplate = false;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        var t = dst.Transform;
        t.LocalPosition = src.Transform.LocalPosition;
        t.LocalRotation = src.Transform.LocalRotation;
        t.LocalScale = src.Transform.LocalScale;
        if (parent is not null) t.AttachSilently(parent.Transform);
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var copy = c.CloneRaw();
            host.AttachCopy(dst, copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.children)
            if (!child.GameObject.destroyed) CopyTree(host, child.GameObject, dst, map, pairs);
        return dst;
    }

    private static void Remap(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var plan in PlanFor(from.GetType()))
        {
            var value = plan.Field.GetValue(from);
            if (value is null) continue;
            if (plan.Kind == FieldKind.EngineRef)
            {
                if (map.TryGetValue(value, out var mapped)) plan.Field.SetValue(to, mapped);
            }
            else plan.Field.SetValue(to, plan.Copy!(value, map, plan.MapElements));
        }
    }

    private static T Map<T>(T e, Dictionary<object, object> map) =>
        e is not null && map.TryGetValue(e, out var m) ? (T)m : e;

    // Typed copies: no boxing of elements and no reflection per copy. Each makes the field's own collection
    // type, so a derived collection held by the field cannot break the copy.
#pragma warning disable CA1859 // they are bound to CollectionCopy, which returns object

    private static object CopyArray<T>(object source, Dictionary<object, object> map, bool mapElements)
    {
        var dst = (T[])((T[])source).Clone();
        if (mapElements)
            for (var i = 0; i < dst.Length; i++) dst[i] = Map(dst[i], map);
        return dst;
    }

    private static object CopyMultiArray(object source, Dictionary<object, object> map, bool mapElements)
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

    private static object CopyList<T>(object source, Dictionary<object, object> map, bool mapElements)
    {
        var src = (List<T>)source;
        var dst = new List<T>(src.Count);
        foreach (var e in src) dst.Add(mapElements ? Map(e, map) : e);
        return dst;
    }

    private static object CopyDictionary<TKey, TValue>(object source, Dictionary<object, object> map, bool mapElements) where TKey : notnull
    {
        var src = (Dictionary<TKey, TValue>)source;
        var dst = new Dictionary<TKey, TValue>(src.Count, src.Comparer);
        foreach (var (k, v) in src) dst[Map(k, map)] = Map(v, map);
        return dst;
    }

    private static object CopySet<T>(object source, Dictionary<object, object> map, bool mapElements)
    {
        var src = (HashSet<T>)source;
        var dst = new HashSet<T>(src.Count, src.Comparer);
        foreach (var e in src) dst.Add(mapElements ? Map(e, map) : e);
        return dst;
    }

#pragma warning restore CA1859

    private static CollectionCopy Typed(string method, params Type[] args) =>
        typeof(TemplateCopier).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(args).CreateDelegate<CollectionCopy>();

    private static FieldPlan[] PlanFor(Type type) => Plans.GetOrAdd(type, static t =>
    {
        var plans = new List<FieldPlan>();
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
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
        return plans.ToArray();
    });

    private static bool IsGeneric(Type t, Type definition) => t.IsGenericType && t.GetGenericTypeDefinition() == definition;

    private static bool IsCollection(Type t) =>
        t.IsArray || IsGeneric(t, typeof(List<>)) || IsGeneric(t, typeof(HashSet<>)) || IsGeneric(t, typeof(Dictionary<,>));

    private static bool MayHoldEngineObjects(Type elementType) => IsEngineRef(elementType) || elementType == typeof(object);

    private static bool IsEngineRef(Type t) =>
        typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Transform) || (t.IsInterface && t != typeof(IEnumerable));
}
