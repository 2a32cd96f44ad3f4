/*
 * Validates a loaded ShopContent and throws a ContentException, naming the file and the entry, at
 * the first rule it breaks. Validate is the entry point: it checks the items first, then the plain
 * values, and leaves the timed rules and the earning building to their own methods. Nothing is
 * changed or returned, so passing means only that no rule was broken. The item checks need the
 * timed price formula as well, because the shown prices must equal the charged ones.
 */
using Bulwark.Game.Shared;
using static Bulwark.Game.Shared.Content.ContentChecks;

namespace Bulwark.Game.Economy;

/// <summary>The checks of the shop file: known kinds, one entry per level in every table, prices and values that can be paid.</summary>
public static class EconomyChecks
{
    public static void Validate(ShopContent shop)
    {
        ArgumentNullException.ThrowIfNull(shop);
        const string file = ShopContent.FileName;
        // Runs before CheckTimed has looked at the formula itself, so a negative base or step can
        // surface first as a price mismatch in an item.
        CheckItems(shop.Items, shop.Timed.Price);
        if (shop.CatapultAttack.Count == 0) throw new ContentException(file, "catapultAttack", "is empty");
        if (shop.CatapultAttack.Any(v => v < 0)) throw new ContentException(file, "catapultAttack", "entries must not be negative");
        CheckNotNegative(file, "goldPerKill", "start", shop.GoldPerKill.Start);
        CheckNotNegative(file, "goldPerKill", "step", shop.GoldPerKill.Step);
        CheckPrice(file, "goldPerKill.price", shop.GoldPerKill.Price);
        CheckNotNegative(file, "tapDamage", "start", shop.TapDamage.Start);
        CheckNotNegative(file, "tapDamage", "step", shop.TapDamage.Step);
        CheckNotNegative(file, "boostDamage", "start", shop.BoostDamage.Start);
        CheckNotNegative(file, "boostDamage", "step", shop.BoostDamage.Step);
        CheckPrice(file, "linePrice", shop.LinePrice);
        CheckNotNegative(file, "startingMoney", "startingMoney", shop.StartingMoney);
        CheckNotNegative(file, "startingGems", "startingGems", shop.StartingGems);
        // Applies only when the shop lists the catapult item, as Item returns null otherwise.
        // Extra attack entries are accepted: for 10 price levels, 9 attacks fail while 10 or 12
        // pass.
        if (shop.Item(ShopContent.CatapultsKind) is { } catapults && shop.CatapultAttack.Count < catapults.Price.Count)
            throw new ContentException(file, "catapultAttack", $"holds {shop.CatapultAttack.Count} levels; the catapult item has {catapults.Price.Count}");
        CheckTimed(shop.Timed);
        CheckEarn(shop.Earn);
    }

    private static void CheckTimed(TimedDef timed)
    {
        const string file = ShopContent.FileName;
        CheckPrice(file, "timed.price", timed.Price);
        // Written as a negated "above 0" because a comparison with NaN is false, so NaN is refused
        // too; the second test refuses infinity.
        if (!(timed.SpeedUpSeconds > 0f) || !float.IsFinite(timed.SpeedUpSeconds)) throw new ContentException(file, "timed", "'speedUpSeconds' must be above 0");
        if (!(timed.GemFinishSeconds > 0f) || !float.IsFinite(timed.GemFinishSeconds)) throw new ContentException(file, "timed", "'gemFinishSeconds' must be above 0");
        // The upper bound already refuses infinity and NaN, so no separate finiteness test is
        // needed.
        if (!(timed.SaveEverySeconds > 0f) || !(timed.SaveEverySeconds <= 60f)) throw new ContentException(file, "timed", "'saveEverySeconds' must be above 0 and at most 60");
    }

    private static void CheckEarn(EarnDef earn)
    {
        const string file = ShopContent.FileName;
        if (!(earn.PeriodSeconds > 0f) || !float.IsFinite(earn.PeriodSeconds)) throw new ContentException(file, "earn", "'periodSeconds' must be above 0");
        CheckNotNegative(file, "earn", "minimumAwayMinutes", earn.MinimumAwayMinutes);
        // Hours are turned into minutes to compare like with like: 8 hours give 480, which must
        // exceed the minimum. Equal values are refused, so some absences remain that are paid by
        // the minute before the flat reward takes over.
        if (!(earn.FlatAfterHours * 60f > earn.MinimumAwayMinutes) || !float.IsFinite(earn.FlatAfterHours))
            throw new ContentException(file, "earn", "'flatAfterHours' must be longer than 'minimumAwayMinutes'");
        CheckNotNegative(file, "earn", "flatReward", earn.FlatReward);
        if (earn.DoublePlacement < 1) throw new ContentException(file, "earn", "'doublePlacement' must be a placement id (1 or more)");
    }

    private static void CheckItems(IReadOnlyList<ShopItemDef> items, PriceStepDef charged)
    {
        const string file = ShopContent.FileName;
        var ids = new HashSet<int>();
        // Ordinal comparison matches the exact, case-sensitive equality that ShopContent.Item
        // uses.
        var kinds = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var entry = $"items[{i}] '{item.Kind}'";
            if (!ShopContent.ItemKinds.Contains(item.Kind))
                throw new ContentException(file, entry, $"unknown kind; known kinds are {string.Join(", ", ShopContent.ItemKinds)}");
            // Item returns the first entry of a kind, so a second one could not be reached through
            // it.
            if (!kinds.Add(item.Kind)) throw new ContentException(file, entry, "this kind is listed twice");
            if (item.Id < 0) throw new ContentException(file, entry, "'id' must not be negative");
            // The id is the item's stored-key identifier, so two items must not share one.
            if (!ids.Add(item.Id)) throw new ContentException(file, entry, $"id {item.Id} is used twice");
            // The price table sets the number of levels; the research times and gem prices must
            // match it, since the tables are read by level.
            var n = item.Price.Count;
            if (n == 0) throw new ContentException(file, entry, "'price' is empty");
            if (item.TimeResearch.Count != n || item.GemPrice.Count != n)
                throw new ContentException(file, entry, "'timeResearch', 'price' and 'gemPrice' must hold one entry per level each");
            if (item.Price.Any(v => v < 0) || item.GemPrice.Any(v => v < 0))
                throw new ContentException(file, entry, "prices must not be negative");
            if (item.TimeResearch.Any(t => !(t > 0f) || !float.IsFinite(t)))
                throw new ContentException(file, entry, "'timeResearch' entries must be above 0");
            // The label shows the table, the buy control charges the formula: they must agree at every level.
            for (var level = 0; level < n; level++)
            {
                // Levels count from 0: a base of 100 with a step of 50 demands a table of 100,
                // 150, 200.
                if (item.Price[level] != charged.At(level))
                    throw new ContentException(file, entry, $"'price' shows {item.Price[level]} at level {level}, but {charged.At(level)} is charged");
            }
            // The pattern does not match null, so an item without a video placement passes.
            if (item.SpeedUpPlacement is < 1) throw new ContentException(file, entry, "'speedUpPlacement' must be a placement id (1 or more)");
        }
    }

    /// <summary>
    /// Zero is allowed for both, which permits a free first level or a price that stays the same.
    /// </summary>
    private static void CheckPrice(string file, string entry, PriceStepDef price)
    {
        if (price.Base < 0 || price.Step < 0) throw new ContentException(file, entry, "'base' and 'step' must not be negative");
    }
}
