using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>What the front end reads at the end of a headless run.</summary>
public sealed record GameSnapshot(int Level, int RecordLevel, int Kills, float Money, int Gems, int CastleHealth, int LiveEnemies);

/// <summary>A content file that failed its checks: which file, which entry, what is wrong.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string entry, string fault)
        : base($"{file}: {entry}: {fault}")
    {
        File = file;
        Entry = entry;
        Fault = fault;
    }

    public string File { get; }
    public string Entry { get; }
    public string Fault { get; }
}

/// <summary>The game's entry points for the front end: install scenes, read the state, drive a headless run.</summary>
public static class GameBootstrap
{
    /// <summary>False until the game's scenes exist; the front end then shows its own test scene.</summary>
    public static bool IsPlayable => false;

    /// <summary>Loads and checks the content (throws <see cref="ContentException"/>) and registers the game's scenes.</summary>
    public static void Install(GameHost host, string? contentDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(host);
    }

    /// <summary>Puts the process-wide statics back as a fresh process has them.</summary>
    public static void ResetStatics() { }

    public static GameSnapshot Snapshot(GameHost host) => new(0, 0, 0, 0f, 0, 0, 0);

    /// <summary>Presses the menu's start control when the menu is shown; true if it was pressed.</summary>
    public static bool TryPressStart(GameHost host) => false;

    /// <summary>For benchmarks: fills the running battle with <paramref name="units"/> live, fighting units.</summary>
    public static void FillBattle(GameHost host, int units) { }
}
