using Bulwark.Engine;
using Bulwark.Game.Scenes;

namespace Bulwark.Desktop.Hosting;

/// <summary>What a run is made of: its data directory, its store, its host and its scenes.</summary>
internal static class HostSetup
{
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

    /// <param name="realTime">The machine's clock (the window); else a clock that moves by each step, from <paramref name="clockStart"/>.</param>
    public static GameHost CreateHost(IKeyValueStore store, bool realTime, int seed, DateTime? clockStart = null) =>
        new(new HostOptions
        {
            Clock = realTime ? RealClock() : new ManualClock(new DateTimeOffset(clockStart ?? DateTime.Now)),
            Seed = seed,
            Store = store,
            Platform = realTime ? new DesktopPlatformServices() : null,
        });

    /// <summary>The machine's clock, moved by --clock-offset when one was given.</summary>
    private static IClock RealClock() =>
        DesktopOptions.ClockOffset == TimeSpan.Zero ? new SystemClock() : new OffsetClock(new SystemClock(), DesktopOptions.ClockOffset);

    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "Content");

    private static string? ContentDirectoryIfAny => Directory.Exists(ContentDirectory) ? ContentDirectory : null;

    /// <summary>Reads and checks the game's content; a fault throws <see cref="ContentException"/>.</summary>
    public static GameContent LoadContent() => GameContent.Load(ContentDirectoryIfAny);

    /// <summary>
    /// Installs the game's scenes, from <paramref name="content"/> when it was loaded already, and loads scene 0.
    /// A content fault throws <see cref="ContentException"/> for the caller to report.
    /// </summary>
    public static void InstallScenes(GameHost host, bool adTest = false, GameContent? content = null)
    {
        GameBootstrap.ResetStatics();
        if (adTest) GameBootstrap.InstallAdTest(host, ContentDirectoryIfAny);
        else if (content is not null) GameBootstrap.Install(host, content);
        else GameBootstrap.Install(host, ContentDirectoryIfAny);
        host.Scenes.LoadImmediately(0);
    }
}
