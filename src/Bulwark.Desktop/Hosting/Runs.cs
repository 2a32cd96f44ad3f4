using System.Diagnostics;
using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Text.Json;
using Bulwark.Desktop.Audio;
using Bulwark.Desktop.Rendering;
using Bulwark.Desktop.Scenes;
using Bulwark.Desktop.Store;
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Presentation;
using Bulwark.Game.Scenes;

namespace Bulwark.Desktop.Hosting;

/// <summary>What the command line asked for.</summary>
internal sealed record RunOptions
{
    public float Seconds { get; init; } = 3f;
    public bool Start { get; init; }
    public int Seed { get; init; } = 1;
    public string? Screenshot { get; init; }
    public int Units { get; init; } = 300;
    public int Frames { get; init; } = 600;
    public int Warmup { get; init; } = 120;
    public bool Render { get; init; }
    public bool Synthetic { get; init; }

    /// <summary>--ad-test: the developer's ad test screen instead of the game.</summary>
    public bool AdTest { get; init; }

    /// <summary>Where the clock of a run without a window starts; null for now.</summary>
    public DateTime? ClockStart { get; init; }

    /// <summary>bench --spells: a meteor shower, a poison cloud and the stun towers are in play while it measures.</summary>
    public bool Spells { get; init; }

    /// <summary>--cast: powers the window casts (debug, for screenshots of them).</summary>
    public IReadOnlyList<string> Cast { get; init; } = Array.Empty<string>();

    public int? ShopTab { get; init; }

    /// <summary>--show: what a screenshot run shows before it is taken.</summary>
    public string? Show { get; init; }

    /// <summary>--castle-health: the castle's health as a share of its start, set once the battle runs (screenshots).</summary>
    public int? CastleHealth { get; init; }
    public required string DataDirectory { get; init; }

    /// <summary>--data-dir was given (a headless run and the benchmark then keep their save there too).</summary>
    public bool DataDirectoryGiven { get; init; }
}

/// <summary>The program's runs: the window, a headless run, and the benchmark.</summary>
internal static class Runs
{
    public const float FixedStep = 1f / 60f;

    /// <summary>Opens the window and plays until it is closed, or for a while and saves a screenshot.</summary>
    public static int Play(RunOptions o, TextWriter output)
    {
        // The save and the content are made on workers, side by side, while the window comes up here; the scenes
        // follow on the save's worker.
        var content = o.AdTest ? null : Task.Run(() =>
        {
            var loaded = HostSetup.LoadContent();
            StartupMarks.Mark("content");
            return loaded;
        });
        var building = Task.Run(() => BuildGame(o, content));
        using var window = OpenWindow(building, o.DataDirectory);
        using var host = building.Result;
        window.Attach(host);
        var settings = new SettingsKeeper(o.DataDirectory, window);
        settings.Load();
        // A screenshot run answers the stand-ins by itself; a player answers them and is remembered by the store.
        using var store = StoreFront.Install(host, o.DataDirectory, withView: true, auto: o.Screenshot is not null, rememberAccount: o.Screenshot is null);
        window.AttachOverlay(store.View!.Host);
        StartupMarks.Mark("store-front");
        Log.Info($"Playing {(o.AdTest ? "the ad test screen" : "the game")}; saves and log in {o.DataDirectory}.");

        var clock = Stopwatch.StartNew();
        var started = false;
        var shopOpened = false;
        var castleSet = false;
        var first = true;
        SpellScript? script = null;
        var aid = o.Show is { } show ? new ScreenshotAid(show) : null;
        if (aid is { DrivesPointer: true }) window.FeedInput = false;
        var battleStart = 0.0;
        if (o.Cast.Count > 0)
        {
            script = new SpellScript(o.Cast, castAt: 1.5f, tapBefore: 0.35f);
            window.FeedInput = false;
        }
        var dt = 0f;
        // Input, the window's settings, the scripted runs and the store's screens are read on this thread; the step
        // may then run on a thread of its own while the window draws the frame before it.
        void BeforeStep()
        {
            window.BeginFrame(host, store.InputTarget);
            settings.Frame(clock.Elapsed.TotalSeconds);
            if (o.Start && !started)
            {
                started = GameBootstrap.TryPressStart(host);
                battleStart = clock.Elapsed.TotalSeconds;
            }
            if (started) script?.Frame(host, (float)(clock.Elapsed.TotalSeconds - battleStart), (float)(o.Seconds - clock.Elapsed.TotalSeconds));
            if (o.ShopTab is { } tab && !shopOpened) shopOpened = OpenShop(host, tab);
            aid?.Frame(host, (float)(o.Seconds - clock.Elapsed.TotalSeconds));
            if (o.CastleHealth is { } share && started && !castleSet) castleSet = WoundCastle(host, share);
            dt = Raylib_cs.Raylib.GetFrameTime();
            store.Update(dt);
        }
        void Step()
        {
            if (!store.FreezesGame) host.Step(dt);
        }
        var next = new NextFrame(BeforeStep, Step);
        var stepped = false;
        while (true)
        {
            if (DesktopWindow.CloseRequested)
            {
                host.Quit();
                break;
            }
            if (host.QuitRequested) break;
            if (!stepped)
            {
                BeforeStep();
                Step();
            }
            var capture = o.Screenshot is not null && clock.Elapsed.TotalSeconds >= o.Seconds ? o.Screenshot : null;
            stepped = window.Render(host, dt, capture, capture is null ? next : null);
            if (first)
            {
                first = false;
                ReportStartup(output);
            }
            if (capture is not null)
            {
                host.Quit();
                break;
            }
        }
        settings.Flush();
        return 0;
    }

