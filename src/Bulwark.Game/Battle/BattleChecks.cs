using System.Globalization;
using Bulwark.Game.Shared.Content;
using Bulwark.Game.Shared;
using static Bulwark.Game.Shared.Content.ContentChecks;

namespace Bulwark.Game.Battle;

/// <summary>The checks of the levels and the battlefield: references, limits the level flow depends on, the layout.</summary>
public static class BattleChecks
{
    /// <summary>The random replay past the last level draws from index 55 on, so more levels than that are needed.</summary>
    public const int MinimumLevels = QuestManager.FirstReplayLevel + 1;

    /// <summary>The loading screen's hold: long enough to be seen, never long enough to look hung.</summary>
    public const float MaxLoadingSeconds = 30f;

    /// <param name="groups">The ids of the group templates the levels may name.</param>
    /// <param name="bosses">The ids of the boss templates the levels may name.</param>
    public static void Validate(BattleContent content, IReadOnlySet<string> groups, IReadOnlyCollection<string> bosses)
    {
        ArgumentNullException.ThrowIfNull(content);
        CheckLevels(content.Levels, groups, bosses);
        CheckBattlefield(content.Battlefield);
    }

    private static void CheckLevels(IReadOnlyList<LevelDef> levels, IReadOnlySet<string> waves, IReadOnlyCollection<string> bosses)
    {
        const string file = BattleContent.LevelsFileName;
        if (levels.Count < MinimumLevels)
            throw new ContentException(file, "levels", $"{levels.Count} levels authored; more than {QuestManager.FirstReplayLevel} are needed");
        for (var i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            var entry = $"levels[{i}] (level {(i + 1).ToString(CultureInfo.InvariantCulture)})";
            if (l.Wave < 0) throw new ContentException(file, entry, "'wave' must not be negative");
            if (l.Wave > l.WavePrefabs.Count)
                throw new ContentException(file, entry, $"'wave' is {l.Wave} but 'wavePrefabs' holds only {l.WavePrefabs.Count} templates");
            foreach (var id in l.WavePrefabs)
                if (!waves.Contains(id))
                    throw new ContentException(file, entry, $"group template '{id}' does not exist in waves.json");
            if (l.Boss < 0) throw new ContentException(file, entry, "'boss' must not be negative");
            if (l.Boss > 0)
            {
                if (l.BossPrefab is null) throw new ContentException(file, entry, "'boss' is set but 'bossPrefab' is missing");
                if (!bosses.Contains(l.BossPrefab)) throw new ContentException(file, entry, $"boss '{l.BossPrefab}' does not exist");
            }
            if (l.Money < 0) throw new ContentException(file, entry, "'money' must not be negative");
            if (l.Gem < 0) throw new ContentException(file, entry, "'gem' must not be negative");
        }
        // Levels without waves pass at once; with none anywhere the run would race through levels and never fight.
        if (levels.All(l => l.Wave == 0)) throw new ContentException(file, "levels", "no level releases a wave");
    }

    private static void CheckBattlefield(BattlefieldDef f)
    {
        const string file = BattleContent.BattlefieldFileName;
        if (f.SpawnPoints.Count == 0) throw new ContentException(file, "spawnPoints", "at least one spawn point is needed");
        if (!(f.Ground.Width > 0f && f.Ground.Depth > 0f)) throw new ContentException(file, "ground", "'width' and 'depth' must be above 0");
        if (f.Castle.Health <= 0) throw new ContentException(file, "castle", "'health' must be above 0");
        CheckSize(file, "castle", "size", f.Castle.Size);
        CheckSize(file, "castle", "triggerSize", f.Castle.TriggerSize);
        var c = f.Castle.Position.ToVector3();
        var half = f.Castle.TriggerSize.ToVector3() / 2f;
        var t = f.Target.ToVector3();
        // Units walk to the target: if it lay outside the castle's volume they would never reach the castle.
        if (MathF.Abs(t.X - c.X) > half.X || MathF.Abs(t.Z - c.Z) > half.Z)
            throw new ContentException(file, "target", "the target point lies outside the castle's trigger volume");
        if (!(f.GroupSpacing > 0f)) throw new ContentException(file, "groupSpacing", "must be above 0");
        if (!(f.Camera.FieldOfView > 1f && f.Camera.FieldOfView < 179f))
            throw new ContentException(file, "camera", "'fieldOfView' must lie between 1 and 179 degrees");
        if (f.Camera.Position == f.Camera.LookAt) throw new ContentException(file, "camera", "'position' and 'lookAt' are the same point");
        CheckProps(f);
        if (!(f.LoadingMinimumSeconds >= 0f)) throw new ContentException(file, "loadingMinimumSeconds", "must be 0 or more");
        if (f.LoadingMinimumSeconds > MaxLoadingSeconds)
            throw new ContentException(file, "loadingMinimumSeconds", $"must be at most {MaxLoadingSeconds.ToString(CultureInfo.InvariantCulture)} seconds");
    }

    /// <summary>Props are scenery: none may stand where the enemies march (spawn points to the castle, and their rows behind).</summary>
    private static void CheckProps(BattlefieldDef f)
    {
        const string file = BattleContent.BattlefieldFileName;
        if (f.Road is { } road && !(road.Width > 0f)) throw new ContentException(file, "road", "'width' must be above 0");
        if (f.Props is not { } props) return;
        var (min, max) = MarchBand(f);
        for (var i = 0; i < props.Count; i++)
        {
            var p = props[i];
            var entry = Entry("props", i, p.Kind);
            if (!PropDef.Kinds.Contains(p.Kind))
                throw new ContentException(file, entry, $"kind '{p.Kind}' is not one of {string.Join(", ", PropDef.Kinds)}");
            if (!(p.Scale > 0f) || !float.IsFinite(p.Scale)) throw new ContentException(file, entry, "'scale' must be above 0");
            var at = p.Position.ToVector3();
            var reach = PropDef.Reach(p.Kind) * p.Scale;
            if (at.X + reach > min.X && at.X - reach < max.X && at.Z + reach > min.Y && at.Z - reach < max.Y)
                throw new ContentException(file, entry, "it stands where the enemies march, between the spawn points and the castle");
            if (MathF.Abs(at.X) > f.Ground.Width / 2f || MathF.Abs(at.Z) > f.Ground.Depth / 2f)
                throw new ContentException(file, entry, "it stands off the ground");
        }
    }

    /// <summary>
    /// Where enemies walk, on the ground (x, z): from the castle's front to behind the farthest spawn point, as wide as
    /// the spawn points spread plus a margin for the rows of a group and the crowd pushing apart.
    /// </summary>
    public static (Vector2 Min, Vector2 Max) MarchBand(BattlefieldDef f)
    {
        const float margin = 3f;
        const float behind = 8f;
        var t = f.Target.ToVector3();
        var min = new Vector2(t.X, t.Z);
        var max = min;
        foreach (var s in f.SpawnPoints)
        {
            min = Vector2.Min(min, new Vector2(s.X, s.Z));
            max = Vector2.Max(max, new Vector2(s.X, s.Z));
        }
        return (min - new Vector2(0f, margin), max + new Vector2(behind, margin));
    }
}
