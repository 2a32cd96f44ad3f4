using Bulwark.Game.Shared.Content;

namespace Bulwark.Game.Units.Enemies;

/// <summary>An enemy kind: the stats every unit of it shares, how it looks, and its special role.</summary>
public sealed record EnemyKindDef(
    string Id,
    int Health,
    int Attack,
    float AttackTimer,
    float Speed,
    ShapeDef Body,
    ShapeDef Head,
    ShapeDef? Hat = null,
    int RunIndex = 0,
    bool IsBomber = false,
    bool IsCoinMan = false,
    GearDef? Gear = null);

/// <summary>An enemy group: its units, laid out in rows, and their extra health as a fraction of the base.</summary>
public sealed record WaveDef(string Id, IReadOnlyList<string> Enemies, float HealthCoef = 0f);

public sealed record EnemiesFile(IReadOnlyList<EnemyKindDef> Enemies);

public sealed record WavesFile(IReadOnlyList<WaveDef> Waves);

/// <summary>The enemy kinds and the group templates built from them.</summary>
public sealed record EnemyContent(IReadOnlyList<EnemyKindDef> Enemies, IReadOnlyList<WaveDef> Waves)
{
    public const string EnemiesFileName = "enemies.json";
    public const string WavesFileName = "waves.json";

    public static EnemyContent Load(string directory) => new(
        ContentFiles.Read<EnemiesFile>(directory, EnemiesFileName).Enemies,
        ContentFiles.Read<WavesFile>(directory, WavesFileName).Waves);

    public EnemyKindDef Enemy(string id) => Enemies.First(e => e.Id == id);

    public WaveDef WaveTemplate(string id) => Waves.First(w => w.Id == id);
}
