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
        CheckItems(shop.Items);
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
    }

    private static void CheckItems(IReadOnlyList<ShopItemDef> items)
    {
        const string file = ShopContent.FileName;
        var ids = new HashSet<int>();
        var kinds = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var entry = $"items[{i}] '{item.Kind}'";
            if (!ShopContent.ItemKinds.Contains(item.Kind))
                throw new ContentException(file, entry, $"unknown kind; known kinds are {string.Join(", ", ShopContent.ItemKinds)}");
            if (!kinds.Add(item.Kind)) throw new ContentException(file, entry, "this kind is listed twice");
            if (item.Id < 0) throw new ContentException(file, entry, "'id' must not be negative");
            if (!ids.Add(item.Id)) throw new ContentException(file, entry, $"id {item.Id} is used twice");
            var n = item.Price.Count;
            if (n == 0) throw new ContentException(file, entry, "'price' is empty");
            if (item.TimeResearch.Count != n || item.GemPrice.Count != n)
                throw new ContentException(file, entry, "'timeResearch', 'price' and 'gemPrice' must hold one entry per level each");
            if (item.Price.Any(v => v < 0) || item.GemPrice.Any(v => v < 0))
                throw new ContentException(file, entry, "prices must not be negative");
            if (item.TimeResearch.Any(t => !(t > 0f) || !float.IsFinite(t)))
                throw new ContentException(file, entry, "'timeResearch' entries must be above 0");
        }
    }

    private static void CheckPrice(string file, string entry, PriceStepDef price)
    {
        if (price.Base < 0 || price.Step < 0) throw new ContentException(file, entry, "'base' and 'step' must not be negative");
    }
}
