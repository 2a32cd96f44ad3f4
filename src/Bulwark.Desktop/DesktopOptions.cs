namespace Bulwark.Desktop;

/// <summary>Settings from the command line that outlive parsing; the game reads what it needs.</summary>
public static class DesktopOptions
{
    /// <summary>--analytics-log: the game writes the analytics events it assembles to analytics.log in the data directory.</summary>
    public static bool AnalyticsLog { get; set; }

    /// <summary>Where the save store and the log live for this run.</summary>
    public static string? DataDirectory { get; internal set; }

    /// <summary>--verbose: start-up figures and diagnostics on standard output.</summary>
    public static bool Verbose { get; internal set; }

    /// <summary>--clock-offset: the window run's wall clock is moved by this much (zero: the machine's clock).</summary>
    public static TimeSpan ClockOffset { get; internal set; }

    internal static void Reset()
    {
        ClockOffset = TimeSpan.Zero;
        AnalyticsLog = false;
        DataDirectory = null;
        Verbose = false;
    }
}
