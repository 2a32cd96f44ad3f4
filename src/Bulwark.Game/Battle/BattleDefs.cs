using Bulwark.Game.Shared.Content;

namespace Bulwark.Game.Battle;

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
    float LoadingMinimumSeconds = 0f,
    RoadDef? Road = null,
    IReadOnlyList<PropDef>? Props = null);

/// <summary>The enemies' road, from every spawn point to the target at the castle gate.</summary>
public sealed record RoadDef(float Width, Color Color, Color EdgeColor);

/// <summary>A piece of scenery: its kind (one of <see cref="Kinds"/>), where it stands, its size and its turn about the vertical (degrees).</summary>
public sealed record PropDef(string Kind, Vec3 Position, float Scale = 1f, float Turn = 0f)
{
    public static readonly IReadOnlyList<string> Kinds = new[] { "tree", "pine", "rock", "bush", "fence" };

    /// <summary>How far from its point a prop of scale 1 reaches on the ground.</summary>
    public static float Reach(string kind) => kind == "fence" ? 2.6f : 1.6f;
}

public sealed record LevelsFile(IReadOnlyList<LevelDef> Levels);

/// <summary>The battle's content: the levels and the battlefield, as one record for its parts.</summary>
public sealed record BattleContent(IReadOnlyList<LevelDef> Levels, BattlefieldDef Battlefield)
{
    public const string LevelsFileName = "levels.json";
    public const string BattlefieldFileName = "battlefield.json";

    public static BattleContent Load(string directory) => new(
        ContentFiles.Read<LevelsFile>(directory, LevelsFileName).Levels,
        ContentFiles.Read<BattlefieldDef>(directory, BattlefieldFileName));
}
