using Bulwark.Desktop.Scenes;
using Bulwark.Engine;
using Bulwark.Game;

namespace Bulwark.Desktop.Hosting;

/// <summary>What a run is made of: its data directory, its store, its host and its scenes.</summary>
internal static class HostSetup
{
    /// <summary>Replaces the game's installation in tests (e.g. one that rejects its content).</summary>
    internal static Action<GameHost, string?>? InstallOverride { get; set; }

    /// <summary>The save location (created): the option when given, else the user's data directory.</summary>
    public static string ResolveDataDirectory(string? overrideDir) => DataDirectory.Resolve(overrideDir);

    /// <summary>Names a file to which the store appends every commit's values (the kill test reads it).</summary>
    public const string CommitLogVariable = "BULWARK_COMMIT_LOG";

    /// <summary>
    /// The one place the save store is made: the durable store in the data directory, held by this process alone.
    /// Throws <see cref="DataDirectoryInUseException"/> when another game runs on the directory.
    /// </summary>
    public static IKeyValueStore OpenStore(string dataDirectory) =>
        SqliteStore.Open(dataDirectory, new SqliteStoreOptions
        {
            Exclusive = true,
            CommitLogPath = Environment.GetEnvironmentVariable(CommitLogVariable) is { Length: > 0 } log ? log : null,
        });

    public static void OpenLog(string dataDirectory) => Log.OpenFileIn(dataDirectory);

    public static GameHost CreateHost(IKeyValueStore store, bool realTime, int seed, int width = 1280, int height = 720) =>
        new(new HostOptions
        {
            Clock = realTime ? new SystemClock() : null,
            Seed = seed,
            Store = store,
            ScreenWidth = width,
            ScreenHeight = height,
            Platform = realTime ? new DesktopPlatformServices() : null,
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
