using System.Collections.Concurrent;

namespace Bulwark.Engine.Tests.Bridge;

/// <summary>
/// Tests that read the engine log or swap the process-wide bridge registry: both are process-wide, so these
/// run alone, after the parallel tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Process-wide log and bridge";
}

/// <summary>Collects engine log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<string>? _previous;
    private readonly ConcurrentQueue<string> _lines = new();

    public LogCapture()
    {
        _previous = Log.Listener;
        Log.Listener = line =>
        {
            _lines.Enqueue(line);
            _previous?.Invoke(line);
        };
    }

    public IReadOnlyList<string> Lines => _lines.ToArray();

    public bool Has(string fragment) => _lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.Listener = _previous;
}