    /// <summary>
    /// The play run's window, shown only once <paramref name="building"/> is done: a second game on this data
    /// directory, or bad content, is refused before any window shows. When anything fails, what the worker built
    /// is put away, and the save's refusal is the fault reported, as it was when the save was opened first.
    /// </summary>
    private static DesktopWindow OpenWindow(Task<GameHost> building, string dataDirectory)
    {
        try
        {
            return DesktopWindow.Open(vsync: true, targetFps: 60, dataDirectory, beforeShow: () => building.GetAwaiter().GetResult());
        }
        catch
        {
            Task.WaitAny(building);
            if (building.IsCompletedSuccessfully) building.Result.Dispose();
            else if (building.Exception?.InnerException is DataDirectoryInUseException inUse) ExceptionDispatchInfo.Throw(inUse);
            throw;
        }
    }

    /// <summary>
    /// The play run's save, host and scenes (scene 0 loaded) from <paramref name="content"/>; the save is closed
    /// again when the scenes fail. The save's refusal comes before any content fault.
    /// </summary>
    private static GameHost BuildGame(RunOptions o, Task<GameContent>? content)
    {
        IKeyValueStore save;
        try
        {
            save = HostSetup.OpenStore(o.DataDirectory);
        }
        catch
        {
            content?.ContinueWith(t => t.Exception, TaskScheduler.Default);   // its fault, if any, is not the one to report
            throw;
        }
        var host = HostSetup.CreateHost(save, realTime: true, o.Seed);
        StartupMarks.Mark("save");
        try
        {
            HostSetup.InstallScenes(host, o.AdTest, content?.GetAwaiter().GetResult());
            StartupMarks.Mark("scenes");
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>--shop-tab: the upgrade shop opened at a tab, as its button and tab would, once the scene has it.</summary>
    private static bool OpenShop(GameHost host, int tab)
    {
        var shop = host.FindObjectOfType<Bulwark.Game.Economy.WindowsUI>();
        if (shop is null || !shop.HasStarted || tab >= shop.UpgradeWindows.Count) return false;
        shop.UpgradeWindowsShow();
        shop.WindowTabs(tab);
        return true;
    }

    /// <summary>--castle-health: the castle loses health as the enemies at its gate would make it, once it has started.</summary>
    private static bool WoundCastle(GameHost host, int percent)
    {
        var castle = host.FindObjectOfType<Bulwark.Game.Battle.MainBuild>();
        if (castle is null || !castle.HasStarted || castle.health <= 0) return false;
        var keep = Math.Max(1, castle.health * percent / 100);
        if (keep < castle.health) castle.TakeDamage(castle.health - keep, null);
        return true;
    }

    private static void ReportStartup(TextWriter output)
    {
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Log.Info($"First frame drawn {ms:F0} ms after the process started.");
        if (DesktopOptions.Verbose) output.WriteLine($"startup: first frame {ms:F0} ms after process start");
        if (DesktopOptions.Verbose) output.WriteLine(StartupMarks.Line());
    }

    /// <summary>
    /// Runs game time at a fixed step as fast as it goes, without a window, and prints the outcome. Unless told
    /// where, it saves to a fresh directory that is removed afterwards: a run of the rules must not play on the
    /// player's save, nor start from it.
    /// </summary>
    public static int Headless(RunOptions o, TextWriter output)
    {
        var wall = Stopwatch.StartNew();
        var saveDir = SaveDirectory(o, "bulwark-headless-");
        try
        {
            return Headless(o, saveDir, output, wall);
        }
        finally
        {
            if (!o.DataDirectoryGiven) TryDelete(saveDir);
        }
    }

    private static int Headless(RunOptions o, string saveDir, TextWriter output, Stopwatch wall)
    {
        var start = o.ClockStart ?? DateTime.Now;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Headless run of {o.Seconds} s, clock from {start:yyyy-MM-ddTHH:mm:ss}, seed {o.Seed}, saves in {saveDir}."));
        using var host = HostSetup.CreateHost(HostSetup.OpenStore(saveDir), realTime: false, o.Seed, start);
        HostSetup.InstallScenes(host);
        using var store = StoreFront.Install(host, saveDir, withView: false, auto: true, rememberAccount: false);
        using var audio = AudioPlayer.Silent();
        // PERF: nothing is drawn, so only the sound state is fed, from the host's own list of sources.
        var sources = new List<AudioSource>();
        var frames = (int)Math.Round(o.Seconds / FixedStep);
        var started = false;
        var ran = 0;
        for (; ran < frames && !host.QuitRequested; ran++)
        {
            if (o.Start && !started) started = GameBootstrap.TryPressStart(host);
            store.Update(FixedStep);
            if (!store.FreezesGame) host.Step(FixedStep);
            host.CollectAudioSources(sources);
            audio.Update(sources, FixedStep);
        }
        var state = GameBootstrap.Snapshot(host);
        host.Quit();
        WriteJson(output, w =>
        {
            w.WriteNumber("level", state.Level);
            w.WriteNumber("recordLevel", state.RecordLevel);
            w.WriteNumber("kills", state.Kills);
            w.WriteNumber("money", state.Money);
            w.WriteNumber("gems", state.Gems);
            w.WriteNumber("castleHealth", state.CastleHealth);
            w.WriteNumber("liveEnemies", state.LiveEnemies);
            w.WriteNumber("simSeconds", Math.Round(ran * (double)FixedStep, 3));
            w.WriteNumber("wallSeconds", Math.Round(wall.Elapsed.TotalSeconds, 3));
            w.WriteNumber("frames", ran);
            w.WriteNumber("seed", o.Seed);
            w.WriteBoolean("started", started);
            w.WriteString("scene", "game");   // always the game's; kept for the scripts that read the line
        });
        return 0;
    }

    /// <summary>
    /// Fills a battle with live fighting units and times its frames: the logic step alone, and with
    /// <see cref="RunOptions.Render"/> the drawing too (in the window, no frame cap).
    /// </summary>
    public static int Bench(RunOptions o, TextWriter output)
    {
        var warmup = o.Warmup;
        DesktopWindow? window = null;
        // A real store, so the frame's commit is in the figures.
        var saveDir = SaveDirectory(o, "bulwark-bench-");
        Log.Info($"Benchmark saves in {saveDir}.");
        try
        {
            if (o.Render) window = DesktopWindow.Open(vsync: false, targetFps: 0);
            using var host = HostSetup.CreateHost(HostSetup.OpenStore(saveDir), realTime: false, o.Seed);
            using var store = StoreFront.Install(host, saveDir, withView: false, auto: true, rememberAccount: false);
            var source = FillBattle(host, o.Units, o.Synthetic);
            if (o.Spells && source == "game") SpellScript.CastNow(host, new[] { "meteor", "poison", "stun" });
            window?.Attach(host);
            using var audio = window is null ? AudioPlayer.Silent() : null;
            var snapshot = new SceneSnapshot();

            var logic = new double[o.Frames];
            var render = new double[o.Frames];
            var frame = new double[o.Frames];
            long allocated = 0, logicAllocated = 0;
            var gen0 = 0;
            long reusedAtStart = 0;
            var instances = 0;
            var triangles = 0;
            var trianglesMax = 0;
            var drawCalls = 0;
            var split = new double[5][];
            for (var k = 0; k < 5; k++) split[k] = new double[o.Frames];
            var liveMin = int.MaxValue;
            // The step of frame `stepping` and what comes before it, on the window's thread; the step may run on a
            // thread of its own beside the last frame's drawing, so it times and counts its own bytes.
            var stepping = -warmup;
            long outsideTicks = 0, outsideBytes = 0, stepBytes = 0;
            void BeforeStep()
            {
                // Fallen units are replaced between frames (outside the figures), so N fight throughout.
                var b0 = GC.GetAllocatedBytesForCurrentThread();
                var s0 = Stopwatch.GetTimestamp();
                if ((stepping & 15) == 0) liveMin = Math.Min(liveMin, TopUp(host, source, o.Units));
                if (stepping == 0)
                {
                    reusedAtStart = host.ReusedCopies;
                    gen0 = GC.CollectionCount(0);
                    liveMin = int.MaxValue;
                }
                outsideTicks += Stopwatch.GetTimestamp() - s0;
                outsideBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                window?.BeginFrame(host);
                store.Update(FixedStep);
            }
            void Step()
            {
                var b0 = GC.GetAllocatedBytesForCurrentThread();
                var s0 = Stopwatch.GetTimestamp();
                host.Step(FixedStep);
                var s1 = Stopwatch.GetTimestamp();
                stepBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                if (stepping >= 0)
                {
                    logic[stepping] = Stopwatch.GetElapsedTime(s0, s1).TotalMilliseconds;
                    logicAllocated += stepBytes;
                }
                stepping++;
            }
            var next = new NextFrame(BeforeStep, Step);
            var stepped = false;
            for (var i = -warmup; i < o.Frames; i++)
            {
                outsideTicks = 0;
                var besideOutside = 0.0;
                outsideBytes = 0;
                var a0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                var stepHere = 0L;
                if (!stepped)
                {
                    BeforeStep();
                    Step();
                    stepHere = stepBytes;
                }
                if (window is not null)
                {
                    var outsideBefore = outsideTicks;
                    stepped = window.Render(host, FixedStep, next: i + 1 < o.Frames ? next : null);
                    // The top-up run beside the drawing is outside the figures, as it is outside the frame's.
                    besideOutside = Stopwatch.GetElapsedTime(0, outsideTicks - outsideBefore).TotalMilliseconds;
                }
                else
                {
                    snapshot.Gather(host);
                    audio!.Update(snapshot.AudioSources, FixedStep);
                }
                var t3 = Stopwatch.GetTimestamp();
                var a2 = GC.GetAllocatedBytesForCurrentThread();
                if (i < 0) continue;
                render[i] = window?.LastRenderMs ?? 0;
                frame[i] = Stopwatch.GetElapsedTime(t0, t3 - outsideTicks).TotalMilliseconds;
                // This thread's bytes, less a step run here (counted with the steps below) and the top-up.
                allocated += a2 - a0 - stepHere - outsideBytes;
                instances = window?.LastInstances ?? 0;
                triangles = window?.LastTriangles ?? 0;
                trianglesMax = Math.Max(trianglesMax, triangles);
                drawCalls = window?.LastDrawCalls ?? 0;
                if (window is not null)
                {
                    var (g, wd, ui, sw) = window.LastSplit;
                    split[0][i] = g;
                    split[1][i] = wd;
                    split[2][i] = ui;
                    split[3][i] = sw;
                    split[4][i] = window.LastBesideMs - besideOutside;
                }
            }
            allocated += logicAllocated;
            var live = LiveUnits(host, source);
            host.Quit();
            WriteJson(output, w =>
            {
                w.WriteNumber("units", live);
                w.WriteNumber("liveUnitsMin", Math.Min(live, liveMin));
                w.WriteNumber("frames", o.Frames);
                w.WriteString("battle", source);
                if (o.Spells) w.WriteBoolean("spells", source == "game");
                w.WriteNumber("logicP50Ms", Percentile(logic, 0.50));
                w.WriteNumber("logicP99Ms", Percentile(logic, 0.99));
                w.WriteNumber("logicMaxMs", Percentile(logic, 1.0));
                w.WriteNumber("allocBytesPerFrame", Math.Round(allocated / (double)o.Frames, 1));
                w.WriteNumber("logicAllocBytesPerFrame", Math.Round(logicAllocated / (double)o.Frames, 1));
                w.WriteNumber("gen0Collections", GC.CollectionCount(0) - gen0);
                w.WriteNumber("copiesReused", host.ReusedCopies - reusedAtStart);
                if (window is not null)
                {
                    w.WriteNumber("renderP50Ms", Percentile(render, 0.50));
                    w.WriteNumber("renderP99Ms", Percentile(render, 0.99));
                    w.WriteNumber("frameP50Ms", Percentile(frame, 0.50));
                    w.WriteNumber("frameP99Ms", Percentile(frame, 0.99));
                    w.WriteNumber("instances", instances);
                    w.WriteNumber("triangles", triangles);
                    w.WriteNumber("trianglesMax", trianglesMax);
                    w.WriteNumber("drawCalls", drawCalls);
                    w.WriteNumber("gatherP50Ms", Percentile(split[0], 0.50));
                    w.WriteNumber("worldP50Ms", Percentile(split[1], 0.50));
                    w.WriteNumber("interfaceP50Ms", Percentile(split[2], 0.50));
                    w.WriteNumber("swapP50Ms", Percentile(split[3], 0.50));
                    // The next frame's input and the wait for its step, where it runs beside the drawing.
                    w.WriteNumber("besideP50Ms", Percentile(split[4], 0.50));
                    w.WriteNumber("besideP99Ms", Percentile(split[4], 0.99));
                }
            });
            return 0;
        }
        finally
        {
            window?.Dispose();
            if (!o.DataDirectoryGiven) TryDelete(saveDir);
        }
    }

    /// <summary>The data directory given, else a fresh one of its own for a run that must not touch the player's save.</summary>
    private static string SaveDirectory(RunOptions o, string prefix) =>
        o.DataDirectoryGiven ? o.DataDirectory : Directory.CreateTempSubdirectory(prefix).FullName;

    private static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Could not remove the run's own save directory {dir}: {ex.Message}");
        }
    }

