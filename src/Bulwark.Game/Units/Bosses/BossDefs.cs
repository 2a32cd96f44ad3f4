using Bulwark.Game.Shared.Content;

namespace Bulwark.Game.Units.Bosses;

/// <summary>A boss kind: its stats (authored per kind, no health coefficient), its fixed reward and its model.</summary>
public sealed record BossKindDef(
    string Id,
    int Health,
    int Attack,
    float AttackTimer,
    int Reward,
    float Speed,
    ShapeDef Body,
    ShapeDef Head,
    ShapeDef? Weapon = null,
    ShapeDef? Crown = null,
    GearDef? Gear = null);

/// <summary>The boss kinds and the coin pick-up a fallen boss leaves (bosses.json).</summary>
public sealed record BossContent(IReadOnlyList<BossKindDef> Bosses, ShapeDef Coin)
{
    public const string FileName = "bosses.json";

    public static BossContent Load(string directory) => ContentFiles.Read<BossContent>(directory, FileName);
}
