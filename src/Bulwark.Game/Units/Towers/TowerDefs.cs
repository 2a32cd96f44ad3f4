using Bulwark.Game.Shared.Content;

namespace Bulwark.Game.Units.Towers;

/// <summary>A tower site on the field.</summary>
public sealed record TowerSiteDef(Vec3 Position);

/// <summary>One of the three tower types, in type order (0 heal, 1 attack, 2 money): its name, price and model.</summary>
public sealed record TowerTypeDef(int Type, string Name, int Price, ShapeDef Body, ShapeDef Top);

/// <summary>The attack tower's flame: reach, half-angle, time between hits.</summary>
public sealed record FireDef(float Range, float ConeAngle, float HitInterval);

/// <summary>The reinforcement buttons: where over each line they stand, relative to the line.</summary>
public sealed record ReinforcementsDef(Vec3 ButtonOffset);

/// <summary>The tower sites, the tower types, their actions' cadences, and the point the flames aim at (towers.json).</summary>
public sealed record TowersContent(
    IReadOnlyList<TowerSiteDef> Sites,
    IReadOnlyList<TowerTypeDef> Towers,
    float HealInterval,
    float MoneyInterval,
    int MoneyAmount,
    FireDef Fire,
    ReinforcementsDef Reinforcements,
    Vec3 FireAim)
{
    public const string FileName = "towers.json";

    public static TowersContent Load(string directory) => ContentFiles.Read<TowersContent>(directory, FileName);
}
