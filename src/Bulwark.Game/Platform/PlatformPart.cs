using Bulwark.Game.Shared;

namespace Bulwark.Game.Platform;

/// <summary>The store SDK's manager, on the object the ad proxy's messages are addressed to.</summary>
public sealed class PlatformPart : IScenePart
{
    public void Build(SceneContext scene)
    {
        var manager = scene.B.Create(SDKAndroid.ReceiverObject).AddComponent<SDKManager>();
        manager._settings = scene.RequireContent<PlatformContent>();
    }
}
