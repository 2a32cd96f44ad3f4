using System.Runtime.InteropServices;

namespace Bulwark.Desktop.Hosting;

/// <summary>
/// Whether a window can be opened at all. Raylib's window start does not stop when its window library fails:
/// it goes on to set up OpenGL and crashes the process. So on Linux the X server is asked first, the way the
/// window library (X11 only in this build) will reach it: a reachable server, with GLX and the core-profile
/// contexts that OpenGL 3.3 needs.
/// The probe's connection stays open until disposed: an X server that resets when its last client leaves
/// (xvfb-run's does) would otherwise reset between the check and the window's own connection, and the
/// window library fails on a server in the middle of a reset. Dispose it once the window is open.
/// </summary>
internal sealed unsafe class DisplayProbe : IDisposable
{
    private nint _x11;
    private nint _display;
    private delegate* unmanaged<nint, int> _close;

    private DisplayProbe(string? problem) => Problem = problem;

    /// <summary>Null when a window can be tried, else why not.</summary>
    public string? Problem { get; }

    public static DisplayProbe Connect()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayProbe(null);
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return new DisplayProbe(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display: DISPLAY is not set (run it in a desktop session, or under xvfb-run)."
                : "No display: DISPLAY is not set, and the window needs X11 (on Wayland, through XWayland).");
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return new DisplayProbe("No display: the X11 client library (libX11.so.6) is not installed.");
        var probe = new DisplayProbe(null) { _x11 = x11 };
        try
        {
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            probe._close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var query = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var screen = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
            probe._display = open(0);
            if (probe._display == 0) return Fail(probe, $"No display: the X server at DISPLAY={name} cannot be reached.");
            int op, ev, err;
            fixed (byte* glx = "GLX\0"u8)
                if (query(probe._display, glx, &op, &ev, &err) == 0)
                    return Fail(probe, $"No OpenGL: the X server at DISPLAY={name} has no GLX extension.");
            if (WhyNoCoreContexts(probe._display, screen(probe._display)) is { } why) return Fail(probe, why);
            return probe;
        }
        catch (EntryPointNotFoundException)
        {
            // An X11 library without these calls is not one to judge by: let the window try.
            return probe;
        }
    }

    private static DisplayProbe Fail(DisplayProbe probe, string why)
    {
        probe.Dispose();
        return new DisplayProbe(why);
    }

    private static string? WhyNoCoreContexts(nint display, int screen)
    {
        // The libraries the window library tries, in its order. They stay loaded: it loads them again anyway,
        // and a GL driver has hooks in the X connection until it closes.
        if (!NativeLibrary.TryLoad("libGLX.so.0", out var gl) && !NativeLibrary.TryLoad("libGL.so.1", out gl) && !NativeLibrary.TryLoad("libGL.so", out gl))
            return "No OpenGL: the GL library (libGL.so.1) is not installed.";
        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var fn)) return null;
        var list = ((delegate* unmanaged<nint, int, byte*>)fn)(display, screen);
        var extensions = list is null ? "" : Marshal.PtrToStringUTF8((nint)list) ?? "";
        return extensions.Split(' ').Contains("GLX_ARB_create_context_profile")
            ? null
            : "No OpenGL 3.3: the display's GLX cannot make core-profile contexts (GLX_ARB_create_context_profile).";
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            _close(_display);
            _display = 0;
        }
        if (_x11 != 0)
        {
            NativeLibrary.Free(_x11);
            _x11 = 0;
        }
    }
}
