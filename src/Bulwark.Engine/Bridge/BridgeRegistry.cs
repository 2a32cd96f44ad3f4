using System.Collections.Concurrent;

namespace Bulwark.Engine;

/// <summary>
/// The other side of the bridge: the classes that bridge handles resolve to, by the other side's class name.
/// The desktop build registers its stand-ins here (a stand-in is a plain C# class; its public static and
/// instance methods, fields and properties are what the game reaches by name). One registry is
/// <see cref="Current"/> for the process, as there is one Java machine on a phone; tests swap it with
/// <see cref="Use"/>.
/// <para>Thread-safe: handles are made and called from the main thread and from stand-in threads alike.</para>
/// </summary>
public sealed class BridgeRegistry
{
    /// <summary>The engine's own player class; its static field "currentActivity" is the running game.</summary>
    public const string PlayerClassName = "com.bulwark.engine.BulwarkPlayer";

    private static volatile BridgeRegistry _current = new();

    private readonly ConcurrentDictionary<string, Type> _classes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Type, string> _names = new();
    private volatile BridgeActivity? _activity;

    public BridgeRegistry() => Register(PlayerClassName, typeof(BridgePlayer));

    /// <summary>The registry that handles made without one resolve in.</summary>
    public static BridgeRegistry Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Makes <paramref name="registry"/> current until the result is disposed (tests).</summary>
    public static IDisposable Use(BridgeRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        var previous = _current;
        _current = registry;
        return new Restore(previous);
    }

    /// <summary>The game this registry's stand-ins serve, once <see cref="AttachHost"/> was called.</summary>
    public GameHost? Host => _activity?.Host;

    /// <summary>What the player class reports as "currentActivity": the attached game, or nothing.</summary>
    public BridgeActivity? Activity => _activity;

    /// <summary>The attached game's main-thread queue, where listener work from other threads goes.</summary>
    public MainThreadQueue? MainThread => _activity?.Host.MainThread;

    /// <summary>
    /// Binds the registry to the running game: its activity, its main thread and its message channel.
    /// The front end calls this once it has made the host; a later call replaces the binding.
    /// </summary>
    public void AttachHost(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _activity = new BridgeActivity(host);
    }

    /// <summary>Unbinds <paramref name="host"/> if it is the attached one.</summary>
    public void DetachHost(GameHost host)
    {
        var a = _activity;
        if (a is not null && ReferenceEquals(a.Host, host)) _activity = null;
    }

    /// <summary>
    /// Registers <paramref name="type"/> as the class <paramref name="className"/>. The latest registration
    /// of a name wins, so a test can put its own double in place of a stand-in.
    /// </summary>
    public void Register(string className, Type type)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(className);
        ArgumentNullException.ThrowIfNull(type);
        _classes[className] = type;
        _names.TryAdd(type, className);
    }

    public void Register<T>(string className) => Register(className, typeof(T));

    public bool Unregister(string className)
    {
        if (!_classes.TryRemove(className, out var type)) return false;
        if (_names.TryGetValue(type, out var n) && n == className) _names.TryRemove(type, out _);
        return true;
    }

    public bool IsRegistered(string className) => _classes.ContainsKey(className);

    /// <summary>The stand-in type of <paramref name="className"/>; a <see cref="BridgeException"/> when there is none.</summary>
    public Type Resolve(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        if (_classes.TryGetValue(className, out var type)) return type;
        throw new BridgeException(className, null, $"Bridge class '{className}' is not available.");
    }

    /// <summary>The other side's name of an object's class: its registered name, or that of its nearest registered base.</summary>
    public string NameOf(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (_names.TryGetValue(t, out var name)) return name;
        return type.FullName ?? type.Name;
    }

    /// <summary>
    /// What the other side uses to message a scene object (the ad proxy's replies): delivered on the main
    /// thread at the next frame. Without an attached game the message is logged and dropped.
    /// </summary>
    public void SendMessage(string objectName, string methodName, string message)
    {
        var host = Host;
        if (host is null)
        {
            Log.Error($"Message {methodName} to '{objectName}' dropped: no game is attached to the bridge.");
            return;
        }
        host.Messages.Send(objectName, methodName, message);
    }

    private sealed class Restore(BridgeRegistry previous) : IDisposable
    {
        private BridgeRegistry? _previous = previous;

        public void Dispose()
        {
            if (_previous is null) return;
            _current = _previous;
            _previous = null;
        }
    }
}

/// <summary>The running game as the other side sees it: what stand-ins receive where a phone passes its activity.</summary>
public sealed class BridgeActivity
{
    internal BridgeActivity(GameHost host) => Host = host;

    /// <summary>The game whose window the stand-ins show their screens in.</summary>
    public GameHost Host { get; }

    public override string ToString() => "BridgeActivity";
}

/// <summary>The engine's player class as the other side offers it (registered under <see cref="BridgeRegistry.PlayerClassName"/>).</summary>
public static class BridgePlayer
{
    /// <summary>The game attached to the current registry, or nothing before the front end attached one.</summary>
    public static BridgeActivity? currentActivity => BridgeRegistry.Current.Activity;
}
