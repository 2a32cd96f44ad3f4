using Bulwark.Game.Shared;
using Bulwark.Game.Units.Catapults;
using Bulwark.Game.Units.Towers;

namespace Bulwark.Game.Presentation;

/// <summary>The reach shown on hover, with the reaches the towers and catapults run on.</summary>
public sealed class ReachPart : IScenePart
{
    public void Build(SceneContext scene)
    {
        var finder = scene.B.Create("Reach").AddComponent<ReachFinder>();
        if (scene.Content<TowersContent>() is { } towers) finder.FireRange = towers.Fire.Range;
        if (scene.Content<CatapultContent>() is { } catapults) finder.ShotRadius = catapults.Shot.HitRadius;
    }
}
