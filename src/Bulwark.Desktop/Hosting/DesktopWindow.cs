using Bulwark.Desktop.Audio;
using Bulwark.Desktop.Input;
using Bulwark.Desktop.Rendering;
using Bulwark.Engine;
using Raylib_cs;

namespace Bulwark.Desktop.Hosting;

/// <summary>The window could not be opened (no display, no OpenGL 3.3).</summary>
internal sealed class WindowException(string message) : Exception(message);

/// <summary>
/// The game window: opens it, feeds its input to a host before each step, and draws the host's scene
/// after it (battlefield, then interface), with sound. F11 toggles full screen.
/// </summary>
internal sealed unsafe class DesktopWindow : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string Title = "Bulwark";

    private readonly GlyphFont _font;
    private readonly ShapeBatcher _shapes;
    private readonly WorldRenderer _world;
    private readonly AudioPlayer _audio;
    private readonly InputFeeder _input = new();
    private readonly SceneSnapshot _scene = new();
    private InterfaceRenderer? _interface;
    private bool _focused = true;
    private bool _minimized;
    private bool _disposed;

    private DesktopWindow(GlyphFont font, ShapeBatcher shapes, AudioPlayer audio)
    {
        _font = font;
        _shapes = shapes;
        _world = new WorldRenderer(shapes);
        _audio = audio;
    }

    /// <summary>Draw time of the last frame, in milliseconds, from the first draw call to the buffer swap.</summary>
    public double LastRenderMs { get; private set; }

    public int LastInstances => _world.Instances;

    /// <summary>Split of the last frame's drawing: gathering and sound, battlefield, interface, buffer swap (ms).</summary>
    public (double Gather, double World, double Interface, double Swap) LastSplit { get; private set; }

    public static string FontPath => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "BulwarkCJK.ttf");

    /// <param name="vsync">Wait for the display between frames (play); off for benchmarks.</param>
    /// <param name="targetFps">Frame rate cap; 0 for none.</param>
    public static DesktopWindow Open(bool vsync, int targetFps)
    {
        if (DisplayProbe.WhyNoDisplay() is { } why) throw new WindowException(why);
        Raylib.SetTraceLogLevel(DesktopOptions.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
            throw new WindowException("Could not open the game window (is a display available?).");
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape is the game's back key, not a way out
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetTargetFPS(targetFps);
        GlyphFont? font = null;
        ShapeBatcher? shapes = null;
        try
        {
            font = new GlyphFont(FontPath);
            if (!font.ShareAtlasWithShapes()) Log.Info("The glyph atlas has no white corner; panels and text draw in separate batches.");
            shapes = new ShapeBatcher();
            if (!shapes.IsValid) throw new WindowException("Could not compile the shape shader (OpenGL 3.3 is needed).");
            return new DesktopWindow(font, shapes, AudioPlayer.Open());
        }
        catch
        {
            shapes?.Dispose();
            font?.Dispose();
            Raylib.CloseWindow();
            throw;
        }
    }

    /// <summary>Binds the window to the host it shows; the screen size follows the window from now on.</summary>
    public void Attach(GameHost host)
    {
        _interface = new InterfaceRenderer(host, _font);
        SyncScreen(host);
    }

    public static bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Before the host's step: window keys, size, focus and the frame's input.</summary>
    public void BeginFrame(GameHost host)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        SyncScreen(host);
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            // Keys held while the window lost focus never report their release: let them go now.
            if (!focused) host.Input.ReleaseAll();
            host.SetFocus(focused);
        }
        var minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            host.SetPause(minimized);
        }
        host.Platform.KeepScreenAwake = host.Screen.KeepAwake;
        _input.Feed(host.Input, typing: host.UI.FocusedField is not null);
    }

    private static void SyncScreen(GameHost host)
    {
        host.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        host.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }

    /// <summary>
    /// After the host's step: plays its sounds and draws its scene. With <paramref name="capturePath"/> the
    /// finished frame is also saved there as a PNG before it is shown.
    /// </summary>
    public void Render(GameHost host, float realDt, string? capturePath = null)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        _scene.Gather(host);
        _audio.Update(_scene.AudioSources, realDt);
        var view = ViewPose.From(host.MainCamera);

        Raylib.BeginDrawing();
        Raylib.ClearBackground(_world.Sky);
        var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        _world.Draw(_scene, host, view);
        var t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        _interface?.Draw(view, realDt);
        SaveFaultBanner.Draw(host.Store.WriteFault, _font);
        if (capturePath is not null) Capture(capturePath);
        var t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        var t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastRenderMs = System.Diagnostics.Stopwatch.GetElapsedTime(start, t4).TotalMilliseconds;
        LastSplit = (Ms(start, t1), Ms(t1, t2), Ms(t2, t3), Ms(t3, t4));
    }

    private static double Ms(long from, long to) => System.Diagnostics.Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    private static void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (data is null || size <= 0) throw new IOException($"Could not encode the screenshot for {path}.");
            try
            {
                var full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllBytes(full, new ReadOnlySpan<byte>(data, size));
                Log.Info($"Screenshot saved to {full} ({image.Width}x{image.Height}).");
            }
            finally
            {
                Raylib.MemFree(data);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _audio.Dispose();
        _shapes.Dispose();
        _font.Dispose();
        Raylib.CloseWindow();
    }
}
