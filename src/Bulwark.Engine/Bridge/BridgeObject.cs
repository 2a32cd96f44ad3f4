namespace Bulwark.Engine;

/// <summary>
/// A handle of an object of the other side: instance calls with boxed arguments, field reads, and the
/// static members of its class. Made by constructing one by class name, or returned by a call that
/// yields an object. Passing a handle as an argument passes the object it stands for.
/// </summary>
public sealed class BridgeObject : IDisposable
{
    private readonly object _target;
    private bool _released;

    /// <summary>Constructs an object of <paramref name="className"/> with the constructor that fits <paramref name="args"/>.</summary>
    public BridgeObject(string className, params object?[]? args) : this(new BridgeClass(className), args) { }

    private BridgeObject(BridgeClass cls, object?[]? args)
    {
        var made = cls.New(args);
        _target = made._target;
        ClassName = made.ClassName;
        Registry = made.Registry;
    }

    internal BridgeObject(object target, string className, BridgeRegistry registry)
    {
        _target = target;
        ClassName = className;
        Registry = registry;
    }

    /// <summary>A handle of an object that already exists on the other side (stand-ins and tests hand these out).</summary>
    public static BridgeObject Wrap(object target, BridgeRegistry? registry = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target is BridgeObject handle) return handle;
        registry ??= BridgeRegistry.Current;
        return new BridgeObject(target, registry.NameOf(target.GetType()), registry);
    }

    /// <summary>The other side's class name of the object.</summary>
    public string ClassName { get; }

    public BridgeRegistry Registry { get; }

    /// <summary>The object itself, for stand-ins and tests.</summary>
    public object Target
    {
        get
        {
            CheckLive("<object>");
            return _target;
        }
    }

    internal Type TargetType => _target.GetType();

    public T Call<T>(string method, params object?[]? args)
    {
        var raw = Invoke(BridgeBinder.Kind.Instance, method, args, out var returnsVoid);
        if (returnsVoid) throw new BridgeException(ClassName, method, $"{ClassName}.{method} returns nothing; call it without a result type.");
        return BridgeBinder.ConvertResult<T>(raw, ClassName, method, Registry);
    }

    public void Call(string method, params object?[]? args) => Invoke(BridgeBinder.Kind.Instance, method, args, out _);

    public T CallStatic<T>(string method, params object?[]? args)
    {
        var raw = Invoke(BridgeBinder.Kind.Static, method, args, out var returnsVoid);
        if (returnsVoid) throw new BridgeException(ClassName, method, $"{ClassName}.{method} returns nothing; call it without a result type.");
        return BridgeBinder.ConvertResult<T>(raw, ClassName, method, Registry);
    }

    public void CallStatic(string method, params object?[]? args) => Invoke(BridgeBinder.Kind.Static, method, args, out _);

    /// <summary>Reads a public instance field or property of the object.</summary>
    public T Get<T>(string field)
    {
        ArgumentNullException.ThrowIfNull(field);
        CheckLive(field);
        return BridgeBinder.ConvertResult<T>(BridgeBinder.Read(_target.GetType(), _target, ClassName, field), ClassName, field, Registry);
    }

    /// <summary>Reads a public static field or property of the object's class.</summary>
    public T GetStatic<T>(string field)
    {
        ArgumentNullException.ThrowIfNull(field);
        CheckLive(field);
        return BridgeBinder.ConvertResult<T>(BridgeBinder.Read(_target.GetType(), null, ClassName, field), ClassName, field, Registry);
    }

    /// <summary>Releases the handle; later use of it is an error. The object itself is not affected.</summary>
    public void Dispose() => _released = true;

    private object? Invoke(BridgeBinder.Kind kind, string method, object?[]? args, out bool returnsVoid)
    {
        ArgumentNullException.ThrowIfNull(method);
        CheckLive(method);
        return BridgeBinder.Invoke(kind, _target.GetType(), kind == BridgeBinder.Kind.Static ? null : _target, ClassName, method, args, Registry, out returnsVoid);
    }

    private void CheckLive(string member)
    {
        if (_released) throw new BridgeException(ClassName, member, $"Handle of '{ClassName}' was released before '{member}'.");
    }

    public override string ToString() => $"BridgeObject({ClassName})";
}
