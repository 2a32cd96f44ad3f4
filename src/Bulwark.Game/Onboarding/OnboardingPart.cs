using Bulwark.Game.Shared;

namespace Bulwark.Game.Onboarding;

/// <summary>The tutorial state.</summary>
public sealed class OnboardingPart : IScenePart
{
    public void Build(SceneContext scene) => scene.B.Create("Tutorial").AddComponent<Tutorial>();
}
