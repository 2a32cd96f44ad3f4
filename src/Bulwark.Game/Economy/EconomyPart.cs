using System.Globalization;
using Bulwark.Game.Battle;
using Bulwark.Game.Shared;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Game.Economy;

/// <summary>
/// The economy: the wallet, the session stamp and countdown keepers, the chests, the offline-earnings window, and
/// from the shop content the shop items' effect components, the upgrade shop window with its tabs, the gem shop
/// windows, the reinforcements, and the battle screen's line and shop buttons.
/// </summary>
public sealed class EconomyPart : IScenePart
{
    public const string WindowsUIName = "WindowsUI";
    public const string UpgradeWindowName = "UpgradeWindow";
    public const string ShopButtonName = "ShopButton";
    public const string LineButtonPrefix = "LineUpgradeButton";
    public const string ClickClip = "click";
    public const string AffordableSprite = "button_affordable";
    public const string BlockedSprite = "button_blocked";
    public static readonly string[] TabNames = { "战士", "强化", "投石机" };
    public static readonly string[] ShopWindowNames = { "GoldShopWindow", "GemShopWindow" };

    private const float CardWidth = 270f;
    private const float CardHeight = 330f;

    public void Build(SceneContext scene)
    {
        var b = scene.B;
        var battle = scene.Get<BattleLayer>();
        var shop = scene.Content<ShopContent>();
        var walletObject = b.Create("Wallet");
        var wallet = walletObject.AddComponent<Wallet>();
        walletObject.AddComponent<AudioSource>().Clip = "coin";
        if (shop is not null)
        {
            wallet.startingMoney = shop.StartingMoney;
            wallet.startingGems = shop.StartingGems;
        }
        var upgrades = b.Create("Upgrades");
        upgrades.AddComponent<TimeLastSession>();
        upgrades.AddComponent<SaveTimers>();
        b.Create("RandomChest").AddComponent<RandomChest>();
        OfflineEarnWindow(b, battle);

        var lines = scene.Find<WarriorLines>();
        if (shop is null)
        {
            if (lines is not null) throw new InvalidOperationException("Warrior lines need the shop content for their prices and buttons.");
            return;
        }
        var effects = BuildEffectItems(b, shop);
        var windows = BuildWindowsUI(b, battle.Canvas.Transform, battle.Popup);
        var cores = lines?.Cores.ToList() ?? new List<WarriorsCoreUpgrade>();
        var defs = lines?.Defs ?? Array.Empty<LineDef>();
        foreach (var core in cores) core._price = shop.LinePrice;
        BuildShopPages(b, shop, windows, cores, defs, effects);
        BuildBattleButtons(b, battle.Wrapper.Transform, windows, cores, defs);
    }

    /// <summary>The earning building's window of what was earned while the game was closed.</summary>
    private static void OfflineEarnWindow(SceneBuilder b, BattleLayer battle)
    {
        var earn = battle.Canvas.AddComponent<EarnBuild>();
        var (_, offlinePanel) = Ui.Window(b, battle.Canvas.Transform, GameUI.OfflineEarnName, new Vector2(480, 320), battle.Popup);
        Ui.Label(b, offlinePanel, "Title", "离线收益", 40, Ui.TopCenter, new Vector2(0, 60), new Vector2(420, 56), color: Ui.GoldColor);
        Ui.Button(b, offlinePanel, "CollectButton", "领取", Ui.TopCenter, new Vector2(0, 230), new Vector2(280, 60), earn.CloseWindow, Ui.GoButtonColor);
    }

    // ------------------------------------------------------------------ shop items

    private sealed record EffectItems(IncomeMoney Income, TapDamage Tap, BoostDamage Boost);

    /// <summary>
    /// One object per item: a finished timed upgrade calls every effect component on its target, so each item
    /// needs a target of its own. They stay active, so their values load at scene start, shop open or not.
    /// </summary>
    private static EffectItems BuildEffectItems(SceneBuilder b, ShopContent shop)
    {
        var root = b.Create("ShopItems").Transform;
        var income = b.Create("GoldPerKill", root).AddComponent<IncomeMoney>();
        income._start = shop.GoldPerKill.Start;
        income._step = shop.GoldPerKill.Step;
        income._price = shop.GoldPerKill.Price;
        var tap = b.Create("TapDamage", root).AddComponent<TapDamage>();
        tap._start = shop.TapDamage.Start;
        tap._step = shop.TapDamage.Step;
        var boost = b.Create("BoostDamage", root).AddComponent<BoostDamage>();
        boost._start = shop.BoostDamage.Start;
        boost._step = shop.BoostDamage.Step;
        return new EffectItems(income, tap, boost);
    }

