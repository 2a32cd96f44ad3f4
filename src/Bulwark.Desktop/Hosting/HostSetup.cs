using Bulwark.Desktop.Platform;
using Bulwark.Desktop.Scenes;
using Bulwark.Engine;
using Bulwark.Game;

namespace Bulwark.Desktop.Hosting;

/// <summary>What a run is made of: its data directory, its store, its host and its scenes.</summary>
internal static class HostSetup
{
    public const string LogFileName = "bulwark.log";

    /// <summary>Replaces the game's installation in tests (e.g. one that rejects its content).</summary>
    internal static Action<GameHost, string?>? InstallOverride { get; set; }

    /// <summary>The save location: the option when given, else the user's data directory.</summary>
    public static string ResolveDataDirectory(string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(root) || !Path.IsPathRooted(root))
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrWhiteSpace(root)) root = Path.Combine(Path.GetTempPath(), "bulwark-" + Environment.UserName);
        return Path.Combine(root, "Bulwark");
    }

    /// <summary>
    /// The one place the save store is made. The in-memory store stands in until the durable one is
    /// part of the engine; every caller goes through here, so switching is one line.
    /// </summary>
    public static IKeyValueStore OpenStore(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        return new MemoryStore();
    }

    public static void OpenLog(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        Log.OpenFile(Path.Combine(dataDirectory, LogFileName));
    }

    public static GameHost CreateHost(IKeyValueStore store, bool realTime, int seed, int width = 1280, int height = 720) =>
        new(new HostOptions
        {
            Clock = realTime ? new SystemClock() : null,
            Seed = seed,
            Store = store,
            ScreenWidth = width,
            ScreenHeight = height,
            Platform = realTime ? new DesktopPlatform() : null,
        });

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
        if (GameBootstrap.IsPlayable)
        {
            GameBootstrap.ResetStatics();
            GameBootstrap.Install(host, Directory.Exists(ContentDirectory) ? ContentDirectory : null);
            host.Scenes.LoadImmediately(0);
            return "game";
        }
        TestScene.Register(host);
        host.Scenes.LoadImmediately(0);
        return "test";
    }
}
