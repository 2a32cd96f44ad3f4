/*
 * Checks a loaded powers file against what the scene parts build from it, and throws a
 * ContentException naming the file, the entry and the rule at the first value that breaks one.
 * Validate tests the counts and factors of the rampage and the boosts itself, then passes the
 * spells, showers, placers and bomber to helpers. Nothing is changed or collected, so a file with
 * several mistakes shows them one at a time. Float limits tested here take the form !(x > 0),
 * which also catches NaN, since such a comparison with NaN is false.
 */
using System.Globalization;
using Bulwark.Game.Shared;
using Bulwark.Game.Units.Warriors;
using static Bulwark.Game.Shared.Content.ContentChecks;

namespace Bulwark.Game.Powers;

/// <summary>
/// The checks of the powers file: two lines for the rampage, five or more stage factors, two boost durations,
/// spell ids that name a spell once each, shower and placer values that work, and a bomber flight that ends.
/// </summary>
public static class PowersChecks
{
    public const int RampageLines = 2;
    public const int Stages = 5;

    /// <summary>The ids of the seven spells; 3 and 5 are stock slots without a spell.</summary>
    public static readonly IReadOnlyList<int> SpellIds = new[] { 0, 1, 2, 4, 6, 7, 8 };

    /// <summary>
    /// With warriors null the match between rampage and warrior lines is not tested; the rest is. A
    /// null powers gives ArgumentNullException instead of ContentException.
    /// </summary>
    public static void Validate(PowersContent powers, WarriorsContent? warriors)
    {
        ArgumentNullException.ThrowIfNull(powers);
        const string file = PowersContent.FileName;
        var rampage = powers.Rampage;
        if (rampage.LinePrice.Count != RampageLines)
            throw new ContentException(file, "rampage", $"'linePrice' must hold exactly {RampageLines} entries, one per line; it holds {rampage.LinePrice.Count}");
        if (rampage.LinePrice.Any(p => p < 0)) throw new ContentException(file, "rampage", "'linePrice' entries must not be negative");
        if (warriors is not null && warriors.Lines.Count != RampageLines)
            throw new ContentException(file, "rampage", $"the rampage and the heal act on exactly {RampageLines} warrior lines; the warrior lines number {warriors.Lines.Count}");
        // More than five factors are accepted, and the loop below tests the extra ones too.
        if (rampage.Cycle.Count < Stages) throw new ContentException(file, "rampage", $"'cycle' must hold at least {Stages} factors, one per stage; it holds {rampage.Cycle.Count}");
        for (var i = 0; i < rampage.Cycle.Count; i++)
            if (!(rampage.Cycle[i] > 0f) || !float.IsFinite(rampage.Cycle[i]))
                throw new ContentException(file, "rampage", $"'cycle[{i.ToString(CultureInfo.InvariantCulture)}]' must be above 0");

        // Exactly two, because BuildBoosts in PowerControlsPart makes two controls and hands this
        // list to AdsButton in the same order.
        if (powers.Boosts.Durations.Count != 2) throw new ContentException(file, "boosts", $"'durations' must hold 2 entries, the speed and the gold boost; it holds {powers.Boosts.Durations.Count}");
        for (var i = 0; i < 2; i++)
            if (!(powers.Boosts.Durations[i] > 0f) || !float.IsFinite(powers.Boosts.Durations[i]))
                throw new ContentException(file, "boosts", $"'durations[{i.ToString(CultureInfo.InvariantCulture)}]' must be above 0");

        CheckSpells(powers.Spells);
        CheckShower(file, "meteor", powers.Meteor);
        CheckShower(file, "ice", powers.Ice);
        CheckPlacer(file, "mine", powers.Mine);
        CheckPlacer(file, "poison", powers.Poison);
        CheckBomber(file, powers.Bomber);
        // An empty list passes, giving a battle without stun towers. Only the range is tested, not
        // the position.
        for (var i = 0; i < powers.StunTowers.Count; i++)
            CheckSize(file, Entry("stunTowers", i, null), "range", powers.StunTowers[i].Range);
    }

