using System.Globalization;

namespace Bulwark.Game.Shared;

/// <summary>
/// Reads of stored values that cannot be trusted blindly: a save edited by hand, or written by a build with a
/// fault, may hold NaN, a negative balance or a level no table has. Such a value is read as a safe one, with one
/// log line, instead of breaking every frame after it.
/// </summary>
public static class StoredValues
{
    /// <summary>The stored float of <paramref name="key"/> if finite and within [min, max], else <paramref name="fallback"/>.</summary>
    public static float Float(PlayerPrefs prefs, string key, float fallback, float min = 0f, float max = float.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        var value = prefs.GetFloat(key, fallback);
        if (float.IsFinite(value) && value >= min && value <= max) return value;
        Mended(key, value.ToString(CultureInfo.InvariantCulture), fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    /// <summary>
    /// The stored integer of <paramref name="key"/> if within [min, max], else the nearest bound. The default
    /// upper bound leaves room for the one-based number the player sees.
    /// </summary>
    public static int Int(PlayerPrefs prefs, string key, int fallback = 0, int min = 0, int max = int.MaxValue - 1)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        var value = prefs.GetInt(key, fallback);
        if (value >= min && value <= max) return value;
        var safe = Math.Clamp(value, min, max);
        Mended(key, value.ToString(CultureInfo.InvariantCulture), safe.ToString(CultureInfo.InvariantCulture));
        return safe;
    }

    /// <summary>A count that stops short of the integer limit instead of turning negative.</summary>
    public static int Add(int value, int add) => (int)Math.Clamp((long)value + add, int.MinValue, int.MaxValue - 1L);

    public static void Mended(string key, string stored, string used) =>
        Log.Warn($"Stored value '{key}' = {stored} cannot be right; using {used}.");
}
