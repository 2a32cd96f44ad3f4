/*
 * Checks the loaded enemy kinds and group templates, and throws a ContentException naming the file
 * and entry at the first broken rule. The kinds are checked first, because the set of ids that
 * pass is what each group's unit names are then looked up in. Nothing is kept between calls; the
 * only result is the set of group ids.
 */
using Bulwark.Game.Shared.Content;
using Bulwark.Game.Shared;
using static Bulwark.Game.Shared.Content.ContentChecks;

namespace Bulwark.Game.Units.Enemies;

/// <summary>The checks of the enemy kinds and the group templates; returns the group ids for the levels' checks.</summary>
public static class EnemyChecks
{
    /// <summary>
    /// The factory lays units out in rows of three, so a full group of 10 fills rows 0 to 2 and
    /// puts one unit in row 3.
    /// </summary>
    public const int MaxGroupSize = 10;

    /// <summary>Limits that keep a unit's health a number the game can count down (it is a 32-bit integer).</summary>
    public const int MaxHealth = 1_000_000;
    /// <summary>
    /// Chosen together with MaxHealth: a coefficient that adds 1000 times a base of 1,000,000 gives
    /// 1,001,000,000, still under the 32-bit limit of 2,147,483,647.
    /// </summary>
    public const float MaxHealthCoef = 1000f;

    public static HashSet<string> Validate(EnemyContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var kinds = CheckEnemies(content.Enemies);
        return CheckWaves(content.Waves, kinds);
    }

    private static HashSet<string> CheckEnemies(IReadOnlyList<EnemyKindDef> enemies)
    {
        const string file = EnemyContent.EnemiesFileName;
        if (enemies.Count == 0) throw new ContentException(file, "enemies", "no enemy kinds");
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            var entry = Entry("enemies", i, e.Id);
            if (string.IsNullOrWhiteSpace(e.Id)) throw new ContentException(file, entry, "'id' is empty");
            // A repeated id would mix two kinds: EnemyContent.Enemy returns the first match, while
            // the factory's dictionaries keep the last one written. The comparison is ordinal, as
            // it is there, so ids differing only in case are distinct.
            if (!ids.Add(e.Id)) throw new ContentException(file, entry, $"id '{e.Id}' is used twice");
            if (e.Health <= 0) throw new ContentException(file, entry, "'health' must be above 0");
            if (e.Health > MaxHealth) throw new ContentException(file, entry, $"'health' is {e.Health}; at most {MaxHealth} allowed");
            if (e.Attack < 0) throw new ContentException(file, entry, "'attack' must not be negative");
            // The negated comparison also rejects NaN, for which a plain "<= 0" would be false and
            // let it through; the same holds for the speed.
            if (!(e.AttackTimer > 0f)) throw new ContentException(file, entry, "'attackTimer' must be above 0");
            if (!(e.Speed > 0f)) throw new ContentException(file, entry, "'speed' must be above 0");
            if (e.RunIndex < 0) throw new ContentException(file, entry, "'runIndex' must not be negative");
            CheckShape(file, entry, "body", e.Body);
            CheckShape(file, entry, "head", e.Head);
            if (e.Hat is not null) CheckShape(file, entry, "hat", e.Hat);
            e.Gear?.Check(file, entry);
        }
        return ids;
    }

    private static HashSet<string> CheckWaves(IReadOnlyList<WaveDef> waves, HashSet<string> kinds)
    {
        const string file = EnemyContent.WavesFileName;
        if (waves.Count == 0) throw new ContentException(file, "waves", "no group templates");
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < waves.Count; i++)
        {
            var w = waves[i];
            var entry = Entry("waves", i, w.Id);
            if (string.IsNullOrWhiteSpace(w.Id)) throw new ContentException(file, entry, "'id' is empty");
            if (!ids.Add(w.Id)) throw new ContentException(file, entry, $"id '{w.Id}' is used twice");
            if (w.Enemies.Count == 0) throw new ContentException(file, entry, "'enemies' is empty");
            if (w.Enemies.Count > MaxGroupSize)
                throw new ContentException(file, entry, $"'enemies' holds {w.Enemies.Count} units, at most {MaxGroupSize} allowed");
            // NaN fails the first test and positive infinity the second; 0, the default, passes
            // and adds no health.
            if (!(w.HealthCoef >= 0f) || !float.IsFinite(w.HealthCoef))
                throw new ContentException(file, entry, "'healthCoef' must be 0 or more");
            if (w.HealthCoef > MaxHealthCoef)
                throw new ContentException(file, entry, $"'healthCoef' is {w.HealthCoef.ToString(System.Globalization.CultureInfo.InvariantCulture)}; at most {MaxHealthCoef.ToString(System.Globalization.CultureInfo.InvariantCulture)} allowed");
            // A kind may appear several times in one group. An unknown id caught here is reported
            // with its file and entry, where the later lookup with First would throw without
            // either.
            foreach (var kind in w.Enemies)
                if (!kinds.Contains(kind))
                    throw new ContentException(file, entry, $"enemy kind '{kind}' does not exist in {EnemyContent.EnemiesFileName}");
        }
        return ids;
    }
}
