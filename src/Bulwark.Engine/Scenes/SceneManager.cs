namespace Bulwark.Engine;

public sealed record SceneInfo(int BuildIndex, string Name);

/// <summary>What a scene builder is handed: a way to make the scene's objects while waking is deferred.</summary>
public sealed class SceneBuilder
{
    internal SceneBuilder(GameHost host, SceneInfo scene)
    {
        Host = host;
        Scene = scene;
    }

    public GameHost Host { get; }

    public SceneInfo Scene { get; }

    public GameObject Create(string name, Transform? parent = null) => Host.CreateObject(name, parent);

    public GameObject CreateTemplate(string name, Transform? parent = null) => Host.CreateTemplate(name, parent);
}

/// <summary>A background scene load: progress rises to 0.9 while it prepares, then the scene activates.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneInfo scene) => Scene = scene;

    public SceneInfo Scene { get; }

    /// <summary>0 to 0.9 while loading; 1 once the scene is active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>While false the load waits at 0.9.</summary>
    public bool AllowSceneActivation { get; set; } = true;
}

/// <summary>
/// Scenes by build index and by name. A load takes effect at the end of the frame it is asked in:
/// every object of the current scene is destroyed (statics and objects kept across loads live on),
/// then the new scene's builder runs and its objects are created before any of them starts.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Frames a background load spends before it may activate; progress rises by 0.9 / this each frame.</summary>
    public const int BackgroundFrames = 3;

    private readonly GameHost _host;
    private readonly SortedDictionary<int, (string Name, Action<SceneBuilder> Build)> _scenes = new();
    private SceneInfo? _pending;
    private SceneLoadOperation? _background;
    private int _backgroundFrames;

    internal SceneManager(GameHost host) => _host = host;

    public SceneInfo? ActiveScene { get; private set; }

    public int SceneCount => _scenes.Count;

    /// <summary>Loads since the host started (tests use it to see a reload happen).</summary>
    public int LoadCount { get; private set; }

    public event Action<SceneInfo>? SceneLoaded;

    public void Register(int buildIndex, string name, Action<SceneBuilder> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (_scenes.Any(kv => kv.Key != buildIndex && kv.Value.Name == name))
            throw new ArgumentException($"A scene named {name} is already registered.", nameof(name));
        _scenes[buildIndex] = (name, build);
    }

    public SceneInfo Resolve(int buildIndex) =>
        _scenes.TryGetValue(buildIndex, out var s) ? new SceneInfo(buildIndex, s.Name)
            : throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}.");

    public SceneInfo Resolve(string name)
    {
        foreach (var (index, s) in _scenes)
            if (s.Name == name) return new SceneInfo(index, name);
        throw new ArgumentException($"No scene named '{name}'.", nameof(name));
    }

    /// <summary>Loads at the end of this frame.</summary>
    public void LoadScene(int buildIndex) => _pending = Resolve(buildIndex);

    public void LoadScene(string name) => _pending = Resolve(name);

    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        var op = new SceneLoadOperation(Resolve(buildIndex));
        _background = op;
        _backgroundFrames = 0;
        return op;
    }

    /// <summary>Loads now, outside the frame loop (start-up and tests).</summary>
    public void LoadImmediately(int buildIndex) => Load(Resolve(buildIndex));

    internal void ApplyPending()
    {
        if (_background is { } op)
        {
            if (_backgroundFrames < BackgroundFrames)
            {
                _backgroundFrames++;
                op.Progress = 0.9f * _backgroundFrames / BackgroundFrames;
            }
            else if (op.AllowSceneActivation && _pending is null)
            {
                _background = null;
                Load(op.Scene);
                op.Progress = 1f;
                op.IsDone = true;
                return;
            }
        }
        if (_pending is { } next)
        {
            _pending = null;
            Load(next);
        }
    }

    private void Load(SceneInfo scene)
    {
        _host.UnloadScene();
        ActiveScene = scene;
        LoadCount++;
        _host.BuildScene(_scenes[scene.BuildIndex].Build, scene);
        SceneLoaded?.Invoke(scene);
    }
}
