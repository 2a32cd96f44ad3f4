/*
 * Refuses catapult content with unusable numbers, throwing a ContentException at the first one
 * found: each catapult's timer, then the one shot they all share.
 */
using Bulwark.Game.Shared;
using static Bulwark.Game.Shared.Content.ContentChecks;

namespace Bulwark.Game.Units.Catapults;

/// <summary>The checks of the catapults and their shot.</summary>
public static class CatapultChecks
{
    public static void Validate(CatapultContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        const string file = CatapultContent.FileName;
        for (var i = 0; i < content.Catapults.Count; i++)
        {
            // A timer of 0 or less would throw a shot every frame.
            if (!(content.Catapults[i].AttackTImer > 0f))
                throw new ContentException(file, Entry("catapults", i, null), "'attackTImer' must be above 0");
        }
        // Checked even when no catapult is listed. The negated comparisons refuse NaN as well as 0
        // and below, while a damage or arc height of exactly 0 passes.
        var s = content.Shot;
        if (!(s.FlightTime > 0f)) throw new ContentException(file, "shot", "'flightTime' must be above 0");
        if (!(s.HitRadius > 0f)) throw new ContentException(file, "shot", "'hitRadius' must be above 0");
        CheckNotNegative(file, "shot", "arcHeight", s.ArcHeight);
        if (s.Damage < 0) throw new ContentException(file, "shot", "'damage' must not be negative");
    }
}