    // ------------------------------------------------------------------ windows

    private sealed record Windows(WindowsUI UI, AudioSource Click);

    private static Windows BuildWindowsUI(SceneBuilder b, Transform canvas, AnimatorController popup)
    {
        var go = b.Create(WindowsUIName, canvas);
        go.AddComponent<RectTransform>().Stretch();
        var click = go.AddComponent<AudioSource>();
        click.Clip = ClickClip;
        var ui = go.AddComponent<WindowsUI>();

        var (window, panel) = Ui.Window(b, go.Transform, UpgradeWindowName, new Vector2(960f, 570f), popup);
        ui.globalWindow = window;
        Ui.Label(b, panel, "Title", "升级商店", 40, Ui.TopCenter, new Vector2(0, 40), new Vector2(500, 56), color: Ui.GoldColor);
        Ui.Button(b, panel, "CloseButton", "关闭", new Vector2(1f, 0f), new Vector2(-85, 42), new Vector2(130, 56), ui.UpgradeWindowsShow, Ui.DangerButtonColor, 24);
        Ui.Button(b, panel, "GemShopButton", "宝石", Ui.TopLeft, new Vector2(85, 42), new Vector2(130, 56), () => ui.GemShopOpen(1), new Color(0.25f, 0.55f, 0.85f), 24);
        for (var i = 0; i < TabNames.Length; i++)
        {
            var index = i;
            var tab = Ui.Button(b, panel, "Tab" + i.ToString(CultureInfo.InvariantCulture), TabNames[i], Ui.TopCenter,
                new Vector2((i - (TabNames.Length - 1) / 2f) * 220f, 112), new Vector2(200, 58), () => ui.WindowTabs(index), Ui.ButtonColor, 26);
            var highlight = Ui.Panel(b, tab.Transform, "Active", Ui.BottomCenter, new Vector2(0, -4), new Vector2(180, 6), Ui.GoldColor, 3f);
            highlight.RaycastTarget = false;
            highlight.GameObject.SetActive(i == 0);
            ui._buttonActive.Add(highlight.GameObject);
        }
        var pages = b.Create("Pages", panel);
        Ui.Place(pages, Ui.TopCenter, new Vector2(0, 345), new Vector2(900, 390));
        for (var i = 0; i < TabNames.Length; i++)
        {
            var page = Ui.Stretched(b, pages.Transform, "Page" + i.ToString(CultureInfo.InvariantCulture));
            page.SetActive(i == 0);
            ui.UpgradeWindows.Add(page);
        }

        ui.ShopWindow.Add(GemShopWindow(b, go.Transform, popup, ShopWindowNames[0], "金币不足", "击败敌人可获得金币，升级每次击杀金币可获得更多", () => ui.GemShopOpen(0)));
        ui.ShopWindow.Add(GemShopWindow(b, go.Transform, popup, ShopWindowNames[1], "宝石商店", "宝石可让进行中的升级立即完成", () => ui.GemShopOpen(1)));
        return new Windows(ui, click);
    }

    private static GameObject GemShopWindow(SceneBuilder b, Transform parent, AnimatorController popup, string name, string title, string text, Action close)
    {
        var (window, panel) = Ui.Window(b, parent, name, new Vector2(520, 320), popup);
        Ui.Label(b, panel, "Title", title, 40, Ui.TopCenter, new Vector2(0, 55), new Vector2(460, 56), color: Ui.GoldColor);
        Ui.Label(b, panel, "Text", text, 24, Ui.TopCenter, new Vector2(0, 140), new Vector2(460, 80));
        Ui.Button(b, panel, "CloseButton", "关闭", Ui.BottomCenter, new Vector2(0, -55), new Vector2(220, 60), close, Ui.ButtonColor);
        return window;
    }

    // ------------------------------------------------------------------ shop pages

