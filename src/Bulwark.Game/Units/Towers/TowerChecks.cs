/*
 * Checks the tower content and throws a ContentException at the first broken rule, naming the
 * entry or field. The counts come first, then each type in list order, then the timings, pay and
 * flame that the running towers use.
 */
using Bulwark.Game.Shared;
using static Bulwark.Game.Shared.Content.ContentChecks;

namespace Bulwark.Game.Units.Towers;

/// <summary>The checks of the tower sites and types: the menu knows one to four sites and exactly three types.</summary>
public static class TowerChecks
{
    public const int TypeCount = 3;

    public static void Validate(TowersContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        const string file = TowersContent.FileName;
        // The tower menu's busy flags start as a list of MaxSites entries indexed by site, so a
        // fifth site would have no flag.
        if (content.Sites.Count is < 1 or > TowerWrapper.MaxSites)
            throw new ContentException(file, "sites", $"{content.Sites.Count} sites; one to {TowerWrapper.MaxSites} are allowed");
        if (content.Towers.Count != TypeCount)
            throw new ContentException(file, "towers", $"{content.Towers.Count} tower types; exactly {TypeCount} (heal, attack, money) are needed");
        for (var i = 0; i < content.Towers.Count; i++)
        {
            var t = content.Towers[i];
            var entry = Entry("towers", i, t.Name);
            // The type number selects the action in Tower and also indexes its models, so it must
            // equal the list position: types 0, 2, 1 stop here at index 1.
            if (t.Type != i) throw new ContentException(file, entry, $"'type' is {t.Type}; the types go 0, 1, 2 in order");
            if (string.IsNullOrWhiteSpace(t.Name)) throw new ContentException(file, entry, "'name' is empty");
            if (t.Price < 0) throw new ContentException(file, entry, "'price' must be 0 or more");
            CheckShape(file, entry, "body", t.Body);
            CheckShape(file, entry, "top", t.Top);
        }
        // Tower reloads its timer with the interval minus one frame, so an interval of 0 would act
        // on every frame. The negated form rejects NaN too.
        if (!(content.HealInterval > 0f)) throw new ContentException(file, "healInterval", "must be above 0");
        if (!(content.MoneyInterval > 0f)) throw new ContentException(file, "moneyInterval", "must be above 0");
        if (content.MoneyAmount < 0) throw new ContentException(file, "moneyAmount", "must be 0 or more");
        if (!(content.Fire.Range > 0f)) throw new ContentException(file, "fire", "'range' must be above 0");
        // This is a half-angle with both ends excluded: 90 would open the cone into a flat
        // half-space.
        if (!(content.Fire.ConeAngle > 0f && content.Fire.ConeAngle < 90f)) throw new ContentException(file, "fire", "'coneAngle' must lie between 0 and 90 degrees");
        if (!(content.Fire.HitInterval > 0f)) throw new ContentException(file, "fire", "'hitInterval' must be above 0");
    }
}
