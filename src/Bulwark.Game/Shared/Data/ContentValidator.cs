/*
 * Checks the rules that the JSON reader does not enforce and throws a ContentException at the
 * first one broken. Validate runs in order of dependence: CheckEnemies returns the ids that
 * CheckWaves looks its units up in, and CheckWaves returns the ids that CheckLevels looks its
 * templates up in. The battlefield is checked next, ahead of the defence content that is validated
 * against it. The checks change nothing in the content and keep no state between calls.
 */
using System.Globalization;

namespace Bulwark.Game.Data;

/// <summary>The checks that span entries and files: references, limits the level flow depends on, the layout.</summary>
public static class ContentValidator
{
    /// <summary>The random replay past the last level draws from index 55 on, so more levels than that are needed.</summary>
    public const int MinimumLevels = QuestManager.FirstReplayLevel + 1;

    /// <summary>
    /// The limit is inclusive: a group of 10 passes and one of 11 is refused.
    /// </summary>
    public const int MaxGroupSize = 10;

    public static void Validate(GameContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var kinds = CheckEnemies(content.Enemies);
        var waves = CheckWaves(content.Waves, kinds);
        CheckLevels(content.Levels, waves, content.BossKinds);
        CheckBattlefield(content.Battlefield);
        // Defence content is optional here: when it is null, only the other four parts are
        // checked.
        if (content.Defence is not null) DefenceValidator.Validate(content.Defence, content.Battlefield);
    }

