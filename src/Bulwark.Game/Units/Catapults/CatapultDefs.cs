using Bulwark.Game.Shared.Content;

namespace Bulwark.Game.Units.Catapults;

/// <summary>One catapult: where it stands, where its shots land, and the time between two shots.</summary>
public sealed record CatapultDef(Vec3 Position, Vec3 Target, float AttackTImer);

/// <summary>
/// The shot every catapult throws: its flight, the area it strikes, how high it arcs, and its damage where the
/// scene has no catapult card to take the damage from.
/// </summary>
public sealed record ShotDef(float FlightTime, float HitRadius, float ArcHeight, int Damage);

/// <summary>The catapults (catapults.json).</summary>
public sealed record CatapultContent(IReadOnlyList<CatapultDef> Catapults, ShotDef Shot)
{
    public const string FileName = "catapults.json";

    public static CatapultContent Load(string directory) => ContentFiles.Read<CatapultContent>(directory, FileName);
}
