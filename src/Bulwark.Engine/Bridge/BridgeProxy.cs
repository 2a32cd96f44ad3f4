namespace Bulwark.Engine;

/// <summary>
/// An object of ours that implements an interface of the other side, named by <see cref="InterfaceName"/>.
/// The game subclasses it and writes the interface's methods under their own names; the other side calls
/// them through <see cref="Invoke"/>, which resolves a method by name and arguments (public or not, cached
/// per type). The other side may call from any thread: the method runs on that thread, so work that
/// touches game state goes through <see cref="RunOnMainThread"/> and runs at the start of the next frame.
/// </summary>
public abstract class BridgeProxy
{
    private readonly MainThreadQueue? _mainThread;

    /// <summary>A proxy of <paramref name="interfaceName"/>; its main thread is that of the game attached to the current registry.</summary>
    protected BridgeProxy(string interfaceName) : this(interfaceName, null, null) { }

    /// <summary>A proxy whose main-thread work goes to <paramref name="mainThread"/>.</summary>
    protected BridgeProxy(string interfaceName, MainThreadQueue mainThread) : this(interfaceName, mainThread, null) { }

    protected BridgeProxy(string interfaceName, MainThreadQueue? mainThread, BridgeRegistry? registry)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(interfaceName);
        InterfaceName = interfaceName;
        _mainThread = mainThread;
        Registry = registry ?? BridgeRegistry.Current;
    }

    /// <summary>The other side's interface this proxy implements.</summary>
    public string InterfaceName { get; }

    /// <summary>Where objects that the other side passes in are made into handles.</summary>
    public BridgeRegistry Registry { get; }

    public bool Implements(string interfaceName) => string.Equals(InterfaceName, interfaceName, StringComparison.Ordinal);

    /// <summary>
    /// The other side calls <paramref name="methodName"/> of the interface. Objects among the arguments reach
    /// a parameter of type <see cref="BridgeObject"/> as handles. A method the subclass does not have raises a
    /// <see cref="BridgeException"/> naming the interface and the method; an exception of the method itself
    /// reaches the caller unchanged. "toString", "hashCode" and "equals" have defaults.
    /// </summary>
    public virtual object? Invoke(string methodName, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        args ??= Array.Empty<object?>();
        try
        {
            return BridgeBinder.Invoke(BridgeBinder.Kind.Proxy, GetType(), this, InterfaceName, methodName, args, Registry, out _);
        }
        catch (BridgeException ex) when (ex.Missing && ex.Member == methodName)
        {
            switch (methodName)
            {
                case "toString" when args.Length == 0: return ToString();
                case "hashCode" when args.Length == 0: return GetHashCode();
                case "equals" when args.Length == 1: return ReferenceEquals(this, args[0] is BridgeObject h ? h.Target : args[0]);
            }
            throw;
        }
    }

    /// <summary>
    /// Hands <paramref name="work"/> to the game's main thread; it runs at the start of the next frame.
    /// Safe from any thread.
    /// </summary>
    protected void RunOnMainThread(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var queue = _mainThread ?? Registry.MainThread
            ?? throw new BridgeException(InterfaceName, null, $"Proxy '{InterfaceName}' has no main thread: no game is attached to the bridge.");
        queue.Post(work);
    }

    public override string ToString() => $"{GetType().Name} ({InterfaceName})";
}
