using System.Runtime.InteropServices;

namespace Bulwark.Desktop.Hosting;

/// <summary>
/// What draws the window: the current GL context's renderer, and whether it rasterises on the CPU (Mesa's llvmpipe
/// and the like). Asked of the system's GL library directly, since raylib offers neither the name nor glFlush.
/// </summary>
internal sealed unsafe class GlDriver
{
    private const uint GlRenderer = 0x1F01;

    private static readonly string[] Libraries =
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so"];

    private readonly delegate* unmanaged<void> _flush;

    private GlDriver(string renderer, delegate* unmanaged<void> flush)
    {
        Renderer = renderer;
        _flush = flush;
    }

    public string Renderer { get; }

    /// <summary>Rasterises on the CPU: a frame handed over is drawn by the driver's threads while this one goes on.</summary>
    public bool IsSoftware => IsSoftwareRenderer(Renderer);

    /// <summary>Starts the work queued so far without waiting for it (glFlush).</summary>
    public void Flush() => _flush();

    /// <summary>The current context's driver; null where the GL library or its calls cannot be found.</summary>
    public static GlDriver? OfCurrentContext()
    {
        foreach (var name in Libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var library)) continue;
            if (!NativeLibrary.TryGetExport(library, "glGetString", out var getString)
                || !NativeLibrary.TryGetExport(library, "glFlush", out var flush)) continue;
            var text = ((delegate* unmanaged<uint, byte*>)getString)(GlRenderer);
            if (text is null) continue;
            return new GlDriver(Marshal.PtrToStringUTF8((nint)text) ?? "", (delegate* unmanaged<void>)flush);
        }
        return null;
    }

    public static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);
}
