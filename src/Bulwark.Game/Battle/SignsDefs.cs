using Bulwark.Game.Shared.Content;

namespace Bulwark.Game.Battle;

/// <summary>The battle screen's signs: the names of the kinds of enemy and boss, and how long a banner stays.</summary>
public sealed record SignsContent(
    IReadOnlyDictionary<string, string> EnemyNames,
    IReadOnlyDictionary<string, string> BossNames,
    float BannerSeconds)
{
    public const string FileName = "signs.json";

    public static SignsContent Load(string directory) => ContentFiles.Read<SignsContent>(directory, FileName);
}
