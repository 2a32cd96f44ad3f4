using Bulwark.Game.Shared.Content;

namespace Bulwark.Game.Powers;

/// <summary>The rampage: each stage's factor (stage 0 first; stages 0 to 4 are used) and the price of each line's rampage control.</summary>
public sealed record RampageDef(IReadOnlyList<float> Cycle, IReadOnlyList<int> LinePrice);

/// <summary>The video boosts: full duration in seconds of the speed boost (0) and the gold boost (1).</summary>
public sealed record BoostsDef(IReadOnlyList<float> Durations);

/// <summary>One spell button: the spell id, its caption, the price of a charge and the stock a battle starts with.</summary>
public sealed record SpellDef(int Id, string Name, int Price, int Stock, Color Color);

/// <summary>An effect that showers area shots over the field while it plays (the meteor shower, the frost).</summary>
public sealed record ShowerDef(Vec3 Center, float SpreadX, float SpreadZ, float Interval, float FlightTime, float Radius, int Damage, Color Color);

/// <summary>A placer's home on the field, the radius of what it drops and that load's colour.</summary>
public sealed record PlacerDef(Vec3 Home, float Radius, Color Color);

/// <summary>
/// The bomber: where its copy is made, the height it flies at, where its flight ends (beyond the field's edge, so
/// the plane is removed), its speed, and where each of its bombs falls.
/// </summary>
public sealed record BomberDef(Vec3 Spawn, float Height, Vec3 Target, float Speed, IReadOnlyList<Vec3> Bombs, float BlastRadius, Color Color);

/// <summary>A stun tower: where it stands and the size of its range (a box ahead of it along +x).</summary>
public sealed record StunTowerDef(Vec3 Position, Vec3 Range);

/// <summary>
/// The player's powers (powers.json): the rampage, the boosts, the spell buttons, and the spells' objects in the
/// field.
/// </summary>
public sealed record PowersContent(
    RampageDef Rampage,
    BoostsDef Boosts,
    IReadOnlyList<SpellDef> Spells,
    ShowerDef Meteor,
    ShowerDef Ice,
    PlacerDef Mine,
    PlacerDef Poison,
    BomberDef Bomber,
    IReadOnlyList<StunTowerDef> StunTowers)
{
    public const string FileName = "powers.json";

    /// <summary>Size of the spell stock: spell ids index it.</summary>
    public const int SpellSlots = 9;

    public static PowersContent Load(string directory) => ContentFiles.Read<PowersContent>(directory, FileName);
}
