using System.Diagnostics;
using System.Runtime;
using System.Globalization;
using System.Text;

namespace Bulwark.Desktop.Hosting;

/// <summary>
/// Milliseconds after the process started at which each step of start-up ended, printed with --verbose so a slow
/// start shows where it went.
/// </summary>
internal static class StartupMarks
{
    private static readonly DateTime ProcessStart = Process.GetCurrentProcess().StartTime;
    private static readonly List<(string Name, double Ms)> Marks = [];

    public static double SinceStart => (DateTime.Now - ProcessStart).TotalMilliseconds;

    public static void Mark(string name)
    {
        lock (Marks) Marks.Add((name, SinceStart));
    }

    /// <summary>
    /// The marks so far, the JIT's work (on the calling thread, the window's, and in all) and the collections of
    /// generations 0/1/2 with the time they held every thread.
    /// </summary>
    public static string Line()
    {
        var b = new StringBuilder("startup: marks");
        lock (Marks)
            foreach (var (name, ms) in Marks) b.Append(CultureInfo.InvariantCulture, $" {name}={ms:F0}");
        b.Append(CultureInfo.InvariantCulture,
            $"; jit here {JitInfo.GetCompiledMethodCount(currentThread: true)} methods {JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:F0} ms, in all {JitInfo.GetCompiledMethodCount()} methods {JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms; collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms");
        return b.ToString();
    }
}
