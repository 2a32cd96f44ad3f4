using Bulwark.Game.Shared;

namespace Bulwark.Game.Rewards;

/// <summary>The analytics events and the rewarded-video dispatcher.</summary>
public sealed class RewardsPart : IScenePart
{
    public void Build(SceneContext scene)
    {
        scene.B.Create("AppMetEvents").AddComponent<AppMetEvents>();
        scene.B.Create("MAXReward").AddComponent<MAXReward>();
    }
}
