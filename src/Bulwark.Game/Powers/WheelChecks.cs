/*
 * Stops a wheel definition that breaks a rule by throwing a ContentException that names the file
 * and the place at fault. Validate checks the kill count, the three durations through Positive,
 * the number of slots and then each slot's spell id, and the first breach ends the run. A spell id
 * may fill several slots.
 */
using System.Globalization;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Powers;

/// <summary>The checks of the wheel file: seven slots that each name a spell, and times that run.</summary>
public static class WheelChecks
{
    public static void Validate(WheelContent wheel)
    {
        ArgumentNullException.ThrowIfNull(wheel);
        const string file = WheelContent.FileName;
        if (wheel.KillsPerSpin <= 0) throw new ContentException(file, "top level", "'killsPerSpin' must be above 0");
        Positive(file, "spinSeconds", wheel.SpinSeconds);
        Positive(file, "slotSeconds", wheel.SlotSeconds);
        Positive(file, "resultSeconds", wheel.ResultSeconds);
        if (wheel.Slots.Count != RandomSpell.Slots)
            throw new ContentException(file, "slots", $"the wheel has exactly {RandomSpell.Slots} slots (its resting image follows them); it lists {wheel.Slots.Count}");
        for (var i = 0; i < wheel.Slots.Count; i++)
            if (!PowersChecks.SpellIds.Contains(wheel.Slots[i]))
                throw new ContentException(file, $"slots[{i.ToString(CultureInfo.InvariantCulture)}]", $"spell id {wheel.Slots[i]} names no spell; the spells are {string.Join(", ", PowersChecks.SpellIds)}");
    }

    private static void Positive(string file, string key, float value)
    {
        // Written as a negated "greater than" because NaN fails every comparison: "value <= 0"
        // would let it through. Positive infinity passes the first test and is caught by the
        // second.
        if (!(value > 0f) || !float.IsFinite(value)) throw new ContentException(file, "top level", $"'{key}' must be above 0");
    }
}
