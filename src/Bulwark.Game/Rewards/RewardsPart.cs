/*
 * Creates the analytics and rewarded-video objects, provides the MAXReward to the parts built
 * later, and copies the gold amounts into it.
 */
using Bulwark.Game.Shared;

namespace Bulwark.Game.Rewards;

/// <summary>The analytics events and the rewarded-video dispatcher with its amounts.</summary>
public sealed class RewardsPart : IScenePart
{
    public void Build(SceneContext scene)
    {
        scene.B.Create("AppMetEvents").AddComponent<AppMetEvents>();
        var rewards = scene.B.Create("MAXReward").AddComponent<MAXReward>();
        scene.Provide(rewards);
        // Without rewards content the component is still provided, but with its own amounts.
        if (scene.Content<RewardsContent>() is not { } content) return;
        rewards._freeGoldStep = content.FreeGold.Step;
        rewards._freeGoldSteps = content.FreeGold.Steps;
        rewards._chestGoldMin = content.ChestGold.Min;
        rewards._chestGoldMax = content.ChestGold.Max;
    }
}