    /// <summary>The game's own battle, or with <paramref name="synthetic"/> the front end's benchmark battle.</summary>
    private static string FillBattle(GameHost host, int units, bool synthetic)
    {
        if (!synthetic)
        {
            HostSetup.InstallScenes(host);
            for (var i = 0; i < 600 && !GameBootstrap.TryPressStart(host); i++) host.Step(FixedStep);
            host.Step(FixedStep);
            GameBootstrap.FillBattle(host, units);
            // The castle must outlast the run: once it falls, no units come and the figures time an empty field.
            if (host.FindObjectOfType<MainBuild>() is { } castle) castle.health = int.MaxValue / 2;
            return "game";
        }
        BenchBattle.Register(host, units);
        host.Scenes.LoadImmediately(0);
        return "synthetic";
    }

    /// <summary>
    /// The game's battle loses units as they fall; the benchmark copies in new ones. It also taps the gold the fallen
    /// bosses leave, as a player does: left lying, a coin per boss (one every few frames here) piles up without end.
    /// Returns the live count before.
    /// </summary>
    private static int TopUp(GameHost host, string source, int units)
    {
        if (source != "game") return LiveUnits(host, source);
        host.FindObjectsOfType(Coins);
        foreach (var coin in Coins) coin.Pickup();
        Coins.Clear();
        var state = GameBootstrap.Snapshot(host);
        if (state.LiveEnemies < units && state.CastleHealth > 0) GameBootstrap.FillBattle(host, units - state.LiveEnemies);
        return state.LiveEnemies;
    }

    private static readonly List<PowerUp> Coins = new();

    private static int LiveUnits(GameHost host, string source)
    {
        if (source == "game") return GameBootstrap.Snapshot(host).LiveEnemies;
        return host.FindObjectOfType<BenchRoster>()?.Live ?? 0;
    }

    internal static double Percentile(double[] values, double p)
    {
        if (values.Length == 0) return 0;
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var index = (int)Math.Ceiling(p * (sorted.Length - 1));
        return Math.Round(sorted[Math.Clamp(index, 0, sorted.Length - 1)], 3);
    }

    private static void WriteJson(TextWriter output, Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }
}
