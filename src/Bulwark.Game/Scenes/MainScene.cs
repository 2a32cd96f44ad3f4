using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Onboarding;
using Bulwark.Game.Platform;
using Bulwark.Game.Powers;
using Bulwark.Game.Presentation;
using Bulwark.Game.Rewards;
using Bulwark.Game.Shared;
using Bulwark.Game.Units.Bosses;
using Bulwark.Game.Units.Catapults;
using Bulwark.Game.Units.Enemies;
using Bulwark.Game.Units.Towers;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Game.Scenes;

/// <summary>
/// Scene 1: the battlefield with the menu and battle layers over it, built part by part. The order is the order
/// of creation (and so of the components' creation calls); a part reads what the parts before it provide.
/// </summary>
public static class MainScene
{
    public static IReadOnlyList<IScenePart> Parts { get; } = new IScenePart[]
    {
        new BattlefieldPart(),
        new EnemyPart(),
        new BossPart(),
        new PowersPart(),
        new RewardsPart(),
        new PlatformPart(),
        new BattlePart(),
        new WarriorsPart(),
        new EconomyPart(),
        new PowerControlsPart(),
        new TowersPart(),
        new CatapultsPart(),
        new WheelPart(),
        new ChestsPart(),
        new MenuPart(),
        new OnboardingPart(),
        new PresentationPart(),
        new RewardControlsPart(),
        new SettingsPart(),
        new BattleSignsPart(),
        new UpgradePreviewPart(),
        new TowerChoicePart(),
        new HelpPart(),
        new ReachPart(),
    };

    public static void Build(SceneBuilder b, GameContent content)
    {
        var scene = new SceneContext(b, content.Records());
        foreach (var part in Parts) part.Build(scene);
    }
}
