using System.Text.Json.Serialization;

namespace Bulwark.Game.Data;

/// <summary>A point or size written as [x, y, z].</summary>
[JsonConverter(typeof(Vec3JsonConverter))]
public readonly record struct Vec3(float X, float Y, float Z)
{
    public Vector3 ToVector3() => new(X, Y, Z);
}

/// <summary>A shape to draw: kind, size, colour ("#rrggbb") and offset from its object.</summary>
public sealed record ShapeDef(Shape Shape, Vec3 Size, Color Color, Vec3 Offset = default);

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
    bool IsCoinMan = false);

/// <summary>An enemy group: its units, laid out in rows, and their extra health as a fraction of the base.</summary>
public sealed record WaveDef(string Id, IReadOnlyList<string> Enemies, float HealthCoef = 0f);

/// <summary>One level: how many waves, which group template each wave releases, and its rewards.</summary>
public sealed record LevelDef(
    int Wave,
    IReadOnlyList<string> WavePrefabs,
    int Money,
    int Gem,
    int TapKillEnemy = 0,
    int Boss = 0,
    string? BossPrefab = null);

public sealed record GroundDef(float Width, float Depth, Color Color);

public sealed record CastleDef(Vec3 Position, Vec3 Size, Vec3 TriggerSize, int Health, Color WallColor, Color TowerColor);

public sealed record CameraDef(Vec3 Position, Vec3 LookAt, float FieldOfView);

public sealed record EffectsDef(Color HitFlash, Color Death, Color Blast);

/// <summary>Where things stand on the battlefield, and how it is seen.</summary>
public sealed record BattlefieldDef(
    GroundDef Ground,
    CastleDef Castle,
    Vec3 Target,
    IReadOnlyList<Vec3> SpawnPoints,
    float GroupSpacing,
    CameraDef Camera,
    EffectsDef Effects,
    float LoadingMinimumSeconds = 0f);

public sealed record EnemiesFile(IReadOnlyList<EnemyKindDef> Enemies);

public sealed record WavesFile(IReadOnlyList<WaveDef> Waves);

public sealed record LevelsFile(IReadOnlyList<LevelDef> Levels);

/// <summary>Everything the scenes are built from, checked as a whole.</summary>
public sealed record GameContent(
    IReadOnlyList<EnemyKindDef> Enemies,
    IReadOnlyList<WaveDef> Waves,
    IReadOnlyList<LevelDef> Levels,
    BattlefieldDef Battlefield)
{
    public const string EnemiesFileName = "enemies.json";
    public const string WavesFileName = "waves.json";
    public const string LevelsFileName = "levels.json";
    public const string BattlefieldFileName = "battlefield.json";

    /// <summary>Bosses come with their own work; until then no level may ask for one.</summary>
    public IReadOnlyCollection<string> BossKinds { get; init; } = Array.Empty<string>();

    /// <summary>The warrior lines and the upgrade shop (defence.json, shop.json); absent when built without them.</summary>
    public DefenceContent? Defence { get; init; }

    public EnemyKindDef Enemy(string id) => Enemies.First(e => e.Id == id);

    public WaveDef WaveTemplate(string id) => Waves.First(w => w.Id == id);
}
