using Bulwark.Desktop.Scenes;
using Bulwark.Engine;
using Bulwark.Game.Scenes;

namespace Bulwark.Desktop.Hosting;

/// <summary>What a run is made of: its data directory, its store, its host and its scenes.</summary>
internal static class HostSetup
{
    /// <summary>Replaces the game's installation in tests (e.g. one that rejects its content).</summary>
    internal static Action<GameHost, string?>? InstallOverride { get; set; }

    /// <summary>The save location (created): the option when given, else the user's data directory.</summary>
    public static string ResolveDataDirectory(string? overrideDir) => DataDirectory.Resolve(overrideDir);

    /// <summary>The one place the save store is made: the durable store in the data directory.</summary>
    public static IKeyValueStore OpenStore(string dataDirectory) => SqliteStore.Open(dataDirectory);

    public static void OpenLog(string dataDirectory) => Log.OpenFileIn(dataDirectory);

    public static GameHost CreateHost(IKeyValueStore store, bool realTime, int seed, int width = 1280, int height = 720) =>
        new(new HostOptions
        {
            Clock = realTime ? RealClock() : null,
            Seed = seed,
            Store = store,
            ScreenWidth = width,
            ScreenHeight = height,
            Platform = realTime ? new DesktopPlatformServices() : null,
        });

    /// <summary>The machine's clock, moved by --clock-offset when one was given.</summary>
    private static IClock RealClock() =>
        DesktopOptions.ClockOffset == TimeSpan.Zero ? new SystemClock() : new OffsetClock(new SystemClock(), DesktopOptions.ClockOffset);

    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>
    /// Installs the game's scenes and loads scene 0; until the game is playable, the front end's own test
    /// scene. A content fault throws <see cref="ContentException"/> for the caller to report.
    /// Returns "game" or "test".
    /// </summary>
    public static string InstallScenes(GameHost host)
    {
        if (InstallOverride is { } install)
        {
            install(host, ContentDirectory);
            return "test";
        }
        GameBootstrap.ResetStatics();
        GameBootstrap.Install(host, Directory.Exists(ContentDirectory) ? ContentDirectory : null);
        host.Scenes.LoadImmediately(0);
        return "game";
    }
}
