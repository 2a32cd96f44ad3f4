using Bulwark.Game.Shared;

namespace Bulwark.Game.Platform;

/// <summary>The store SDK's manager.</summary>
public sealed class PlatformPart : IScenePart
{
    public void Build(SceneContext scene) => scene.B.Create("SDKManager").AddComponent<SDKManager>();
}
