namespace Bulwark.Game.Data;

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
    Color BayonetColor);

public sealed record DefenceFile(WarriorLookDef Look, IReadOnlyList<LineDef> Lines);

/// <summary>A timed shop item: its stored-key identifier, what it upgrades, and its per-level tables.</summary>
public sealed record ShopItemDef(int Id, string Kind, IReadOnlyList<float> TimeResearch, IReadOnlyList<int> Price, IReadOnlyList<int> GemPrice);

/// <summary>The shop's items and the catapult attack per catapult level.</summary>
public sealed record ShopFile(IReadOnlyList<ShopItemDef> Items, IReadOnlyList<int> CatapultAttack);

/// <summary>The defence (warrior lines) and the upgrade shop, as loaded from their two files.</summary>
public sealed record DefenceContent(DefenceFile Defence, ShopFile Shop)
{
    public const string DefenceFileName = "defence.json";
    public const string ShopFileName = "shop.json";

    public const string GoldPerKill = "goldPerKill";
    public const string TapDamageKind = "tapDamage";
    public const string BoostDamageKind = "boostDamage";
    public const string Catapults = "catapults";

    /// <summary>Shop item kinds, in the order of their tabs' items.</summary>
    public static readonly IReadOnlyList<string> ItemKinds = new[] { GoldPerKill, TapDamageKind, BoostDamageKind, Catapults };

    public IReadOnlyList<LineDef> Lines => Defence.Lines;

    public ShopItemDef? Item(string kind) => Shop.Items.FirstOrDefault(i => i.Kind == kind);
}

public static partial class ContentLoader
{
    /// <summary>Reads <see cref="DefenceContent.DefenceFileName"/> and <see cref="DefenceContent.ShopFileName"/> from <paramref name="directory"/>.</summary>
    public static DefenceContent LoadDefence(string? directory = null)
    {
        directory ??= DefaultDirectory;
        var defence = Read<DefenceFile>(directory, DefenceContent.DefenceFileName);
        var shop = Read<ShopFile>(directory, DefenceContent.ShopFileName);
        return new DefenceContent(defence, shop);
    }
}
