using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Bulwark.Engine;
using Raylib_cs;

namespace Bulwark.Desktop.Input;

/// <summary>
/// Every press and release of the left mouse button, in order, with the pointer's position at each.
/// Raylib keeps only each button's state at the end of its event poll, so a click whose press and release
/// both fall between two frames (a quick click, a touchpad tap) never shows in it. Raylib has no call that
/// reports button events, and its window library (GLFW, built into it) exports none of its functions, so
/// the library's own <c>glfwSetMouseButtonCallback</c> is found in its symbol table and put in front of
/// Raylib's callback, which it still calls. Where that is not possible (another system, a stripped
/// library) <see cref="Attach"/> says so and the feeder reads the states alone, as before.
/// </summary>
internal static unsafe class MouseButtonLog
{
    private const int LeftButton = 0, Release = 0, Press = 1;
    private const int Capacity = 64;

    private static readonly Queue<(bool Down, Vector2 At)> Events = new();
    private static delegate* unmanaged<nint, int, int, int, void> _raylib;

    /// <summary>The events reach the log (the window is open and the callback is in place).</summary>
    public static bool Attached { get; private set; }

    /// <summary>Puts the log's callback in place on the open window. False, with a log line, where it cannot be.</summary>
    public static bool Attach()
    {
        if (Attached) return true;
        if (FindSetCallback() is not { } set)
        {
            Log.Info("Mouse button events are not reported by this window library; a click within one frame may be missed.");
            return false;
        }
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return false;
        var install = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)set;
        _raylib = install(window, &OnButton);
        Events.Clear();
        Attached = true;
        return true;
    }

    /// <summary>Before the window closes: its callback goes with it.</summary>
    public static void Detach()
    {
        Attached = false;
        _raylib = null;
        Events.Clear();
    }

    /// <summary>The next event since the last call, oldest first.</summary>
    public static bool TryTake(out bool down, out Vector2 at)
    {
        var any = Events.TryDequeue(out var e);
        (down, at) = e;
        return any;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (_raylib is not null) _raylib(window, button, action, mods);
        if (button != LeftButton || action is not (Press or Release) || Events.Count >= Capacity) return;
        Events.Enqueue((action == Press, Raylib.GetMousePosition()));
    }

    /// <summary>The address of GLFW's glfwSetMouseButtonCallback inside the loaded Raylib library, if it can be found.</summary>
    private static nint? FindSetCallback()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(raylib, "InitWindow", out var exported) || MappedFile(exported) is not { } path) return null;
            var symbols = ElfSymbols.FindFunctions(File.ReadAllBytes(path), ["InitWindow", "glfwSetMouseButtonCallback"]);
            if (!symbols.TryGetValue("InitWindow", out var initWindow) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out var setCallback)) return null;
            // The table's addresses are relative to where the library was loaded; InitWindow shows where that is.
            return (nint)((ulong)exported - initWindow + setCallback);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        finally
        {
            NativeLibrary.Free(raylib);
        }
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process, from /proc/self/maps.</summary>
    private static string? MappedFile(nint address)
    {
        var at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var dash = line.IndexOf('-', StringComparison.Ordinal);
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            var slash = line.IndexOf('/', StringComparison.Ordinal);
            if (dash < 0 || space < dash || slash < 0) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end))
                continue;
            if (at >= start && at < end) return line[slash..];
        }
        return null;
    }
}
