namespace Bulwark.Game.Economy;

/// <summary>The last-session stamp behind offline earnings. The stamp itself comes with offline earnings.</summary>
public class TimeLastSession : Component
{
    /// <summary>Time since the last-session stamp, computed at start-up.</summary>
    public static TimeSpan ts;

    /// <summary>Writes the stamp of now; called by the battle screen before every reload.</summary>
    public void SaveTime() { }
}
