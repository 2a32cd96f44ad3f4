namespace Bulwark.Engine;

/// <summary>
/// A handle of a class of the other side, by name: static calls, static field reads and construction.
/// Made on any thread; the class must be registered (<see cref="BridgeRegistry"/>) or the constructor
/// throws a <see cref="BridgeException"/> naming it, as the phone's bridge does for a missing Java class.
/// </summary>
public sealed class BridgeClass : IDisposable
{
    private bool _released;

    public BridgeClass(string className) : this(className, BridgeRegistry.Current) { }

    public BridgeClass(string className, BridgeRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(className);
        Registry = registry ?? throw new ArgumentNullException(nameof(registry));
        Name = className;
        Type = registry.Resolve(className);
    }

    public string Name { get; }

    /// <summary>The stand-in type that the name resolved to.</summary>
    public Type Type { get; }

    public BridgeRegistry Registry { get; }

    /// <summary>Calls a static method with boxed arguments; the result is converted to <typeparamref name="T"/>
    /// (a <see cref="BridgeObject"/> for an object of the other side).</summary>
    public T CallStatic<T>(string method, params object?[]? args)
    {
        var raw = Invoke(method, args, out var returnsVoid);
        if (returnsVoid) throw new BridgeException(Name, method, $"{Name}.{method} returns nothing; call it without a result type.");
        return BridgeBinder.ConvertResult<T>(raw, Name, method, Registry);
    }

    /// <summary>Calls a static method and drops its result.</summary>
    public void CallStatic(string method, params object?[]? args) => Invoke(method, args, out _);

    /// <summary>Reads a public static field or property.</summary>
    public T GetStatic<T>(string field)
    {
        CheckLive(field);
        return BridgeBinder.ConvertResult<T>(BridgeBinder.Read(Type, null, Name, field), Name, field, Registry);
    }

    /// <summary>Constructs an object of this class with the constructor that fits the arguments.</summary>
    public BridgeObject New(params object?[]? args)
    {
        CheckLive("<init>");
        var instance = BridgeBinder.Invoke(BridgeBinder.Kind.Constructor, Type, null, Name, "<init>", args, Registry, out _)!;
        return new BridgeObject(instance, Name, Registry);
    }

    /// <summary>Releases the handle; objects obtained through it stay usable.</summary>
    public void Dispose() => _released = true;

    private object? Invoke(string method, object?[]? args, out bool returnsVoid)
    {
        ArgumentNullException.ThrowIfNull(method);
        CheckLive(method);
        return BridgeBinder.Invoke(BridgeBinder.Kind.Static, Type, null, Name, method, args, Registry, out returnsVoid);
    }

    private void CheckLive(string member)
    {
        if (_released) throw new BridgeException(Name, member, $"Bridge class '{Name}' was released before '{member}'.");
    }

    public override string ToString() => $"BridgeClass({Name})";
}
