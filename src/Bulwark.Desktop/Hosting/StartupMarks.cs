using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;

namespace Bulwark.Desktop.Hosting;

/// <summary>
/// Milliseconds after the process started at which each step of start-up ended, printed with --verbose so a slow
/// start shows where it went. A mark only reads the stopwatch: the process's start time is looked up when the line
/// is written, after the first frame, so the marks cost start-up nothing.
/// </summary>
internal static class StartupMarks
{
    private static readonly List<(string Name, long Ticks)> Marks = [];

    public static void Mark(string name)
    {
        var now = Stopwatch.GetTimestamp();
        lock (Marks) Marks.Add((name, now));
    }

    /// <summary>
    /// The marks so far, the JIT's work (on the calling thread, the window's, and in all) and the collections of
    /// generations 0/1/2 with the time they held every thread.
    /// </summary>
    public static string Line()
    {
        var sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        var now = Stopwatch.GetTimestamp();
        var b = new StringBuilder("startup: marks");
        lock (Marks)
            foreach (var (name, ticks) in Marks)
                b.Append(CultureInfo.InvariantCulture, $" {name}={sinceStart - Stopwatch.GetElapsedTime(ticks, now).TotalMilliseconds:F0}");
        b.Append(CultureInfo.InvariantCulture,
            $"; jit here {JitInfo.GetCompiledMethodCount(currentThread: true)} methods {JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:F0} ms, in all {JitInfo.GetCompiledMethodCount()} methods {JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms; collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms");
        return b.ToString();
    }
}
