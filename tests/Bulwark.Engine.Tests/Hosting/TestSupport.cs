using Bulwark.Engine;

namespace Bulwark.Engine.Tests;

/// <summary>
/// Tests that touch process-wide state (the <see cref="PlayerPrefs"/> facade, <see cref="Log.Listener"/>)
/// run in this collection, alone, after the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide state";
}

/// <summary>
/// What the probes of one test saw, in order. Each test makes its own; probes pick up the one made last on
/// their thread when they are constructed, so parallel tests never share a journal.
/// </summary>
public sealed class Journal
{
    [ThreadStatic] private static Journal? _current;

    public Journal() => _current = this;

    public static Journal Current => _current ?? throw new InvalidOperationException("Make a Journal before the probes.");

    public List<string> Lines { get; } = new();

    public void Add(string line) => Lines.Add(line);

    /// <summary>The lines of the named steps only (e.g. "Awake", "Start").</summary>
    public List<string> Only(params string[] steps) =>
        Lines.Where(l => steps.Any(s => l.EndsWith("." + s, StringComparison.Ordinal))).ToList();

    public void Clear() => Lines.Clear();
}

/// <summary>Writes every lifecycle call of its object to the journal, as "name.Step".</summary>
public class Probe : Component
{
    internal readonly Journal journal = Journal.Current;

    /// <summary>Scenario hooks; they receive the probe, so a copy's hook acts on the copy.</summary>
    public Action<Probe>? WhenAwake, WhenStart, WhenUpdate;

    public int Updates;

    protected internal override void Awake()
    {
        journal.Add($"{Name}.Awake");
        WhenAwake?.Invoke(this);
    }

    protected internal override void OnEnable() => journal.Add($"{Name}.OnEnable");

    protected internal override void Start()
    {
        journal.Add($"{Name}.Start");
        WhenStart?.Invoke(this);
    }

    protected internal override void Update()
    {
        Updates++;
        journal.Add($"{Name}.Update");
        WhenUpdate?.Invoke(this);
    }

    protected internal override void OnDisable() => journal.Add($"{Name}.OnDisable");

    protected internal override void OnDestroy() => journal.Add($"{Name}.OnDestroy");
}

/// <summary>A component with no steps at all.</summary>
public sealed class Idle : Component
{
}

/// <summary>Captures log lines while alive; use only in the <see cref="ProcessWide"/> collection.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<string>? _previous;
    private readonly List<string> _lines = new();

    public LogCapture()
    {
        _previous = Log.Listener;
        Log.Listener = line => { lock (_lines) _lines.Add(line); };
    }

    public List<string> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public bool Has(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public List<string> Errors => Lines.Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToList();

    public void Dispose() => Log.Listener = _previous;
}

public static class HostExtensions
{
    public const float Frame = 1f / 60f;

    /// <summary>A host whose scene 0 is built by <paramref name="build"/> and loaded at once.</summary>
    public static GameHost WithScene(Action<SceneBuilder> build, HostOptions? options = null)
    {
        var host = new GameHost(options);
        host.Scenes.Register(0, "main", build);
        host.Scenes.LoadImmediately(0);
        return host;
    }
}
