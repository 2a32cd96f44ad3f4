using System.Runtime.InteropServices;

namespace Bulwark.Desktop.Hosting;

/// <summary>
/// Whether a window can be opened at all. Raylib crashes the process when its window library finds no
/// display, so on Linux the X server is asked first, the same way the window library would reach it.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Null when a window can be tried, else why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x11))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display: DISPLAY is not set (run it in a desktop session, or under xvfb-run)."
                : null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
            return "No display: the X11 client library (libX11.so.6) is not installed.";
        try
        {
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(lib, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");
            var display = open(0);
            if (display == 0) return $"No display: the X server at DISPLAY={x11} cannot be reached.";
            close(display);
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