    /// <summary>
    /// Each id must index the stock array, have a video placement and own one button, so the tests
    /// go from range to known spell to duplicate. An empty list passes.
    /// </summary>
    private static void CheckSpells(IReadOnlyList<SpellDef> spells)
    {
        const string file = PowersContent.FileName;
        var seen = new HashSet<int>();
        for (var i = 0; i < spells.Count; i++)
        {
            var spell = spells[i];
            var entry = Entry("spells", i, spell.Name);
            // With nine slots an id of 9 stops here, while 3 or 5 gets through and is stopped by
            // the next test.
            if (spell.Id < 0 || spell.Id >= PowersContent.SpellSlots)
                throw new ContentException(file, entry, $"'id' {spell.Id} is outside the spell stock's 0 to {PowersContent.SpellSlots - 1}");
            if (!SpellIds.Contains(spell.Id))
                throw new ContentException(file, entry, $"'id' {spell.Id} names no spell; the spells are {string.Join(", ", SpellIds)}");
            // Add returns false for an id already seen. A second entry would overwrite the first
            // one's stock in PowersPart and make a second button of the same name.
            if (!seen.Add(spell.Id)) throw new ContentException(file, entry, $"spell id {spell.Id} is listed twice");
            if (spell.Price < 0) throw new ContentException(file, entry, "'price' must not be negative");
            if (spell.Stock < 0) throw new ContentException(file, entry, "'stock' must not be negative");
        }
    }

    private static void CheckShower(string file, string entry, ShowerDef shower)
    {
        if (!(shower.Interval > 0f)) throw new ContentException(file, entry, "'interval' must be above 0");
        if (!(shower.Radius > 0f)) throw new ContentException(file, entry, "'radius' must be above 0");
        // Zero passes here, unlike for interval and radius: a shower may fall on one spot or land
        // without delay.
        CheckNotNegative(file, entry, "flightTime", shower.FlightTime);
        CheckNotNegative(file, entry, "spreadX", shower.SpreadX);
        CheckNotNegative(file, entry, "spreadZ", shower.SpreadZ);
        if (shower.Damage < 0) throw new ContentException(file, entry, "'damage' must not be negative");
    }

    private static void CheckPlacer(string file, string entry, PlacerDef placer)
    {
        // This radius sizes the load's trigger as well as its look, so zero would leave a trigger
        // with no volume.
        if (!(placer.Radius > 0f) || !float.IsFinite(placer.Radius)) throw new ContentException(file, entry, "'radius' must be above 0");
    }

    private static void CheckBomber(string file, BomberDef bomber)
    {
        const string entry = "bomber";
        if (!(bomber.Speed > 0f) || !float.IsFinite(bomber.Speed)) throw new ContentException(file, entry, "'speed' must be above 0");
        // The plane is removed only once it is beyond x = 40; a flight that stops short would stay for good.
        if (!(bomber.Target.X > SpellTranslate.RemoveBeyondX))
            throw new ContentException(file, entry, $"'target' must lie beyond x = {SpellTranslate.RemoveBeyondX.ToString(CultureInfo.InvariantCulture)}, where the plane is removed");
        // The plane is built facing +x, so the flight has to run from a smaller x to a larger one.
        if (!(bomber.Spawn.X < bomber.Target.X)) throw new ContentException(file, entry, "'spawn' must lie before 'target' along x");
        if (bomber.Bombs.Count == 0) throw new ContentException(file, entry, "'bombs' is empty");
        for (var i = 0; i < bomber.Bombs.Count; i++)
        {
            // Both ends are excluded: with a spawn at x -30 and a target at 45, a bomb at 0 passes
            // and one at -30 or 45 fails. Only x is compared; z is free.
            var x = bomber.Bombs[i].X;
            if (!(x > bomber.Spawn.X && x < bomber.Target.X))
                throw new ContentException(file, entry, $"'bombs[{i.ToString(CultureInfo.InvariantCulture)}]' must lie on the flight, between 'spawn' and 'target' along x");
        }
        if (!(bomber.BlastRadius > 0f)) throw new ContentException(file, entry, "'blastRadius' must be above 0");
        if (!(bomber.Height > 0f)) throw new ContentException(file, entry, "'height' must be above 0");
    }
}
