using System.Globalization;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Economy;

/// <summary>
/// The last-session stamp: written with every countdown's remaining time whenever the game may stop (quit, pause,
/// focus changes, before a reload), and read once per scene load into <see cref="ts"/>, the time spent away.
/// </summary>
public class TimeLastSession : Component
{
    /// <summary>
    /// Round-trip form with the offset from UTC, read and written with the invariant culture: the same text in
    /// every locale, and one instant whatever the time zone or daylight saving.
    /// </summary>
    public const string StampFormat = "o";

    private static readonly TimeSpan LongAbsence = TimeSpan.FromDays(1);

    /// <summary>Time since the last-session stamp, computed at every scene load; never negative.</summary>
    public static TimeSpan ts;

    internal SaveTimers? _saveTimers;

    protected override void Awake() => CheckTime();

    public void CheckTime()
    {
        // Whatever goes wrong below means no time away, never the span of an earlier load.
        ts = TimeSpan.Zero;
        if (!PlayerPrefs.HasKey(SaveKeys.LastSession))
        {
            Log.Info("No last-session stamp: no time away.");
            return;
        }
        var text = PlayerPrefs.GetString(SaveKeys.LastSession);
        if (!DateTimeOffset.TryParseExact(text, StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var stamp))
        {
            var shown = text.Length > 48 ? text[..48] + "…" : text;
            Log.Info($"The last-session stamp '{shown}' cannot be read: no time away.");
            return;
        }
        var span = Host.Clock.UtcNow - stamp;
        if (span < TimeSpan.Zero)
        {
            Log.Info($"The last-session stamp is {-span.TotalSeconds:0} s ahead of the clock (set back?): no time away.");
            return;
        }
        if (span > LongAbsence) Log.Info($"Away {span.TotalHours:0.0} h since the last session.");
        ts = span;
    }

    /// <summary>Writes the stamp of now together with every countdown's remaining time.</summary>
    public void SaveTime()
    {
        _saveTimers ??= FindObjectOfType<SaveTimers>();
        if (_saveTimers.IsAlive()) _saveTimers.SaveTimerEvent();
        else WriteStamp();
    }

    internal void WriteStamp() =>
        PlayerPrefs.SetString(SaveKeys.LastSession, Host.Clock.UtcNow.ToLocalTime().ToString(StampFormat, CultureInfo.InvariantCulture));

    protected override void OnApplicationPause(bool paused) => SaveTime();

    protected override void OnApplicationFocus(bool hasFocus) => SaveTime();

    protected override void OnApplicationQuit() => SaveTime();
}
