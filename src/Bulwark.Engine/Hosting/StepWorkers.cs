using System.Runtime.ExceptionServices;

namespace Bulwark.Engine;

/// <summary>A phase of the step that can be cut into runs of items, each run independent of the others.</summary>
internal interface IStepJob
{
    /// <summary>Items [<paramref name="from"/>, <paramref name="to"/>) of run <paramref name="run"/>, on worker <paramref name="worker"/> (0 is the stepping thread).</summary>
    void Execute(int worker, int run, int from, int to);
}

/// <summary>
/// A few threads the host owns, woken to share one phase of a step with the thread that steps, which waits until
/// every run is done. Runs are fixed by the item count alone, never by which thread takes them, so a job that
/// writes only its own items' slots (or its own run's buffer) gives the same result whoever does the work.
/// Nothing is allocated per call; no thread is tied to the host, so any one thread may step it.
/// </summary>
internal sealed class StepWorkers : IDisposable
{
    private readonly Thread[] _threads;
    private readonly SemaphoreSlim _wake = new(0);
    private IStepJob? _job;
    private int _items;
    private int _runs;
    private int _nextRun;
    private int _unfinished;
    // Workers inside a job: the next job is set up only once none is, so no one mixes two jobs' runs.
    private int _active;
    private volatile bool _disposed;
    // The first exception a run threw, on whichever thread: thrown by Run once every run is over.
    private ExceptionDispatchInfo? _fault;

    public StepWorkers(int threads)
    {
        Threads = Math.Max(1, threads);
        _threads = new Thread[Threads - 1];
    }

    /// <summary>Threads that work on a job, the stepping one included.</summary>
    public int Threads { get; }

    /// <summary>How many runs <paramref name="items"/> are cut into: one when the workers would cost more than they save.</summary>
    public int RunsFor(int items, int minPerRun)
    {
        if (Threads == 1 || items < minPerRun * 2) return 1;
        // A few runs per thread even out the load when one thread is held up.
        return Math.Min(Threads * 4, items / minPerRun);
    }

    /// <summary>Items [from, to) of run <paramref name="run"/> when <paramref name="items"/> are cut into <paramref name="runs"/>.</summary>
    public static (int From, int To) RunRange(int items, int runs, int run)
    {
        var size = (items + Math.Max(runs, 1) - 1) / Math.Max(runs, 1);
        var from = Math.Min(items, run * size);
        return (from, Math.Min(items, from + size));
    }

    /// <summary>
    /// Runs <paramref name="job"/> over <paramref name="items"/> items cut into <paramref name="runs"/> runs (some of
    /// them empty when there are few items); returns when all are done.
    /// </summary>
    public void Run(IStepJob job, int items, int runs)
    {
        if (items <= 0) return;
        if (runs <= 1)
        {
            job.Execute(0, 0, 0, items);
            return;
        }
        if (_threads.Length > 0 && _threads[0] is null) StartThreads();
        _job = job;
        _items = items;
        _runs = runs;
        _nextRun = 0;
        Volatile.Write(ref _unfinished, _runs);
        _wake.Release(Math.Min(_threads.Length, _runs - 1));
        WorkToTheEnd(0);
        var spin = new SpinWait();
        while (Volatile.Read(ref _unfinished) > 0 || Volatile.Read(ref _active) > 0) spin.SpinOnce(sleep1Threshold: -1);
        _job = null;
        if (Interlocked.Exchange(ref _fault, null) is { } fault) fault.Throw();
    }

    /// <summary>Takes runs until none is left, going on past a run that threw (its exception is kept for Run).</summary>
    private void WorkToTheEnd(int worker)
    {
        while (true)
        {
            try
            {
                Work(worker);
                return;
            }
#pragma warning disable CA1031 // kept and thrown on the stepping thread once every run is over
            catch (Exception ex)
#pragma warning restore CA1031
            {
                Interlocked.CompareExchange(ref _fault, ExceptionDispatchInfo.Capture(ex), null);
            }
        }
    }

    private void Work(int worker)
    {
        var job = _job!;
        while (true)
        {
            var run = Interlocked.Increment(ref _nextRun) - 1;
            if (run >= _runs) return;
            var (from, to) = RunRange(_items, _runs, run);
            try
            {
                job.Execute(worker, run, from, to);
            }
            finally
            {
                Interlocked.Decrement(ref _unfinished);
            }
        }
    }

    private void StartThreads()
    {
        for (var i = 0; i < _threads.Length; i++)
        {
            var worker = i + 1;
            _threads[i] = new Thread(() => Loop(worker)) { IsBackground = true, Name = $"Step worker {worker}" };
            _threads[i].Start();
        }
    }

    private void Loop(int worker)
    {
        while (true)
        {
            _wake.Wait();
            if (_disposed) return;
            Interlocked.Increment(ref _active);
            // Woken late, after the others took every run, it finds nothing left.
            if (Volatile.Read(ref _unfinished) > 0) WorkToTheEnd(worker);
            Interlocked.Decrement(ref _active);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_threads.Length > 0 && _threads[0] is not null) _wake.Release(_threads.Length);
    }
}
