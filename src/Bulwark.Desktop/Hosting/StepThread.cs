using System.Runtime.ExceptionServices;
using Bulwark.Engine;

namespace Bulwark.Desktop.Hosting;

/// <summary>
/// A thread of its own for the game's step, so the next frame's step can run while the window's thread hands the
/// last frame to GL. One piece of work at a time: the thread that starts it waits for it before it touches the game
/// again, and an exception the work throws is thrown again there, with its own stack.
/// PERF: made once; starting and waiting allocate nothing.
/// </summary>
internal sealed class StepThread : IDisposable
{
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _go = new(false);
    private readonly ManualResetEventSlim _done = new(true);
    private Action? _work;
    private ExceptionDispatchInfo? _fault;
    private bool _stopping;

    public StepThread()
    {
        // As deep a stack as the process's main thread, where the step ran before.
        _thread = new Thread(Loop, maxStackSize: 8 * 1024 * 1024) { IsBackground = true, Name = "Game step" };
        _thread.Start();
    }

    public bool Busy => !_done.IsSet;

    public void Start(Action work)
    {
        ObjectDisposedException.ThrowIf(_stopping, this);
        if (Busy) throw new InvalidOperationException("The last step is still running.");
        _work = work;
        _done.Reset();
        _go.Set();
    }

    /// <summary>Waits for the work started last (at once when none runs); throws what it threw.</summary>
    public void Join()
    {
        _done.Wait();
        if (_fault is not { } fault) return;
        _fault = null;
        fault.Throw();
    }

    /// <summary>
    /// Waits for the work while another fault is on its way out; what the work threw is only logged, so that the
    /// first fault is the one reported.
    /// </summary>
    public void Settle()
    {
        _done.Wait();
        if (_fault is not { } fault) return;
        _fault = null;
        Log.Error($"The step beside a failed frame failed too: {fault.SourceException}");
    }

    private void Loop()
    {
        while (true)
        {
            _go.Wait();
            _go.Reset();
            if (_stopping) return;
            try
            {
                _work!();
            }
#pragma warning disable CA1031 // handed to the thread that waits, which throws it again
            catch (Exception ex)
#pragma warning restore CA1031
            {
                _fault = ExceptionDispatchInfo.Capture(ex);
            }
            finally
            {
                _work = null;
                _done.Set();
            }
        }
    }

    public void Dispose()
    {
        if (_stopping) return;
        _done.Wait();
        _stopping = true;
        _go.Set();
        _thread.Join();
        _go.Dispose();
        _done.Dispose();
    }
}
