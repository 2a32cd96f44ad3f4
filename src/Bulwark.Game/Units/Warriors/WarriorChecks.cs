/*
 * Rejects faulty warrior content before it is used, by throwing a ContentException that names the
 * file, the entry and the broken rule. Validate goes through the look, then the lines with their
 * levels, warriors and stakes, and last the bayonet damage; the first fault ends the run, so later
 * ones show up only after it is corrected. Nothing is changed or returned, so coming back normally
 * means that all the checks passed.
 */
using System.Globalization;
using Bulwark.Game.Battle;
using Bulwark.Game.Shared;
using Bulwark.Game.Shared.Content;
using static Bulwark.Game.Shared.Content.ContentChecks;

namespace Bulwark.Game.Units.Warriors;

/// <summary>The checks of the warrior lines: counts the components rely on, identifiers, limits, placement.</summary>
public static class WarriorChecks
{
    /// <summary>
    /// Matches WarriorAttack_1, which swaps the skin for levels 1 to 5 only and silently keeps the
    /// old one when its material list is too short.
    /// </summary>
    public const int LevelColorCount = 5;
    /// <summary>
    /// The equipment tables in WarriorAttack_1 name pieces 0 to 3 and skip a missing one without an
    /// error, so a short list has to be caught here.
    /// </summary>
    public const int EquipmentCount = 4;

    public static void Validate(WarriorsContent warriors, BattlefieldDef field)
    {
        ArgumentNullException.ThrowIfNull(warriors);
        ArgumentNullException.ThrowIfNull(field);
        CheckLook(warriors.Look);
        CheckLines(warriors.Lines, field);
        // Zero is accepted, which leaves the damage boost as the whole of a hurt.
        if (warriors.BayonetDamage < 0) throw new ContentException(WarriorsContent.FileName, "bayonetDamage", "must not be negative");
    }

    private static void CheckLook(WarriorLookDef look)
    {
        const string file = WarriorsContent.FileName;
        const string entry = "look";
        if (look.LevelColors.Count != LevelColorCount)
            throw new ContentException(file, entry, $"'levelColors' holds {look.LevelColors.Count} colours; exactly {LevelColorCount} (visual levels 1 to 5) are needed");
        if (look.Equipment.Count != EquipmentCount)
            throw new ContentException(file, entry, $"'equipment' holds {look.Equipment.Count} pieces; exactly {EquipmentCount} are needed");
        CheckSize(file, entry, "body.size", look.Body.Size);
        CheckSize(file, entry, "head.size", look.Head.Size);
        for (var i = 0; i < look.Equipment.Count; i++) CheckSize(file, entry, $"equipment[{i}].size", look.Equipment[i].Size);
        // Written as "not above 0" rather than "0 or less" so that NaN, which fails every
        // comparison, is refused as well.
        if (!(look.BodyRadius > 0f) || !(look.BodyHeight > 0f))
            throw new ContentException(file, entry, "'bodyRadius' and 'bodyHeight' must be above 0");
        CheckSize(file, entry, "meleeReach", look.MeleeReach);
        CheckSize(file, entry, "shootReach", look.ShootReach);
        // Both gear sets are optional, and an absent one is not checked.
        look.Gear?.Check(file, entry);
        look.RangedGear?.Check(file, entry + " rangedGear");
    }

