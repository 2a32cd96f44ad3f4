using Bulwark.Game.Shared.Content;

namespace Bulwark.Game.Units.Warriors;

/// <summary>One line level's warrior stats.</summary>
public sealed record WarriorStatsDef(int Health, int Attack, float AttackTimer);

/// <summary>
/// One warrior of a line: its persistent identifier (the suffix of its keys; 34 and above carry one piece of
/// equipment at a time), its upgrade group, its place relative to the line, its authored visual level and presence.
/// </summary>
public sealed record WarriorDef(int Id, int GroupId, Vec3 Position, int Level = 1, int Enable = 1, bool Shoot = false);

/// <summary>A row of stakes relative to its line: every enemy walking into it is hurt once.</summary>
public sealed record BayonetDef(Vec3 Position, Vec3 Size);

/// <summary>A warrior line across the enemies' path, its per-level stats and its warriors.</summary>
public sealed record LineDef(
    int Id,
    string Name,
    Vec3 Position,
    IReadOnlyList<WarriorStatsDef> Levels,
    IReadOnlyList<WarriorDef> Warriors,
    IReadOnlyList<BayonetDef>? Bayonets = null,
    string Sound = "bow");

/// <summary>
/// How a warrior looks and reaches: body and head, the five level colours (visual levels 1 to 5), the four pieces
/// of equipment (offsets with +z the warrior's front), its solid body, and the trigger box ahead of it in which it
/// notices enemies, as [depth towards the enemies (+x on the field), height, width].
/// </summary>
public sealed record WarriorLookDef(
    ShapeDef Body,
    ShapeDef Head,
    IReadOnlyList<Color> LevelColors,
    IReadOnlyList<ShapeDef> Equipment,
    float BodyRadius,
    float BodyHeight,
    Vec3 MeleeReach,
    Vec3 ShootReach,
    Color BayonetColor,
    GearDef? Gear = null,
    GearDef? RangedGear = null);

/// <summary>The warrior lines (defence.json): the look every warrior shares, the lines, and a bayonet's base damage.</summary>
public sealed record WarriorsContent(WarriorLookDef Look, IReadOnlyList<LineDef> Lines, int BayonetDamage)
{
    public const string FileName = "defence.json";

    /// <summary>The lines are 0 and 1: the reinforcements, the rampage and the rewards know exactly two.</summary>
    public const int LineCount = 2;

    /// <summary>Each line's warriors fall into six upgrade groups, raised one at a time.</summary>
    public const int GroupCount = 6;

    public static WarriorsContent Load(string directory) => ContentFiles.Read<WarriorsContent>(directory, FileName);
}
