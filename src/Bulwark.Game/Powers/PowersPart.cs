using Bulwark.Game.Shared;

namespace Bulwark.Game.Powers;

/// <summary>The player's powers: the video boosts and the spell wheel that kills fill.</summary>
public sealed class PowersPart : IScenePart
{
    public void Build(SceneContext scene)
    {
        scene.B.Create("Boosts").AddComponent<AdsButton>();
        scene.Provide(scene.B.Create("RandomSpell").AddComponent<RandomSpell>());
    }
}
