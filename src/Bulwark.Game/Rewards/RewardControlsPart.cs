using System.Globalization;
using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Powers;
using Bulwark.Game.Shared;
using Bulwark.Game.Units.Towers;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Game.Rewards;

/// <summary>
/// The video offers that the other parts leave to the rewards, and the dispatcher's owners. Last of the scene's
/// parts, once every owner exists: the free gold and the gems on the battle screen, the free upgrades on the shop's
/// cards, a video build on each tower of the tower menu, the continue in the defeat window. A scene built with all
/// of its content must give every placement its owner, or it does not start.
/// </summary>
public sealed class RewardControlsPart : IScenePart
{
    public const string FreeGoldButtonName = "FreeGoldButton";
    public const string GemsButtonName = "FreeGemsButton";
    public const string FreeUpgradeButtonName = "FreeUpgradeButton";
    public const string TowerVideoButtonName = "VideoButton";
    public const string ContinueButtonName = "ContinueButton";
    public const string VideoCaption = "视频";

    private const float TowerRaise = 30f;

    private static readonly Color VideoColor = new(0.55f, 0.35f, 0.75f);
    private static readonly Color BadgeColor = new(0.85f, 0.3f, 0.25f);

    /// <summary>The shop kinds in the order of the dispatcher's timed upgrades, each with its free placement.</summary>
    private static readonly (string Kind, int Free)[] TimedKinds =
    {
        (ShopContent.OfflineEarnKind, Placements.FreeUpgradeOfflineEarn),
        (ShopContent.GoldPerKillKind, Placements.FreeUpgradeGoldForKill),
        (ShopContent.RampageDurationKind, Placements.FreeUpgradeDurationRampage),
        (ShopContent.BoostDamageKind, Placements.FreeUpgradeDamageBoosts),
        (ShopContent.TapDamageKind, Placements.FreeUpgradeTapDamage),
    };

    public void Build(SceneContext scene)
    {
        var b = scene.B;
        var rewards = scene.Get<MAXReward>();
        var battle = scene.Get<BattleLayer>();
        rewards._boosts = scene.Find<AdsButton>();
        rewards._randomSpell = scene.Find<RandomSpell>();
        if (scene.Find<SpellField>() is { } field)
            rewards._buttonInfo = new[] { field.MinePlacer._buttonInfo, field.PoisonPlacer._buttonInfo };
        rewards._towerWrapper = b.Host.FindObjectOfType<TowerWrapper>();
        rewards._addWarriors = b.Host.FindObjectOfType<AddWarriors>();

        FreeOffers(b, battle, rewards);
        ContinueControl(b, battle);
        if (scene.Find<WarriorLines>() is { } lines)
        {
            rewards._warriorsUpgrades = lines.Cores.ToArray();
            for (var i = 0; i < lines.Cores.Count && i < 2; i++) LineOffer(b, lines.Cores[i], Placements.FreeUpgradeFirstLine + i);
        }
        if (scene.Content<ShopContent>() is { } shop) TimedOffers(b, shop, rewards);
        if (rewards._towerWrapper is { } towers) TowerOffers(b, towers);

        if (IsComplete(scene) && Unwired(rewards) is { Count: > 0 } unwired)
            throw new InvalidOperationException("The rewarded videos lack their owners: " + string.Join("; ", unwired) + ".");
    }

    /// <summary>A scene with every subsystem's content, where each placement must have its owner.</summary>
    private static bool IsComplete(SceneContext scene) =>
        scene.Content<ShopContent>() is not null && scene.Find<WarriorLines>() is not null && scene.Find<SpellField>() is not null
        && scene.Content<TowersContent>() is not null && scene.Content<WheelContent>() is not null;

    /// <summary>The owners set here that are missing (the ones the dispatcher finds at scene start always exist).</summary>
    public static List<string> Unwired(MAXReward rewards)
    {
        var missing = new List<string>();
        if (rewards._boosts is null) missing.Add("the boosts");
        if (rewards._buttonInfo.Length < 2 || rewards._buttonInfo[0] is null || rewards._buttonInfo[1] is null) missing.Add("the mine and poison buttons");
        if (rewards._towerWrapper is null) missing.Add("the tower menu");
        if (rewards._warriorsUpgrades.Length < 2 || rewards._warriorsUpgrades.Any(w => w is null)) missing.Add("both warrior lines");
        for (var i = 0; i < TimedKinds.Length; i++)
            if (i >= rewards._upgradesDetails.Length || rewards._upgradesDetails[i] is null) missing.Add("the timed upgrade " + TimedKinds[i].Kind);
        if (rewards._rewardMoneyDisplayText is null) missing.Add("the free gold's label");
        if (rewards._addWarriors is null) missing.Add("the reinforcements");
        if (rewards._randomSpell is null) missing.Add("the spell wheel");
        return missing;
    }

    private static GameObject Badge(SceneBuilder b, Transform button)
    {
        var badge = Ui.Panel(b, button, "Video", new Vector2(1f, 0f), new Vector2(-24, 11), new Vector2(44, 20), BadgeColor, 6f);
        badge.RaycastTarget = false;
        Ui.Label(b, badge.Transform, "Label", VideoCaption, 14, Ui.Center, Vector2.Zero, new Vector2(44, 20));
        return badge.GameObject;
    }

    private static void Ask(int placement) => MAXReward.Instance?.AdsGetReward(placement);

