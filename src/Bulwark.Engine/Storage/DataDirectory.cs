namespace Bulwark.Engine;

/// <summary>Where the desktop game keeps its save and its log.</summary>
public static class DataDirectory
{
    public const string AppFolder = "bulwark";

    /// <summary>
    /// <paramref name="overrideDir"/> when given (the <c>--data-dir</c> option), else <c>$XDG_DATA_HOME/bulwark</c>,
    /// else <c>~/.local/share/bulwark</c> (on Windows the local application data folder). The directory is
    /// created if missing; an <see cref="IOException"/> names it when that is impossible.
    /// </summary>
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? overrideDir, Func<string, string?> environment, string? userProfile)
    {
        var dir = Choose(overrideDir, environment, userProfile);
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new IOException($"The data directory {dir} cannot be created: {ex.Message}", ex);
        }
        return dir;
    }

    private static string Choose(string? overrideDir, Func<string, string?> environment, string? userProfile)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        // The base directory rules ignore a relative XDG_DATA_HOME.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolder);
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = userProfile;
        if (string.IsNullOrEmpty(home))
            throw new IOException("No home directory is known (HOME is not set); pass --data-dir.");
        return Path.Combine(home, ".local", "share", AppFolder);
    }
}
