using Bulwark.Game.Shared.Content;

namespace Bulwark.Game.Economy;

/// <summary>
/// The chests of gold and the boss row (chests.json): when the first chest of a game comes, the range of whole
/// seconds between later ones (both ends included), the places on the field a chest may appear, and the boss
/// row's portraits with the levels each stands for.
/// </summary>
public sealed record ChestContent(float FirstAfterSeconds, int LaterMinSeconds, int LaterMaxSeconds, IReadOnlyList<Vec3> Places, int BossItems, int LevelsPerBossItem)
{
    public const string FileName = "chests.json";

    public static ChestContent Load(string directory) => ContentFiles.Read<ChestContent>(directory, FileName);
}