    private static void FreeOffers(SceneBuilder b, BattleLayer battle, MAXReward rewards)
    {
        var gold = Ui.Button(b, battle.Wrapper.Transform, FreeGoldButtonName, "", Vector2.UnitX, new Vector2(-95, 140), new Vector2(160, 52),
            () => Ask(Placements.FreeGold), new Color(0.75f, 0.55f, 0.12f), 24);
        var coin = Ui.Panel(b, gold.Transform, "Coin", Ui.MiddleLeft, new Vector2(26, 0), new Vector2(26, 26), Ui.GoldColor, 13f);
        coin.RaycastTarget = false;
        rewards._rewardMoneyDisplayText = Ui.Label(b, gold.Transform, "Amount", "", 26, Ui.Center, new Vector2(14, 0), new Vector2(110, 44));
        Badge(b, gold.Transform);

        var gems = Ui.Button(b, battle.Wrapper.Transform, GemsButtonName, "", Vector2.UnitX, new Vector2(-265, 140), new Vector2(160, 52),
            () => Ask(Placements.TenGems), new Color(0.22f, 0.45f, 0.75f), 24);
        var gem = Ui.Panel(b, gems.Transform, "Gem", Ui.MiddleLeft, new Vector2(26, 0), new Vector2(22, 22), new Color(0.35f, 0.75f, 1f), 4f);
        gem.RaycastTarget = false;
        Ui.Label(b, gems.Transform, "Amount", "+10", 26, Ui.Center, new Vector2(14, 0), new Vector2(110, 44));
        Badge(b, gems.Transform);
    }

    /// <summary>The defeat window's way back into the run: a video, then the battle resumes at its level.</summary>
    private static void ContinueControl(SceneBuilder b, BattleLayer battle)
    {
        var dead = battle.Canvas.Transform.Find("DeadWindow")?.Find("Panel");
        if (dead is null) return;
        var rect = dead.GameObject.GetComponent<RectTransform>()!;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, rect.SizeDelta.Y + 85f);
        var button = Ui.Button(b, dead, ContinueButtonName, "继续游戏", Ui.TopCenter, new Vector2(0, 400), new Vector2(320, 64), () => Ask(Placements.ContinueGame), VideoColor, 30);
        Badge(b, button.Transform);
    }

    private static Button VideoButton(SceneBuilder b, Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, int placement, int fontSize = 20)
    {
        var button = Ui.Button(b, parent, name, caption, anchor, position, size, () => Ask(placement), VideoColor, fontSize);
        Badge(b, button.Transform);
        return button;
    }

    /// <summary>
    /// On the line card's idle panel, right over its buy button and under the line's before-and-after values: hidden
    /// with it while the line upgrades.
    /// </summary>
    private static void LineOffer(SceneBuilder b, WarriorsCoreUpgrade core, int placement)
    {
        if (core.progressObjects.Count == 0) return;
        VideoButton(b, core.progressObjects[0].Transform, FreeUpgradeButtonName, "免费升级", Ui.BottomCenter, new Vector2(0, -113), new Vector2(200, 44), placement);
    }

    /// <summary>Above each timed card's buy button, as its child: shown only while no countdown runs.</summary>
    private static void TimedOffers(SceneBuilder b, ShopContent shop, MAXReward rewards)
    {
        var all = b.Host.FindObjectsOfType<UpgradeDetails>();
        var details = new UpgradeDetails?[TimedKinds.Length];
        for (var i = 0; i < TimedKinds.Length; i++)
        {
            if (shop.Item(TimedKinds[i].Kind) is not { } item) continue;
            details[i] = all.FirstOrDefault(d => d.Id == item.Id);
            if (details[i] is not { activeObjects.Count: > 0 } found) continue;
            var buy = found.activeObjects[0];
            var width = buy.GetComponent<RectTransform>()?.SizeDelta.X ?? 180f;
            VideoButton(b, buy.Transform, FreeUpgradeButtonName, "免费升级", Ui.TopCenter, new Vector2(0, -32), new Vector2(width, 44), TimedKinds[i].Free, 18);
        }
        rewards._upgradesDetails = details;
    }

    /// <summary>
    /// Under each tower of the build panel, the same tower free after a video, on the site the menu was opened for.
    /// The panel grows downwards (it hangs from its top) and its towers move up to make room.
    /// </summary>
    private static void TowerOffers(SceneBuilder b, TowerWrapper towers)
    {
        if (towers._mainTowerButtonsWrapper.Count == 0) return;
        var panel = towers._mainTowerButtonsWrapper[0];
        var panelRect = panel.GetComponent<RectTransform>()!;
        panelRect.SizeDelta = new Vector2(panelRect.SizeDelta.X, panelRect.SizeDelta.Y + TowerRaise * 2f);
        for (var type = 0; type < towers._towerButtonInfo.Count && type < 3; type++)
        {
            var rect = towers._towerButtonInfo[type].GetComponent<RectTransform>()!;
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, rect.AnchoredPosition.Y - TowerRaise);
            VideoButton(b, panel.Transform, TowerVideoButtonName + type.ToString(CultureInfo.InvariantCulture), "免费建造", Ui.MiddleLeft,
                new Vector2(rect.AnchoredPosition.X, rect.AnchoredPosition.Y + rect.SizeDelta.Y / 2f + 30f), new Vector2(rect.SizeDelta.X, 44), Placements.TowerHeal + type, 20);
        }
    }
}
