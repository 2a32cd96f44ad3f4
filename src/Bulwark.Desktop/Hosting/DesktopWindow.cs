using Bulwark.Desktop.Audio;
using Bulwark.Desktop.Input;
using Bulwark.Desktop.Rendering;
using Bulwark.Engine;
using Raylib_cs;

namespace Bulwark.Desktop.Hosting;

/// <summary>The window could not be opened (no display, no OpenGL 3.3), or could not save its screenshot.</summary>
internal sealed class WindowException(string message) : Exception(message);

/// <summary>
/// The next frame's work as a frame loop hands it to <see cref="DesktopWindow.Render"/>: what must run on the
/// window's thread (the window's input and settings, scripts, the store's screens), then the game's step, which may
/// run on a thread of its own. Made once per loop.
/// </summary>
internal sealed class NextFrame(Action beforeStep, Action step)
{
    public Action BeforeStep { get; } = beforeStep;

    public Action Step { get; } = step;
}

/// <summary>
/// The game window: opens it, feeds its input to a host before each step, and draws the host's scene
/// after it (battlefield, then interface), with sound. F11 toggles full screen.
/// </summary>
internal sealed unsafe class DesktopWindow : IDisposable, ISettingsTarget
{
    public const string Title = "Bulwark";

    private readonly GlyphFont _font;
    private readonly ShapeBatcher _shapes;
    private readonly WorldRenderer _world;
    private readonly AudioPlayer _audio;
    private readonly InputFeeder _input = new();
    private readonly SceneSnapshot _scene = new();
    private readonly TapFeedback _tap = new();
    private readonly HealthBars _bars = new();
    private readonly ReachDrawing _reach = new();
    private InterfaceRenderer? _interface;
    private InterfaceRenderer? _overlay;
    private bool _focused = true;
    private bool _minimized;
    private bool _disposed;
    private GlDriver? _driver;
    private StepThread? _stepper;
    // Software GL: each frame is handed to the driver and shown when the next one is drawn (see Render).
    private bool _showLater;
    private bool _handedOver;
    private long _framesShown;
    private string? _sizeDirectory;
    private PixelSize _openedAt;

    private DesktopWindow(GlyphFont font, ShapeBatcher shapes, AudioPlayer audio)
    {
        _font = font;
        _shapes = shapes;
        _world = new WorldRenderer(shapes) { Tap = _tap };
        _audio = audio;
    }

    /// <summary>Draw time of the last frame, in milliseconds, from the first draw call to the buffer swap.</summary>
    public double LastRenderMs { get; private set; }

    /// <summary>
    /// Time of the last frame's <see cref="Render"/> spent on the next frame: its part on this thread and the wait
    /// for its step, in milliseconds; left out of <see cref="LastRenderMs"/>.
    /// </summary>
    public double LastBesideMs { get; private set; }

    public int LastInstances => _world.Instances;

    public int LastTriangles => _world.Triangles;

    public int LastDrawCalls => _world.DrawCalls;

    /// <summary>Off while a scripted run drives the pointer itself (the screenshots of the powers).</summary>
    public bool FeedInput { get; set; } = true;

    /// <summary>
    /// Split of the last frame's drawing (ms): gathering and sound, battlefield, interface, and showing a frame (the
    /// last one's swap, with software GL, or this one's).
    /// </summary>
    public (double Gather, double World, double Interface, double Swap) LastSplit { get; private set; }

