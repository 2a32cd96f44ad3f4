using System.Diagnostics;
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

    public static string Line()
    {
        var b = new StringBuilder("startup: marks");
        lock (Marks)
            foreach (var (name, ms) in Marks) b.Append(CultureInfo.InvariantCulture, $" {name}={ms:F0}");
        return b.ToString();
    }
}