    private static void CheckLines(IReadOnlyList<LineDef> lines, BattlefieldDef field)
    {
        const string file = WarriorsContent.FileName;
        // The reinforcement counter knows exactly the lines 0 and 1.
        if (lines.Count > WarriorsContent.LineCount)
            throw new ContentException(file, "lines", $"{lines.Count} lines authored; at most {WarriorsContent.LineCount} are allowed");
        // Line ids are compared within this set, but the warrior ids below are collected across
        // all the lines: they are the suffix of the saved level and presence keys, so two warriors
        // with one id would overwrite each other's progress.
        var lineIds = new HashSet<int>();
        var warriorIds = new Dictionary<int, string>();
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            // The label is made before the name is checked, so a nameless line can still be
            // reported by its index, such as lines[1].
            var entry = string.IsNullOrWhiteSpace(line.Name) ? $"lines[{i}]" : $"lines[{i}] '{line.Name}'";
            if (string.IsNullOrWhiteSpace(line.Name)) throw new ContentException(file, entry, "'name' is empty");
            if (line.Id < 0 || line.Id >= WarriorsContent.LineCount)
                throw new ContentException(file, entry, $"'id' is {line.Id}; line identifiers are 0 and 1");
            if (!lineIds.Add(line.Id)) throw new ContentException(file, entry, $"line id {line.Id} is used twice");
            CheckLevels(file, entry, line.Levels);
            if (line.Warriors.Count == 0) throw new ContentException(file, entry, "'warriors' is empty");
            for (var w = 0; w < line.Warriors.Count; w++)
                CheckWarrior(file, $"{entry} warriors[{w}]", line, line.Warriors[w], warriorIds, field);
            // Stakes are optional; a line without them is treated as having an empty list.
            var bayonets = line.Bayonets ?? Array.Empty<BayonetDef>();
            for (var k = 0; k < bayonets.Count; k++) CheckSize(file, $"{entry} bayonets[{k}]", "size", bayonets[k].Size);
        }
    }

    private static void CheckLevels(string file, string entry, IReadOnlyList<WarriorStatsDef> levels)
    {
        if (levels.Count == 0) throw new ContentException(file, entry, "'levels' is empty");
        for (var l = 0; l < levels.Count; l++)
        {
            var s = levels[l];
            var at = $"{entry} levels[{l}]";
            if (s.Health <= 0) throw new ContentException(file, at, "'health' must be above 0");
            if (s.Attack < 0) throw new ContentException(file, at, "'attack' must not be negative");
            // NaN fails the first test and infinity the second. An infinite timer would never
            // count down in WarriorAttack_1, so the warrior would strike once and then stand idle.
            if (!(s.AttackTimer > 0f) || !float.IsFinite(s.AttackTimer)) throw new ContentException(file, at, "'attackTimer' must be above 0");
        }
    }

    private static void CheckWarrior(string file, string entry, LineDef line, WarriorDef w, Dictionary<int, string> ids, BattlefieldDef field)
    {
        var at = $"{entry} (id {w.Id.ToString(CultureInfo.InvariantCulture)})";
        if (w.Id < 0) throw new ContentException(file, at, "'id' must not be negative");
        if (ids.TryGetValue(w.Id, out var first)) throw new ContentException(file, at, $"warrior id {w.Id} is already used by {first}");
        // Stores the entry's label rather than a flag, so that a later duplicate can name the
        // warrior that took the id first.
        ids[w.Id] = entry;
        if (w.GroupId < 0 || w.GroupId >= WarriorsContent.GroupCount)
            throw new ContentException(file, at, $"'groupId' is {w.GroupId}; groups are 0 to {WarriorsContent.GroupCount - 1}");
        // Level 0 is allowed and leaves the authored look alone, since skins start at level 1 and
        // equipment at level 3.
        if (w.Level < 0 || w.Level > WarriorAttack_1.MaxWarriorLevel)
            throw new ContentException(file, at, $"'level' is {w.Level}; visual levels are 0 to {WarriorAttack_1.MaxWarriorLevel}");
        if (w.Enable is not (0 or 1)) throw new ContentException(file, at, "'enable' must be 0 (absent) or 1 (present)");
        // Warrior positions are relative to their line, so the sum is what has to lie on the
        // ground, which is centred on the origin. With a width of 40, a line at x 18 and a warrior
        // at 3 give 21, past the limit of 20; exactly 20 passes. Height is not checked.
        var p = line.Position.ToVector3() + w.Position.ToVector3();
        if (MathF.Abs(p.X) > field.Ground.Width / 2f || MathF.Abs(p.Z) > field.Ground.Depth / 2f)
            throw new ContentException(file, at, "the warrior stands off the ground");
    }
}