    private static void BuildShopPages(SceneBuilder b, ShopContent shop, Windows windows, List<WarriorsCoreUpgrade> cores, IReadOnlyList<LineDef> lines, EffectItems effects)
    {
        var pages = windows.UI.UpgradeWindows;
        for (var i = 0; i < cores.Count; i++)
            LineCard(b, pages[0].Transform, CardX(i, cores.Count), lines[i], cores[i], windows.Click);

        var strengthen = pages[1].Transform;
        if (shop.Item(ShopContent.GoldPerKillKind) is { } gold) GoldPerKillCard(b, strengthen, gold, effects.Income);
        if (shop.Item(ShopContent.TapDamageKind) is { } tap)
        {
            var card = Card(b, strengthen, "TapDamageCard", CardX(1, 3), "点击伤害");
            effects.Tap.TapDamageValueDisplayText = ValueLabel(b, card);
            TimedBuyButton(b, card, Details(card, tap, effects.Tap.GameObject));
        }
        if (shop.Item(ShopContent.BoostDamageKind) is { } boost)
        {
            var card = Card(b, strengthen, "BoostDamageCard", CardX(2, 3), "伤害加成");
            effects.Boost._DamageDisplayText = ValueLabel(b, card);
            TimedBuyButton(b, card, Details(card, boost, effects.Boost.GameObject));
        }
        if (shop.Item(ShopContent.CatapultsKind) is { } catapults)
        {
            var card = Card(b, pages[2].Transform, "CatapultCard", CardX(0, 1), "投石机攻击");
            var details = Details(card, catapults, card.GameObject);
            var upgrade = card.GameObject.AddComponent<UpgradeCatapults>();
            upgrade._attack = shop.CatapultAttack.ToList();
            upgrade._attackDisplayText = ValueLabel(b, card);
            TimedBuyButton(b, card, details);
        }
    }

    /// <summary>The gold item shows its own price and blocked state; its buy control is its timed upgrade's.</summary>
    private static void GoldPerKillCard(SceneBuilder b, Transform page, ShopItemDef item, IncomeMoney income)
    {
        var card = Card(b, page, "GoldPerKillCard", CardX(0, 3), "每次击杀金币");
        income._moneyForKillDisplayText = ValueLabel(b, card);
        var buy = BuyButton(b, card, Details(card, item, income.GameObject).Upgrade);
        income.button = buy.GetComponent<Image>();
        income.buttonSprite = new List<string> { AffordableSprite, BlockedSprite };
        var (wrapper, price) = PriceWrapper(b, buy.Transform);
        var (block, blockPrice) = BlockImage(b, buy.Transform);
        income.priceWrapper = wrapper;
        income.adsBlockImage = block;
        income.priceDisplayText = new List<Text> { price, blockPrice };
    }

    private static float CardX(int index, int count) => (index - (count - 1) / 2f) * (CardWidth + 30f);

    private static Transform Card(SceneBuilder b, Transform page, string name, float x, string title)
    {
        var card = Ui.Panel(b, page, name, Ui.Center, new Vector2(x, 0), new Vector2(CardWidth, CardHeight), new Color(1f, 1f, 1f, 0.07f), 14f);
        card.RaycastTarget = false;
        Ui.Label(b, card.Transform, "Title", title, 28, Ui.TopCenter, new Vector2(0, 35), new Vector2(CardWidth - 20, 44), color: Ui.GoldColor);
        return card.Transform;
    }

    private static Text ValueLabel(SceneBuilder b, Transform card) =>
        Ui.Label(b, card, "Value", "", 34, Ui.TopCenter, new Vector2(0, 110), new Vector2(CardWidth - 20, 56));

    private static UpgradeDetails Details(Transform card, ShopItemDef item, GameObject target)
    {
        var details = card.GameObject.AddComponent<UpgradeDetails>();
        details.Id = item.Id;
        details.TimeResearch = item.TimeResearch.ToList();
        details.Price = item.Price.ToList();
        details.gemPrice = item.GemPrice.ToList();
        details.ActiveElemeny = target;
        return details;
    }

    private static GameObject BuyButton(SceneBuilder b, Transform card, Action onClick)
    {
        var button = Ui.Button(b, card, "BuyButton", "", Ui.BottomCenter, new Vector2(0, -55), new Vector2(220, 66), onClick, Ui.GoButtonColor);
        return button.GameObject;
    }

    private static void TimedBuyButton(SceneBuilder b, Transform card, UpgradeDetails details)
    {
        var buy = BuyButton(b, card, details.Upgrade);
        details.priceDisplayText = PriceWrapper(b, buy.Transform).Price;
    }

    private static (GameObject Wrapper, Text Price) PriceWrapper(SceneBuilder b, Transform button)
    {
        var wrapper = Ui.Stretched(b, button, "PriceWrapper");
        var coin = Ui.Panel(b, wrapper.Transform, "Coin", Ui.MiddleLeft, new Vector2(45, 0), new Vector2(28, 28), Ui.GoldColor, 14f);
        coin.RaycastTarget = false;
        var price = Ui.Label(b, wrapper.Transform, "Price", "", 30, Ui.Center, new Vector2(18, 0), new Vector2(140, 50));
        return (wrapper, price);
    }

