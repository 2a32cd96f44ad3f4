/*
 * Dispatches bridge calls and field reads through reflection. Invoke reduces the arguments to
 * shapes (type plus whether it is a handle), has Resolve find the method in the cache or by
 * scoring candidates in Pick, then converts each argument to its parameter type and calls. Cost
 * decides which arguments fit and ConvertArgument later makes them fit, so a rule added to one
 * needs its counterpart in the other. Read follows the simpler path for fields and properties,
 * with its own cache. ConvertResult is a separate step for callers that want a raw result as a
 * given type. Both caches are static and concurrent, so they are shared by all registries and
 * threads.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Bulwark.Engine;

/// <summary>
/// Finds the method, constructor, field or property a bridge call names, and converts its arguments and
/// result. A call is resolved by name and by the number and types of its arguments, as the other side
/// picks an overload from the argument signature; an exact name wins over one that differs only in case
/// (so stand-ins may use .NET names). Resolutions, misses included, are cached per type and signature.
/// </summary>
internal static class BridgeBinder
{
    /// <summary>
    /// Chooses the candidate set and the error wording. Proxy differs most: non-public methods
    /// count, and exceptions thrown by the method reach the caller unwrapped.
    /// </summary>
    internal enum Kind { Static, Instance, Constructor, Proxy }

    /// <summary>
    /// A null value is a remembered miss, so a repeated call to an absent method skips the
    /// reflection scan. Ambiguous calls are never stored here.
    /// </summary>
    private static readonly ConcurrentDictionary<CallKey, MethodBase?> Calls = new();
    private static readonly ConcurrentDictionary<(Type Type, string Name, bool Static), MemberInfo?> Fields = new();

    // Java's widening conversions; anything else must match exactly or by assignment.
    private static readonly Dictionary<Type, Type[]> Widening = new()
    {
        [typeof(sbyte)] = new[] { typeof(short), typeof(int), typeof(long), typeof(float), typeof(double) },
        [typeof(byte)] = new[] { typeof(short), typeof(int), typeof(long), typeof(float), typeof(double) },
        [typeof(short)] = new[] { typeof(int), typeof(long), typeof(float), typeof(double) },
        [typeof(char)] = new[] { typeof(int), typeof(long), typeof(float), typeof(double) },
        [typeof(int)] = new[] { typeof(long), typeof(float), typeof(double) },
        [typeof(long)] = new[] { typeof(float), typeof(double) },
        [typeof(float)] = new[] { typeof(double) },
    };

    // ------------------------------------------------------------------ calls

    /// <summary>Calls a static method, an instance method, a constructor or a proxy's method; returns the raw result.</summary>
    public static object? Invoke(Kind kind, Type type, object? target, string className, string name, object?[]? args, BridgeRegistry registry, out bool returnsVoid)
    {
        // A null array means a call without arguments, so the code below needs no null checks.
        args ??= Array.Empty<object?>();
        var method = Resolve(kind, type, name, args, out var ambiguous);
        // Ambiguity is tested before the null check because Resolve returns null for both;
        // otherwise an ambiguous call would be reported as missing.
        if (ambiguous) throw new BridgeException(className, name, $"{Describe(kind, className)}: the call '{name}' with ({Signature(args)}) matches more than one {KindText(kind)}.");
        // Missing marks that nothing matched, which lets a caller tell this from a method that ran
        // and failed.
        if (method is null) throw new BridgeException(className, name, $"{Describe(kind, className)} has no {KindText(kind)} '{name}' taking ({Signature(args)}).") { Missing = true };
        var parameters = method.GetParameters();
        var converted = new object?[args.Length];
        // Indexing the parameters by argument position is in range because Pick accepts only
        // methods with exactly as many parameters as arguments. Optional parameters are therefore
        // not filled in.
        for (var i = 0; i < args.Length; i++) converted[i] = ConvertArgument(args[i], parameters[i].ParameterType, registry);
        // Set before the call because a void method and one returning null both yield null from
        // reflection. It is false for constructors.
        returnsVoid = method is MethodInfo mi && mi.ReturnType == typeof(void);
        try
        {
            return method is ConstructorInfo ctor ? ctor.Invoke(converted) : method.Invoke(target, converted);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            // A proxy's own exception goes back to its caller unchanged; a stand-in's is named after its call.
            if (kind == Kind.Proxy) ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            // Not reached for a proxy, since Throw above does not return. The cause stays
            // available as the inner exception.
            throw new BridgeException(className, name, $"{className}.{name} failed: {ex.InnerException.Message}", ex.InnerException);
        }
    }

    /// <summary>
    /// Tries the exact name first and ignores case only if nothing fitted. An exact name whose
    /// parameters do not fit thus still falls through to names in another case, while an ambiguity
    /// among exact names ends the search at once.
    /// </summary>
    private static MethodBase? Resolve(Kind kind, Type type, string name, object?[] args, out bool ambiguous)
    {
        var key = new CallKey(type, name, kind, ArgShapes(args));
        ambiguous = false;
        if (Calls.TryGetValue(key, out var hit)) return hit;
        var found = Pick(Candidates(kind, type), name, key.Args, StringComparison.Ordinal, out ambiguous);
        if (found is null && !ambiguous) found = Pick(Candidates(kind, type), name, key.Args, StringComparison.OrdinalIgnoreCase, out ambiguous);
        // Returns before the cache is written: a stored null would read as a plain miss on the
        // next call, with ambiguous false, and change the error.
        if (ambiguous) return null;
        Calls.TryAdd(key, found);
        return found;
    }

    private static IEnumerable<MethodBase> Candidates(Kind kind, Type type)
    {
        switch (kind)
        {
            case Kind.Static:
                // FlattenHierarchy adds public static methods inherited from base classes, which
                // reflection otherwise leaves out.
                return type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy);
            case Kind.Instance:
                return type.GetMethods(BindingFlags.Public | BindingFlags.Instance);
            case Kind.Constructor:
                // An abstract class has constructors that cannot be invoked, so offering none
                // turns the call into an ordinary miss.
                return type.IsAbstract ? Array.Empty<MethodBase>() : type.GetConstructors(BindingFlags.Public | BindingFlags.Instance);
            default:
                // A proxy's methods are the subclass's own, public or not; the proxy machinery itself is not callable.
                var list = new List<MethodBase>();
                // Walks up one class at a time with DeclaredOnly because reflection does not list
                // the private methods of base classes when asked on the derived type. An override
                // and its base method can both appear, the derived one first; Pick settles that.
                for (var t = type; t is not null && t != typeof(BridgeProxy) && t != typeof(object); t = t.BaseType)
                    list.AddRange(t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly));
                return list;
        }
    }

    /// <summary>
    /// Adds up the cost of each argument and keeps the cheapest candidate. For (int, int), f(int,
    /// long) costs 0 + 2 = 2 and f(long, long) costs 2 + 2 = 4, so the first wins. An equal lowest
    /// cost is ambiguous: one int offered to f(long) and f(double) costs 2 either way.
    /// </summary>
    private static MethodBase? Pick(IEnumerable<MethodBase> candidates, string name, ArgShape[] args, StringComparison comparison, out bool ambiguous)
    {
        MethodBase? best = null;
        var bestCost = int.MaxValue;
        var tie = false;
        foreach (var m in candidates)
        {
            // Skips open generic methods, which cannot be invoked, and special names such as
            // property accessors and operators. Constructors carry a special name too, hence the
            // MethodInfo test.
            if (m is MethodInfo { IsGenericMethodDefinition: true } || (m is MethodInfo && m.IsSpecialName)) continue;
            // Constructors are not compared by name, so for them the requested name serves only
            // the cache key and error text.
            if (m is MethodInfo && !string.Equals(m.Name, name, comparison)) continue;
            var ps = m.GetParameters();
            if (ps.Length != args.Length) continue;
            var cost = 0;
            for (var i = 0; i < ps.Length && cost >= 0; i++)
            {
                // A ref, out or in parameter rejects the whole candidate. The -1 also ends the
                // loop, so a later argument cannot bring the sum back above zero.
                var c = ps[i].ParameterType.IsByRef ? -1 : Cost(args[i], ps[i].ParameterType);
                cost = c < 0 ? -1 : cost + c;
            }
            if (cost < 0) continue;
            if (cost < bestCost)
            {
                best = m;
                bestCost = cost;
                // A cheaper candidate cancels a tie found among costlier ones.
                tie = false;
            }
            else if (cost == bestCost && best is not null)
            {
                // A method hidden by a derived one (new) is not a real overload: keep the derived one.
                if (best.DeclaringType != m.DeclaringType && SameParameters(best, m))
                {
                    // Makes the outcome independent of the order in which reflection lists the two
                    // methods.
                    if (m.DeclaringType!.IsSubclassOf(best.DeclaringType!)) best = m;
                }
                else tie = true;
            }
        }
        ambiguous = tie;
        return tie ? null : best;
    }

    private static bool SameParameters(MethodBase a, MethodBase b) =>
        a.GetParameters().Select(p => p.ParameterType).SequenceEqual(b.GetParameters().Select(p => p.ParameterType));

    /// <summary>How well an argument fits a parameter: 0 exact, higher is looser, -1 does not fit.</summary>
    private static int Cost(ArgShape arg, Type p)
    {
        // Null fits any reference or nullable parameter at the same cost, so two one-parameter
        // overloads taking different classes are ambiguous for it.
        if (arg.Type is null) return !p.IsValueType || Nullable.GetUnderlyingType(p) is not null ? 0 : -1;
        if (arg.Handle)
        {
            // A handle passes as itself where the parameter wants a handle, else as the object it stands for.
            if (p == typeof(BridgeObject)) return 0;
            if (p == arg.Type) return 0;
            // A base type or interface of the handle class takes the handle itself. Plain object
            // is left out here because it receives the target, as in ConvertArgument.
            if (p != typeof(object) && p.IsAssignableFrom(typeof(BridgeObject))) return 1;
            return p.IsAssignableFrom(arg.Type) ? (p == typeof(object) ? 2 : 1) : -1;
        }
        // Unwrapping the nullable lets an int match int? exactly, and lets it widen to long?.
        var u = Nullable.GetUnderlyingType(p) ?? p;
        if (u == arg.Type) return 0;
        if (p.IsAssignableFrom(arg.Type)) return p == typeof(object) ? 2 : 1;
        if (Widening.TryGetValue(arg.Type, out var wider) && Array.IndexOf(wider, u) >= 0) return 2;
        if (p == typeof(BridgeObject)) return 3; // an object of the other side, received as a handle
        return -1;
    }

    /// <summary>
    /// Relies on Cost having accepted the pair already; the final return passes on a value that no
    /// rule here changes.
    /// </summary>
    private static object? ConvertArgument(object? arg, Type p, BridgeRegistry registry)
    {
        switch (arg)
        {
            case null:
                return null;
            case BridgeObject handle:
                // For an object parameter the target is passed, although the handle would be
                // assignable too.
                return p != typeof(object) && p.IsInstanceOfType(handle) ? handle : handle.Target;
        }
        if (p.IsInstanceOfType(arg)) return arg;
        var u = Nullable.GetUnderlyingType(p) ?? p;
        // Performs the widening that Cost allowed, such as a boxed int becoming a long.
        if (u.IsPrimitive) return Convert.ChangeType(arg, u, CultureInfo.InvariantCulture);
        if (p == typeof(BridgeObject)) return BridgeObject.Wrap(arg, registry);
        return arg;
    }

    /// <summary>The result as the caller asked for it: a handle for an object, a value widened if need be.</summary>
    public static T ConvertResult<T>(object? value, string className, string member, BridgeRegistry registry)
    {
        var t = typeof(T);
        if (value is null)
        {
            // Null becomes null for a class or nullable type; for a plain value type there is no
            // honest value, so the next line throws.
            if (!t.IsValueType || Nullable.GetUnderlyingType(t) is not null) return default!;
            throw new BridgeException(className, member, $"{className}.{member} returned null, not {t.Name}.");
        }
        // An existing handle is returned as it is rather than wrapped a second time.
        if (t == typeof(BridgeObject)) return (T)(object)(value as BridgeObject ?? BridgeObject.Wrap(value, registry));
        // Comes before unwrapping, so a caller asking for object gets a returned handle, not its
        // target.
        if (value is T same) return same;
        if (value is BridgeObject handle && handle.Target is T inner) return inner;
        var u = Nullable.GetUnderlyingType(t) ?? t;
        // Only widening is done: an int result can be read as long, but a long read as int throws
        // below.
        if (Widening.TryGetValue(value.GetType(), out var wider) && Array.IndexOf(wider, u) >= 0)
            return (T)Convert.ChangeType(value, u, CultureInfo.InvariantCulture);
        throw new BridgeException(className, member, $"{className}.{member} returned {value.GetType().Name}, not {t.Name}.");
    }

    // ------------------------------------------------------------------ fields

    /// <summary>Reads a public field or property of a class (static) or of an object.</summary>
    public static object? Read(Type type, object? target, string className, string name)
    {
        var isStatic = target is null;
        // A failed lookup is cached as null as well, and the exception is made anew on each read.
        var member = Fields.GetOrAdd((type, name, isStatic), static k => FindField(k.Type, k.Name, k.Static))
            ?? throw new BridgeException(className, name, $"Bridge class '{className}' has no {(isStatic ? "static " : "")}field '{name}'.") { Missing = true };
        try
        {
            return member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)member).GetValue(target);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            throw new BridgeException(className, name, $"{className}.{name} failed: {ex.InnerException.Message}", ex.InnerException);
        }
    }

    /// <summary>
    /// Case matters more than member kind: an exactly named property beats a field differing in
    /// case, while a field beats a property within the same pass. Indexers and properties without a
    /// public getter are passed over.
    /// </summary>
    private static MemberInfo? FindField(Type type, string name, bool isStatic)
    {
        var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
        foreach (var comparison in new[] { StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase })
        {
            var field = type.GetFields(flags).FirstOrDefault(f => string.Equals(f.Name, name, comparison));
            if (field is not null) return field;
            var prop = type.GetProperties(flags).FirstOrDefault(p => p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } && string.Equals(p.Name, name, comparison));
            if (prop is not null) return prop;
        }
        return null;
    }

    // ------------------------------------------------------------------ text

    private static string Describe(Kind kind, string className) => kind == Kind.Proxy ? $"Proxy '{className}'" : $"Bridge class '{className}'";

    private static string KindText(Kind kind) => kind switch
    {
        Kind.Static => "static method",
        Kind.Instance => "method",
        Kind.Constructor => "constructor",
        _ => "method",
    };

    public static string Signature(object?[] args) => string.Join(", ", ArgShapes(args).Select(a => a.ToString()));

    /// <summary>
    /// Keeps types and no values, so calls that differ only in argument values share one cache
    /// entry. A handle is described by its target's type.
    /// </summary>
    private static ArgShape[] ArgShapes(object?[] args)
    {
        if (args.Length == 0) return Array.Empty<ArgShape>();
        var shapes = new ArgShape[args.Length];
        for (var i = 0; i < args.Length; i++)
            shapes[i] = args[i] switch
            {
                null => default,
                BridgeObject h => new ArgShape(h.TargetType, Handle: true),
                var a => new ArgShape(a.GetType(), Handle: false),
            };
        return shapes;
    }

    private readonly record struct ArgShape(Type? Type, bool Handle)
    {
        public override string ToString() => Type is null ? "null" : Handle ? $"handle of {Type.Name}" : Type.Name;
    }

    /// <summary>
    /// Names compare by ordinal, so spellings that differ in case get separate entries even when
    /// they resolve to one method.
    /// </summary>
    private readonly struct CallKey : IEquatable<CallKey>
    {
        /// <summary>
        /// Computed once in the constructor, so the array in Args must not change afterwards or the
        /// entry could no longer be found.
        /// </summary>
        private readonly int _hash;

        public CallKey(Type type, string name, Kind kind, ArgShape[] args)
        {
            Type = type;
            Name = name;
            Kind = kind;
            Args = args;
            var h = new HashCode();
            h.Add(type);
            h.Add(name, StringComparer.Ordinal);
            h.Add(kind);
            foreach (var a in args) h.Add(a);
            _hash = h.ToHashCode();
        }

        public Type Type { get; }
        public string Name { get; }
        public Kind Kind { get; }
        public ArgShape[] Args { get; }

        /// <summary>
        /// Comparing the stored hashes first rejects most unequal keys before the argument arrays
        /// are walked.
        /// </summary>
        public bool Equals(CallKey other) =>
            _hash == other._hash && Type == other.Type && Kind == other.Kind && string.Equals(Name, other.Name, StringComparison.Ordinal) && Args.AsSpan().SequenceEqual(other.Args);

        public override bool Equals(object? obj) => obj is CallKey k && Equals(k);

        public override int GetHashCode() => _hash;
    }
}