    /// <summary>
    /// Returns the set of ids for the wave check. Comparison is ordinal, so ids that differ only in
    /// case count as different, and a wave must spell a kind exactly.
    /// </summary>
    private static HashSet<string> CheckEnemies(IReadOnlyList<EnemyKindDef> enemies)
    {
        const string file = GameContent.EnemiesFileName;
        if (enemies.Count == 0) throw new ContentException(file, "enemies", "no enemy kinds");
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            var entry = Entry("enemies", i, e.Id);
            if (string.IsNullOrWhiteSpace(e.Id)) throw new ContentException(file, entry, "'id' is empty");
            // Add returns false for an id already in the set, so the error names the second entry
            // that uses it.
            if (!ids.Add(e.Id)) throw new ContentException(file, entry, $"id '{e.Id}' is used twice");
            if (e.Health <= 0) throw new ContentException(file, entry, "'health' must be above 0");
            if (e.Attack < 0) throw new ContentException(file, entry, "'attack' must not be negative");
            // The test is written as a negated comparison so that NaN fails too: NaN > 0 is false,
            // whereas a plain "<= 0" test would let it through.
            if (!(e.AttackTimer > 0f)) throw new ContentException(file, entry, "'attackTimer' must be above 0");
            if (!(e.Speed > 0f)) throw new ContentException(file, entry, "'speed' must be above 0");
            if (e.RunIndex < 0) throw new ContentException(file, entry, "'runIndex' must not be negative");
            CheckShape(file, entry, "body", e.Body);
            CheckShape(file, entry, "head", e.Head);
            if (e.Hat is not null) CheckShape(file, entry, "hat", e.Hat);
        }
        return ids;
    }

    /// <summary>
    /// Returns the template ids for the level check; the kinds passed in must come from the enemies
    /// of the same content.
    /// </summary>
    private static HashSet<string> CheckWaves(IReadOnlyList<WaveDef> waves, HashSet<string> kinds)
    {
        const string file = GameContent.WavesFileName;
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
            // The first test refuses negatives and NaN, the second infinity. A coefficient of 0 is
            // allowed.
            if (!(w.HealthCoef >= 0f) || !float.IsFinite(w.HealthCoef))
                throw new ContentException(file, entry, "'healthCoef' must be 0 or more");
            // A kind may be listed more than once in a group, since only its existence is checked.
            foreach (var kind in w.Enemies)
                if (!kinds.Contains(kind))
                    throw new ContentException(file, entry, $"enemy kind '{kind}' does not exist in {GameContent.EnemiesFileName}");
        }
        return ids;
    }

    private static void CheckLevels(IReadOnlyList<LevelDef> levels, HashSet<string> waves, IReadOnlyCollection<string> bosses)
    {
        const string file = GameContent.LevelsFileName;
        // A list of exactly FirstReplayLevel entries is still too short, because that value is
        // used as an index and needs one entry more.
        if (levels.Count < MinimumLevels)
            throw new ContentException(file, "levels", $"{levels.Count} levels authored; more than {QuestManager.FirstReplayLevel} are needed");
        for (var i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            // Levels are named by position, with both the index and the number counted from 1: the
            // first is "levels[0] (level 1)".
            var entry = $"levels[{i}] (level {(i + 1).ToString(CultureInfo.InvariantCulture)})";
            if (l.Wave < 0) throw new ContentException(file, entry, "'wave' must not be negative");
            // 'wave' may be lower than the number of templates but not higher: with three
            // templates, 2 passes and 4 fails.
            if (l.Wave > l.WavePrefabs.Count)
                throw new ContentException(file, entry, $"'wave' is {l.Wave} but 'wavePrefabs' holds only {l.WavePrefabs.Count} templates");
            // Every listed template must exist, including those beyond the count in 'wave'.
            foreach (var id in l.WavePrefabs)
                if (!waves.Contains(id))
                    throw new ContentException(file, entry, $"group template '{id}' does not exist in {GameContent.WavesFileName}");
            if (l.Boss < 0) throw new ContentException(file, entry, "'boss' must not be negative");
            // With 'boss' at 0 the 'bossPrefab' value is not looked at, so it may be missing or
            // name an unknown boss.
            if (l.Boss > 0)
            {
                if (l.BossPrefab is null) throw new ContentException(file, entry, "'boss' is set but 'bossPrefab' is missing");
                if (!bosses.Contains(l.BossPrefab)) throw new ContentException(file, entry, $"boss '{l.BossPrefab}' does not exist");
            }
            if (l.Money < 0) throw new ContentException(file, entry, "'money' must not be negative");
            if (l.Gem < 0) throw new ContentException(file, entry, "'gem' must not be negative");
        }
    }

    private static void CheckBattlefield(BattlefieldDef f)
    {
        const string file = GameContent.BattlefieldFileName;
        if (f.SpawnPoints.Count == 0) throw new ContentException(file, "spawnPoints", "at least one spawn point is needed");
        if (!(f.Ground.Width > 0f && f.Ground.Depth > 0f)) throw new ContentException(file, "ground", "'width' and 'depth' must be above 0");
        if (f.Castle.Health <= 0) throw new ContentException(file, "castle", "'health' must be above 0");
        CheckSize(file, "castle", "size", f.Castle.Size);
        // Both castle sizes are checked before the target test below, which relies on a positive
        // trigger size for its half extents.
        CheckSize(file, "castle", "triggerSize", f.Castle.TriggerSize);
        var c = f.Castle.Position.ToVector3();
        // The trigger volume is taken as centred on the castle's position. With a castle at x = 0
        // and a trigger 4 wide, half is 2: a target at x = 2 passes and one at 2.5 fails. Height
        // is not compared.
        var half = f.Castle.TriggerSize.ToVector3() / 2f;
        var t = f.Target.ToVector3();
        // Units walk to the target: if it lay outside the castle's volume they would never reach the castle.
        if (MathF.Abs(t.X - c.X) > half.X || MathF.Abs(t.Z - c.Z) > half.Z)
            throw new ContentException(file, "target", "the target point lies outside the castle's trigger volume");
        if (!(f.GroupSpacing > 0f)) throw new ContentException(file, "groupSpacing", "must be above 0");
        // Both ends are excluded, so exactly 1 or 179 is refused.
        if (!(f.Camera.FieldOfView > 1f && f.Camera.FieldOfView < 179f))
            throw new ContentException(file, "camera", "'fieldOfView' must lie between 1 and 179 degrees");
        // Two equal points would leave the camera with no direction to look in.
        if (f.Camera.Position == f.Camera.LookAt) throw new ContentException(file, "camera", "'position' and 'lookAt' are the same point");
        if (!(f.LoadingMinimumSeconds >= 0f)) throw new ContentException(file, "loadingMinimumSeconds", "must be 0 or more");
    }

    private static void CheckShape(string file, string entry, string name, ShapeDef shape) => CheckSize(file, entry, name + ".size", shape.Size);

    /// <summary>
    /// One axis of 0, below 0 or NaN is enough to fail. The name passed in is the path shown in the
    /// error, such as "body.size".
    /// </summary>
    private static void CheckSize(string file, string entry, string name, Vec3 size)
    {
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f))
            throw new ContentException(file, entry, $"'{name}' must be above 0 in every axis");
    }

    /// <summary>
    /// The entry text is built before the id is checked, so it must cope with an empty one: a third
    /// wave without an id is reported as "waves[2]".
    /// </summary>
    private static string Entry(string list, int index, string? id) =>
        string.IsNullOrWhiteSpace(id) ? $"{list}[{index}]" : $"{list}[{index}] '{id}'";
}
