namespace Bulwark.Game.Shared;

/// <summary>One subsystem's share of a scene: it builds its objects from its own content records.</summary>
public interface IScenePart
{
    void Build(SceneContext scene);
}

/// <summary>
/// What the parts of one scene share while it is built: the builder, every subsystem's content records, and the
/// objects a part hands on to the parts after it (the battle layer, the warrior lines, ...).
/// </summary>
public sealed class SceneContext
{
    private readonly Dictionary<Type, object> _content = new();
    private readonly Dictionary<Type, object> _provided = new();

    public SceneContext(SceneBuilder builder, IEnumerable<object?> content)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(content);
        B = builder;
        foreach (var record in content)
            if (record is not null) _content[record.GetType()] = record;
    }

    public SceneBuilder B { get; }

    /// <summary>The content record of type <typeparamref name="T"/>, or null when this build has none (a test without it).</summary>
    public T? Content<T>() where T : class => _content.TryGetValue(typeof(T), out var c) ? (T)c : null;

    public T RequireContent<T>() where T : class =>
        Content<T>() ?? throw new InvalidOperationException($"The scene is built without the {typeof(T).Name} content it needs.");

    /// <summary>Hands <paramref name="thing"/> to later parts, one of each type.</summary>
    public void Provide<T>(T thing) where T : class
    {
        ArgumentNullException.ThrowIfNull(thing);
        if (!_provided.TryAdd(typeof(T), thing))
            throw new InvalidOperationException($"Two parts of the scene provide a {typeof(T).Name}.");
    }

    /// <summary>What an earlier part provided; the failure names what is missing, so the order of parts is easy to fix.</summary>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"No earlier part of the scene provides a {typeof(T).Name}.");

    public T? Find<T>() where T : class => _provided.TryGetValue(typeof(T), out var t) ? (T)t : null;
}
