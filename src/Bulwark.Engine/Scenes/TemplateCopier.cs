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

    private enum FieldKind { EngineRef, TransformRef, Array, List, Set, Dictionary }

    private readonly record struct FieldPlan(FieldInfo Field, FieldKind Kind, Type? ElementType, bool ElementIsRef, MethodInfo? Add = null);

    public static GameObject Copy(GameHost host, GameObject source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CopyTree(host, source, null, map, pairs);
        foreach (var (from, to) in pairs) Remap(from, to, map);
        return root;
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
            switch (plan.Kind)
            {
                case FieldKind.EngineRef:
                case FieldKind.TransformRef:
                    if (map.TryGetValue(value, out var mapped)) plan.Field.SetValue(to, mapped);
                    break;
                case FieldKind.Array:
                {
                    var src = (Array)value;
                    var dst = (Array)src.Clone();
                    if (plan.ElementIsRef)
                        for (var i = 0; i < dst.Length; i++)
                        {
                            var e = dst.GetValue(i);
                            if (e is not null && map.TryGetValue(e, out var m)) dst.SetValue(m, i);
                        }
                    plan.Field.SetValue(to, dst);
                    break;
                }
                case FieldKind.List:
                {
                    // The field's own type, so a derived list cannot break the copy.
                    var src = (IList)value;
                    var dst = (IList)Activator.CreateInstance(plan.Field.FieldType, src.Count)!;
                    foreach (var e in src)
                        dst.Add(plan.ElementIsRef ? MapElement(e, map) : e);
                    plan.Field.SetValue(to, dst);
                    break;
                }
                case FieldKind.Dictionary:
                {
                    var src = (IDictionary)value;
                    var comparer = plan.Field.FieldType.GetProperty("Comparer")!.GetValue(value);
                    var dst = (IDictionary)Activator.CreateInstance(plan.Field.FieldType, src.Count, comparer)!;
                    foreach (DictionaryEntry e in src)
                        dst[MapElement(e.Key, map)!] = MapElement(e.Value, map);
                    plan.Field.SetValue(to, dst);
                    break;
                }
                case FieldKind.Set:
                {
                    var comparer = plan.Field.FieldType.GetProperty("Comparer")!.GetValue(value);
                    var dst = Activator.CreateInstance(plan.Field.FieldType, comparer)!;
                    var args = new object?[1];
                    foreach (var e in (IEnumerable)value)
                    {
                        args[0] = plan.ElementIsRef ? MapElement(e, map) : e;
                        plan.Add!.Invoke(dst, args);
                    }
                    plan.Field.SetValue(to, dst);
                    break;
                }
            }
        }
    }

    private static object? MapElement(object? e, Dictionary<object, object> map) =>
        e is not null && map.TryGetValue(e, out var m) ? m : e;

    private static FieldPlan[] PlanFor(Type type) => Plans.GetOrAdd(type, static t =>
    {
        var plans = new List<FieldPlan>();
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !IsCollection(f.FieldType)) continue;
                var ft = f.FieldType;
                if (IsEngineRef(ft)) plans.Add(new FieldPlan(f, FieldKind.EngineRef, null, true));
                else if (ft.IsArray)
                {
                    var et = ft.GetElementType()!;
                    plans.Add(new FieldPlan(f, FieldKind.Array, et, IsEngineRef(et) || et == typeof(object)));
                }
                else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                {
                    var et = ft.GetGenericArguments()[0];
                    plans.Add(new FieldPlan(f, FieldKind.List, et, IsEngineRef(et) || et == typeof(object)));
                }
                else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(Dictionary<,>))
                    plans.Add(new FieldPlan(f, FieldKind.Dictionary, null, false));
                else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(HashSet<>))
                {
                    var et = ft.GetGenericArguments()[0];
                    plans.Add(new FieldPlan(f, FieldKind.Set, et, IsEngineRef(et) || et == typeof(object), ft.GetMethod("Add", new[] { et })));
                }
            }
        }
        return plans.ToArray();
    });

    private static bool IsCollection(Type t) => t.IsArray || (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(List<>) || t.GetGenericTypeDefinition() == typeof(HashSet<>) || t.GetGenericTypeDefinition() == typeof(Dictionary<,>)));

    private static bool IsEngineRef(Type t) =>
        typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Transform) || (t.IsInterface && t != typeof(IEnumerable));
}
