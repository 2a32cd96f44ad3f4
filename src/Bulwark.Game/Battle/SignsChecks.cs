/*
 * Checks the signs against the ids of the kinds that exist and throws at the first mismatch, in
 * the order enemy names, boss names, banner time, so a normal return means that all three passed.
 */
using Bulwark.Game.Shared;

namespace Bulwark.Game.Battle;

/// <summary>The checks of the signs file: a name for every kind of enemy and boss, and none for a kind that is not.</summary>
public static class SignsChecks
{
    public static void Validate(SignsContent content, IEnumerable<string> enemyIds, IEnumerable<string> bossIds)
    {
        ArgumentNullException.ThrowIfNull(content);
        const string file = SignsContent.FileName;
        Names(file, "enemyNames", content.EnemyNames, enemyIds.ToHashSet(StringComparer.Ordinal));
        Names(file, "bossNames", content.BossNames, bossIds.ToHashSet(StringComparer.Ordinal));
        // NaN would slip through both comparisons, so IsFinite has to catch it; 30 passes, 0 does
        // not.
        if (!float.IsFinite(content.BannerSeconds) || content.BannerSeconds <= 0f || content.BannerSeconds > 30f)
            throw new ContentException(file, "bannerSeconds", "must be above 0 and at most 30");
    }

    private static void Names(string file, string field, IReadOnlyDictionary<string, string> names, HashSet<string> kinds)
    {
        // A blank name counts as missing.
        foreach (var kind in kinds)
            if (!names.TryGetValue(kind, out var name) || string.IsNullOrWhiteSpace(name))
                throw new ContentException(file, field, $"has no name for '{kind}'");
        // Together with the loop above, this makes keys and kinds match exactly, case included.
        foreach (var kind in names.Keys)
            if (!kinds.Contains(kind)) throw new ContentException(file, field, $"names '{kind}', which is no such kind");
    }
}
