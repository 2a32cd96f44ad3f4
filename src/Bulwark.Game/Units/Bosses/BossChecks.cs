/*
 * Walks the loaded boss kinds in order and stops at the first broken rule with a ContentException
 * naming the file and the entry. For each kind the id is checked first, then the numbers, then the
 * shapes and optional gear. If nothing throws, the collected ids go back to the caller.
 */
using Bulwark.Game.Shared;
using static Bulwark.Game.Shared.Content.ContentChecks;

namespace Bulwark.Game.Units.Bosses;

/// <summary>The checks of the boss kinds; returns their ids for the levels' checks.</summary>
public static class BossChecks
{
    public static HashSet<string> Validate(BossContent content, IReadOnlySet<string> enemyKinds)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(enemyKinds);
        const string file = BossContent.FileName;
        // Ordinal comparison makes ids case-sensitive: "ogre" and "Ogre" count as two kinds.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < content.Bosses.Count; i++)
        {
            var k = content.Bosses[i];
            var entry = Entry("bosses", i, k.Id);
            if (string.IsNullOrWhiteSpace(k.Id)) throw new ContentException(file, entry, "'id' is empty");
            if (!ids.Add(k.Id)) throw new ContentException(file, entry, $"id '{k.Id}' is used twice");
            // A unit is one or the other: every damage source hurts each kind on an object once.
            if (enemyKinds.Contains(k.Id)) throw new ContentException(file, entry, $"id '{k.Id}' is also an enemy kind");
            if (k.Health <= 0) throw new ContentException(file, entry, "'health' must be above 0");
            if (k.Attack < 0) throw new ContentException(file, entry, "'attack' must not be negative");
            // The negated test also refuses NaN: NaN > 0 is false, so the negation throws, while a
            // plain "<= 0" would let NaN through.
            if (!(k.AttackTimer > 0f)) throw new ContentException(file, entry, "'attackTimer' must be above 0");
            if (k.Reward < 0) throw new ContentException(file, entry, "'reward' must not be negative");
            if (!(k.Speed > 0f)) throw new ContentException(file, entry, "'speed' must be above 0");
            CheckShape(file, entry, "body", k.Body);
            CheckShape(file, entry, "head", k.Head);
            if (k.Weapon is not null) CheckShape(file, entry, "weapon", k.Weapon);
            if (k.Crown is not null) CheckShape(file, entry, "crown", k.Crown);
            k.Gear?.Check(file, entry);
        }
        // The coin belongs to the whole file, so it is checked even when the list of bosses is
        // empty.
        CheckShape(file, "coin", "coin", content.Coin);
        return ids;
    }
}