    private static (GameObject Block, Text Price) BlockImage(SceneBuilder b, Transform button)
    {
        var block = Ui.Stretched(b, button, "AdsBlockImage");
        var image = block.AddComponent<Image>();
        image.Color = new Color(0.35f, 0.12f, 0.1f, 0.9f);
        image.CornerRadius = 10f;
        image.RaycastTarget = false;
        Ui.Label(b, block.Transform, "Caption", "金币不足", 22, Ui.TopCenter, new Vector2(0, 17), new Vector2(200, 28), color: new Color(1f, 0.6f, 0.55f));
        var price = Ui.Label(b, block.Transform, "Price", "", 24, Ui.BottomCenter, new Vector2(0, -17), new Vector2(200, 30));
        block.SetActive(false);
        return (block, price);
    }

    private static void LineCard(SceneBuilder b, Transform page, float x, LineDef def, WarriorsCoreUpgrade core, AudioSource click)
    {
        var card = Card(b, page, "LineCard" + def.Id.ToString(CultureInfo.InvariantCulture), x, def.Name);
        Ui.Label(b, card, "Text", "升级整条战线：\n生命、攻击与攻速", 22, Ui.TopCenter, new Vector2(0, 90), new Vector2(CardWidth - 30, 60));
        Ui.Label(b, card, "Warriors", def.Warriors.Count.ToString(CultureInfo.InvariantCulture) + " 名战士", 24, Ui.TopCenter, new Vector2(0, 150), new Vector2(CardWidth - 20, 36));
        var idle = Ui.Stretched(b, card, "Idle");
        var running = Ui.Stretched(b, card, "Running");
        Ui.Label(b, running.Transform, "Text", "升级中", 28, Ui.BottomCenter, new Vector2(0, -55), new Vector2(220, 50));
        running.SetActive(false);
        core.progressObjects = new List<GameObject> { idle, running };
        var buy = BuyButton(b, idle.Transform, core.Upgrade);
        core.button = buy.GetComponent<Image>()!;
        core.buttonSprite = new List<string> { AffordableSprite, BlockedSprite };
        var (wrapper, price) = PriceWrapper(b, buy.Transform);
        var (block, blockPrice) = BlockImage(b, buy.Transform);
        core.priceWrapper = wrapper;
        core.adsBlockImage = block;
        core.priceDisplayText = new List<Text> { price, blockPrice };
        core._clickAudios = click;
    }

    // ------------------------------------------------------------------ battle screen buttons

    private static void BuildBattleButtons(SceneBuilder b, Transform layer, Windows windows, List<WarriorsCoreUpgrade> cores, IReadOnlyList<LineDef> lines)
    {
        var bottomLeft = new Vector2(0f, 1f);
        for (var i = 0; i < cores.Count; i++)
        {
            var core = cores[i];
            var name = LineButtonPrefix + lines[i].Id.ToString(CultureInfo.InvariantCulture);
            var button = Ui.Button(b, layer, name, "", bottomLeft, new Vector2(120 + i * 225, -62), new Vector2(210, 100), core.Upgrade, new Color(0.16f, 0.3f, 0.5f));
            var t = button.Transform;
            Ui.Label(b, t, "Title", lines[i].Name, 24, Ui.TopCenter, new Vector2(0, 18), new Vector2(200, 30), color: Ui.GoldColor);
            core.levelDisplayText = Ui.Label(b, t, "Level", WarriorsCoreUpgrade.LevelPrefix + "1", 24, Ui.Center, new Vector2(0, 0), new Vector2(200, 30));
            // The coin right before its price, the pair about the middle for the usual 3- and 4-digit prices.
            var coin = Ui.Panel(b, t, "Coin", Ui.BottomCenter, new Vector2(-24, -20), new Vector2(22, 22), Ui.GoldColor, 11f);
            coin.RaycastTarget = false;
            var price = Ui.Label(b, t, "Price", "", 24, Ui.BottomCenter, new Vector2(42, -20), new Vector2(96, 30), TextAnchor.MiddleLeft);

            var block = Ui.Stretched(b, t, "Block");
            var blockImage = block.AddComponent<Image>();
            blockImage.Color = new Color(0f, 0f, 0f, 0.55f);
            blockImage.CornerRadius = 10f;
            block.AddComponent<Button>().OnClick.AddListener(windows.UI.GemShopOpen, 0);
            block.SetActive(false);

            var info = button.GameObject.AddComponent<ButtonInfo>();
            info._blockImage = block;
            info._priceDisplayText = price;
            core._buttonInfo = info;
        }
        Ui.Button(b, layer, ShopButtonName, "商店", Vector2.One, new Vector2(-95, -62), new Vector2(150, 84), windows.UI.UpgradeWindowsShow, new Color(0.55f, 0.35f, 0.15f), 32);
    }
}
