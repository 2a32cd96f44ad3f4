using Bulwark.Game.Shared.Content;

namespace Bulwark.Game.Rewards;

/// <summary>The free gold: each grant pays one step more than the last, up to <see cref="Steps"/> steps above the first.</summary>
public sealed record FreeGoldDef(int Step, int Steps);

/// <summary>The chest of gold's amount, drawn uniformly from <see cref="Min"/> to <see cref="Max"/>, both included.</summary>
public sealed record ChestGoldDef(int Min, int Max);

/// <summary>The video rewards' amounts (rewards.json).</summary>
public sealed record RewardsContent(FreeGoldDef FreeGold, ChestGoldDef ChestGold)
{
    public const string FileName = "rewards.json";

    public static RewardsContent Load(string directory) => ContentFiles.Read<RewardsContent>(directory, FileName);
}