    public static string FontPath => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "BulwarkCJK.ttf");

    /// <param name="vsync">Wait for the display between frames (play); off for benchmarks.</param>
    /// <param name="targetFps">Frame rate cap; 0 for none.</param>
    /// <param name="sizeDirectory">
    /// Where the size the player leaves the window at is kept for the next start (the data directory); null to
    /// open at the default size (fitted to the monitor) and keep nothing, as a benchmark does.
    /// </param>
    /// <param name="beforeShow">
    /// Runs once the window is ready but still hidden; when it throws, the window closes unseen and the exception
    /// goes to the caller (the play run waits there for its save and its scenes).
    /// </param>
    public static DesktopWindow Open(bool vsync, int targetFps, string? sizeDirectory = null, Action? beforeShow = null)
    {
        // Before the sound starts: its device says what it opened at the library's level.
        Raylib.SetTraceLogLevel(DesktopOptions.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // The clips are synthesised and the sound device opened on a worker while the window, its GL context and
        // the font (which must stay on this thread) come up.
        var sound = Task.Run(AudioPlayer.Open);
        // The glyphs are rasterised and their atlas made (mip levels too) beside them; only its upload waits for GL.
        var atlas = Task.Run(() => GlyphAtlas.Rasterise(FontPath));
        var windowOpen = false;
        GlyphFont? font = null;
        ShapeBatcher? shapes = null;
        try
        {
            using (var probe = DisplayProbe.Connect())
            {
                if (probe.Problem is { } why) throw new WindowException(why);
                // Hidden until it has its size: the monitor is only known once the window library runs.
                var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
                if (vsync) flags |= ConfigFlags.VSyncHint;
                Raylib.SetConfigFlags(flags);
                Raylib.InitWindow(WindowSize.Default.Width, WindowSize.Default.Height, Title);
                StartupMarks.Mark("window-library");
            }
            // Most failures of the window library crash Raylib's start itself (hence the probe); where it comes back
            // without a window, stop before anything touches the missing one.
            if (!Raylib.IsWindowReady())
                throw new WindowException("Could not open the game window: the display refused it, or it has no OpenGL 3.3.");
            windowOpen = true;
            MouseButtonLog.Attach();
            Raylib.SetExitKey(KeyboardKey.Null);   // Escape is the game's back key, not a way out
            Raylib.SetTargetFPS(targetFps);
            font = new GlyphFont(atlas.GetAwaiter().GetResult());
            StartupMarks.Mark("font");
            if (!font.ShareAtlasWithShapes()) Log.Info("The glyph atlas has no white corner; panels and text draw in separate batches.");
            shapes = new ShapeBatcher();
            if (!shapes.IsValid) throw new WindowException("Could not compile the shape shader (OpenGL 3.3 is needed).");
            StartupMarks.Mark("shaders");
            beforeShow?.Invoke();
            var size = Place(sizeDirectory is null ? null : WindowSize.Read(sizeDirectory));
            var audio = sound.GetAwaiter().GetResult();
            StartupMarks.Mark("shown");
            var driver = GlDriver.OfCurrentContext();
            var showLater = driver is { IsSoftware: true };
            Log.Info(driver is null ? "The GL library could not be asked for its renderer; frames are shown as drawn."
                : showLater ? $"GL renderer {driver.Renderer}, on the CPU: each frame is shown as the next is drawn."
                : $"GL renderer {driver.Renderer}.");
            return new DesktopWindow(font, shapes, audio)
            {
                _sizeDirectory = sizeDirectory, _openedAt = size, _driver = driver, _showLater = showLater,
            };
        }
        catch
        {
            shapes?.Dispose();
            font?.Dispose();
            // An atlas the font never took (the window failed first) is freed once its worker is done.
            if (font is null) atlas.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            if (windowOpen)
            {
                MouseButtonLog.Detach();
                Raylib.CloseWindow();
            }
            try
            {
                sound.GetAwaiter().GetResult().Dispose();
            }
#pragma warning disable CA1031 // the window's own fault is the one to report
            catch (Exception ex)
#pragma warning restore CA1031
            {
                Log.Info($"The sound, opened beside a window that failed, failed too: {ex.Message}");
            }
            throw;
        }
    }

    /// <summary>Sizes the hidden window for its monitor, centres it there and shows it.</summary>
    private static PixelSize Place(PixelSize? stored)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var screen = new PixelSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var size = WindowSize.Choose(screen, stored);
        Log.Info($"Window {size} on a {screen} monitor{(stored is { } s ? $", last left at {s}" : "")}.");
        Raylib.SetWindowMinSize(Math.Min(640, size.Width), Math.Min(360, size.Height));
        if (size != WindowSize.Default) Raylib.SetWindowSize(size.Width, size.Height);
        if (screen.Width > 0 && screen.Height > 0)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (screen.Width - size.Width) / 2), (int)origin.Y + Math.Max(0, (screen.Height - size.Height) / 2));
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        return size;
    }

    /// <summary>Binds the window to the host it shows; the screen size follows the window from now on.</summary>
    public void Attach(GameHost host)
    {
        _interface = new InterfaceRenderer(host, _font) { Tap = _tap, Coins = _world.Falls };
        SyncScreen(host);
    }

    /// <summary>Draws <paramref name="overlay"/>'s interface over the game's (the store stand-ins' screens).</summary>
    public void AttachOverlay(GameHost overlay) => _overlay = new InterfaceRenderer(overlay, _font);

    public static bool CloseRequested => Raylib.WindowShouldClose();

    public bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    public PixelSize Size => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void SetFullscreen(bool on)
    {
        if (on != Fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>A size chosen in the settings, shrunk to fit the monitor and centred on it.</summary>
    public void Resize(PixelSize size)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var screen = new PixelSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var fitted = WindowSize.Choose(screen, size);
        Raylib.SetWindowSize(fitted.Width, fitted.Height);
        if (screen.Width > 0 && screen.Height > 0)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (screen.Width - fitted.Width) / 2), (int)origin.Y + Math.Max(0, (screen.Height - fitted.Height) / 2));
        }
    }

    public void SetSound(float music, float effects, bool mute)
    {
        _audio.MusicVolume = music;
        _audio.EffectsVolume = effects;
        _audio.Muted = mute;
    }

    /// <summary>
    /// Before the host's step: window keys, size, focus and the frame's input, which goes to <paramref name="inputTarget"/>
    /// instead of the game while a screen over it takes the input.
    /// </summary>
    public void BeginFrame(GameHost host, GameHost? inputTarget = null)
    {
        SyncScreen(host);
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            // Keys held while the window lost focus never report their release: let them go now.
            if (!focused) _input.LetGo(host.Input);
            host.SetFocus(focused);
        }
        var minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            host.SetPause(minimized);
        }
        host.Platform.KeepScreenAwake = host.Screen.KeepAwake;
        if (FeedInput)
        {
            var target = inputTarget ?? host;
            _input.Feed(target.Input, typing: target.UI.FocusedField is not null);
            if (target.Input.GetKeyDown(Key.F11))
            {
                Raylib.ToggleBorderlessWindowed();
                SyncScreen(host);
            }
        }
    }

    private static void SyncScreen(GameHost host)
    {
        host.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        host.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }

    /// <summary>
    /// After the host's step: plays its sounds and draws its scene. With <paramref name="capturePath"/> the
    /// finished frame is also saved there as a PNG before it is shown. With <paramref name="next"/>, and where it
    /// pays (software GL), the next frame's work is done here too: its part for this thread once the last frame is
    /// shown, its step on a thread of its own while this frame's battlefield goes to GL.
    /// </summary>
    /// <returns>True when <paramref name="next"/> was run, step and all.</returns>
    public bool Render(GameHost host, float realDt, string? capturePath = null, NextFrame? next = null)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        _scene.Gather(host);
        _tap.Gather(host);
        _bars.Gather(_scene);
        _audio.Update(_scene.AudioSources, realDt);
        var view = ViewPose.From(host.MainCamera);
        var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        _world.Prepare(_scene, host, view);
        var t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        // The last frame, rasterised by the driver's threads while this one's step and shapes were worked out.
        var shown = _handedOver;
        if (_handedOver)
        {
            _handedOver = false;
            Raylib.EndDrawing();
        }
        var t3 = System.Diagnostics.Stopwatch.GetTimestamp();

        // PERF: with software GL the driver's vertex work for the battlefield holds this thread for milliseconds;
        // the next frame's step runs beside it. Its input is the one read as the last frame was shown, as before;
        // the interface, drawn after it, shows the game as the step left it, a step ahead of the battlefield. Not
        // once the window is closing or the game quits: the loop stops before another step.
        var later = _showLater && _framesShown > 0 && capturePath is null;
        var ahead = later && next is not null && !Raylib.WindowShouldClose() && !host.QuitRequested;
        var width = host.Screen.Width;
        var height = host.Screen.Height;
        long beside = 0;
        if (ahead)
        {
            // The frame before was shown at once (the first one): its showing read the input the last step took,
            // so this one is read now, as a showing would.
            if (!shown) Raylib.PollInputEvents();
            next!.BeforeStep();
            (_stepper ??= new StepThread()).Start(next.Step);
            beside = System.Diagnostics.Stopwatch.GetTimestamp() - t3;
        }
        try
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(_world.Sky);
            _world.Submit();
            // PERF: the driver's threads start rasterising the battlefield now, beside the interface's drawing and
            // the next frame's shapes, instead of only once the whole frame is handed over.
            if (_showLater) HandToDriver();
        }
        catch
        {
            if (ahead) _stepper!.Settle();
            throw;
        }
        if (ahead)
        {
            var waitFrom = System.Diagnostics.Stopwatch.GetTimestamp();
            _stepper!.Join();
            beside += System.Diagnostics.Stopwatch.GetTimestamp() - waitFrom;
        }
        _reach.Draw(host, view, width, height);
        _bars.Draw(view, width, height);
        var t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        _interface?.Draw(view, realDt);
        SaveFaultBanner.Draw(host.Store.WriteFault, _font);
        _overlay?.Draw(ViewPose.Fallback, realDt);
        if (capturePath is not null) Capture(capturePath);
        var t5 = System.Diagnostics.Stopwatch.GetTimestamp();
        // PERF: software GL rasterises a frame only once it is flushed, and the swap waits for that. Handed over
        // now and shown at the start of the next frame's drawing, its rasterising overlaps the next step instead
        // of adding to it, at the cost of one frame's delay. The first frame and a captured one are shown at once.
        if (later)
        {
            HandToDriver();
            _handedOver = true;
        }
        else Raylib.EndDrawing();
        _framesShown++;
        var t6 = System.Diagnostics.Stopwatch.GetTimestamp();
        // The next frame's part and the wait for its step are not drawing.
        var besideMs = System.Diagnostics.Stopwatch.GetElapsedTime(0, beside).TotalMilliseconds;
        LastBesideMs = besideMs;
        LastRenderMs = Ms(start, t6) - besideMs;
        LastSplit = (Ms(start, t1), Ms(t1, t2) + Ms(t3, t4) - besideMs, Ms(t4, t5), Ms(t2, t3) + Ms(t5, t6));
        return ahead;
    }

    /// <summary>What is drawn so far goes to the driver, whose threads start rasterising it.</summary>
    private void HandToDriver()
    {
        Rlgl.DrawRenderBatchActive();
        _driver!.Flush();
    }

    private static double Ms(long from, long to) => System.Diagnostics.Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    /// <summary>
    /// Null when a screenshot can be saved to <paramref name="path"/>, else why not. Tried before the window opens,
    /// so a path that cannot work fails at once rather than after the seconds of play; its directory is made.
    /// </summary>
    public static string? WhyCannotWrite(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--screenshot {path}: not a usable file name ({ex.Message})";
        }
        if (Directory.Exists(full)) return $"--screenshot {full}: that is a directory; name a file.";
        for (var up = Path.GetDirectoryName(full); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
            if (File.Exists(up)) return $"--screenshot {full}: {up} is a file, not a directory.";
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"--screenshot {full}: cannot be written ({ex.Message})";
        }
    }

    private static void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var png = Encode(image, path);
            try
            {
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllBytes(full, png);
                Log.Info($"Screenshot saved to {full} ({image.Width}x{image.Height}).");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new WindowException($"The screenshot cannot be saved to {full}: {ex.Message}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The screen's pixels as a PNG; the library's encoder only for a pixel layout other than RGBA.</summary>
    private static byte[] Encode(Raylib_cs.Image image, string path)
    {
        if (image.Format == PixelFormat.UncompressedR8G8B8A8 && image.Data is not null && image.Width > 0 && image.Height > 0)
            return PngWriter.Encode(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height);
        var size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data is null || size <= 0) throw new IOException($"Could not encode the screenshot for {path}.");
        try
        {
            return new ReadOnlySpan<byte>(data, size).ToArray();
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    /// <summary>A size the player chose (resized, not maximised or full screen) is kept for the next start.</summary>
    private void KeepSize()
    {
        if (_sizeDirectory is null || Raylib.IsWindowFullscreen() || Raylib.IsWindowMaximized()
            || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMinimized())
            return;
        var size = new PixelSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (size != _openedAt) WindowSize.Write(_sizeDirectory, size);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stepper?.Dispose();
        KeepSize();
        MouseButtonLog.Detach();
        _audio.Dispose();
        _shapes.Dispose();
        _font.Dispose();
        Raylib.CloseWindow();
    }
}
