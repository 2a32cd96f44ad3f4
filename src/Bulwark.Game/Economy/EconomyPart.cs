/*
 * Creates the economy's objects and connects them, so that components find their labels, buttons
 * and content values in place when the scene starts. Build makes the wallet, the time keepers, the
 * RandomChest and the offline window even without shop content; the rest needs that content.
 * Effect items come first, then the windows with their empty pages, then the cards that join the
 * two, and last the battle buttons and the badge on the shop button. Warrior lines and the rampage
 * are only looked up, so the parts that provide them must be built earlier.
 */
using System.Globalization;
using Bulwark.Game.Battle;
using Bulwark.Game.Rewards;
using Bulwark.Game.Powers;
using Bulwark.Game.Shared;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Game.Economy;

/// <summary>
/// The economy: the wallet, the session stamp and countdown keepers, the chests, the offline-earnings window, and
/// from the shop content the shop items (effect components and timed upgrades), the earning building in the field,
/// the upgrade shop window with its tabs, the gem shop windows, the reinforcements, the battle screen's line and
/// shop buttons with the badge of running upgrades, and the cue of a finished one.
/// </summary>
public sealed class EconomyPart : IScenePart
{
    public const string WindowsUIName = "WindowsUI";
    public const string UpgradeWindowName = "UpgradeWindow";
    public const string ShopButtonName = "ShopButton";
    public const string ShopItemsName = "ShopItems";
    public const string EarnBuildingName = "EarnBuilding";
    public const string UpgradeCueName = "UpgradeCue";
    public const string FinishClip = "upgrade_done";
    public const string GemFinishCaption = "立即完成";
    public const string LineButtonPrefix = "LineUpgradeButton";
    public const string ClickClip = "click";
    public const string AffordableSprite = "button_affordable";
    public const string BlockedSprite = "button_blocked";
    /// <summary>
    /// The order fixes the page indexes: BuildShopPages puts line and rampage cards on page 0, the
    /// strengthening cards on page 1 and the catapult on page 2. Reordering the names alone would
    /// put cards under the wrong tab.
    /// </summary>
    public static readonly string[] TabNames = { "战士", "强化", "投石机" };
    /// <summary>
    /// The positions match the indexes given to GemShopOpen: 0 is the notice about missing gold, 1
    /// the gem shop.
    /// </summary>
    public static readonly string[] ShopWindowNames = { "GoldShopWindow", "GemShopWindow" };

    private const float CardWidth = 270f;
    private const float NarrowCardWidth = 212f;
    private const float CardHeight = 330f;

    public void Build(SceneContext scene)
    {
        var b = scene.B;
        var battle = scene.Get<BattleLayer>();
        var shop = scene.Content<ShopContent>();
        var walletObject = b.Create("Wallet");
        var wallet = walletObject.AddComponent<Wallet>();
        // The coin clip's source sits on the wallet's own object.
        walletObject.AddComponent<AudioSource>().Clip = "coin";
        // Without shop content the wallet keeps the starting amounts of its own fields.
        if (shop is not null)
        {
            wallet.startingMoney = shop.StartingMoney;
            wallet.startingGems = shop.StartingGems;
        }
        // Created before the shop items: the span away is computed before any countdown resumes.
        var upgrades = b.Create("Upgrades");
        upgrades.AddComponent<TimeLastSession>();
        var saveTimers = upgrades.AddComponent<SaveTimers>();
        // ChestsPart looks this component up and throws if it is missing, so it is created even
        // when there is no shop content.
        b.Create("RandomChest").AddComponent<RandomChest>();
        // The window is built with or without a shop; a null definition only leaves its video
        // button with placement 0.
        var earn = OfflineEarnWindow(b, battle, shop?.Earn);

        var lines = scene.Find<WarriorLines>();
        if (shop is null)
        {
            // Lines without a shop would have neither prices nor buttons, so the build stops here
            // instead of leaving them half connected.
            if (lines is not null) throw new InvalidOperationException("Warrior lines need the shop content for their prices and buttons.");
            return;
        }
        saveTimers._saveEvery = shop.Timed.SaveEverySeconds;
        Earn(earn, shop.Earn);
        EarnBuilding(b, shop.Earn, earn);
        var effects = BuildEffectItems(b, shop, earn, scene.Find<Rampage>());
        var windows = BuildWindowsUI(b, battle.Canvas.Transform, battle.Popup);
        // Cores and definitions are read side by side by the same index further on, so both lists
        // must keep the same order and the definitions must be at least as many.
        var cores = lines?.Cores.ToList() ?? new List<WarriorsCoreUpgrade>();
        var defs = lines?.Defs ?? Array.Empty<LineDef>();
        // The cores share one price record, which is safe to share because its values cannot
        // change after creation.
        foreach (var core in cores) core._price = shop.LinePrice;
        BuildShopPages(b, shop, windows, cores, defs, effects);
        // The shop button is handed on because the badge becomes its child.
        var shopButton = BuildBattleButtons(b, battle.Wrapper.Transform, windows, cores, defs);
        UpgradeNotice(b, battle.Canvas.Transform, shopButton);
    }

    /// <summary>The earning building's window of what was earned while the game was closed.</summary>
    private static EarnBuild OfflineEarnWindow(SceneBuilder b, BattleLayer battle, EarnDef? def)
    {
        // The component lives on the battle canvas object, apart from both its window and the
        // building in the field. EarnBuilding and BuildShopPages later give it more labels to
        // fill.
        var earn = battle.Canvas.AddComponent<EarnBuild>();
        // EarnBuild raises this canvas's sort order while the offline window is open and restores
        // it on closing.
        earn._canvas = battle.Canvas.GetComponent<Canvas>();
        var (window, offlinePanel) = Ui.Window(b, battle.Canvas.Transform, GameUI.OfflineEarnName, new Vector2(480, 360), battle.Popup);
        earn.EarnWindow = window;
        Ui.Label(b, offlinePanel, "Title", "离线收益", 40, Ui.TopCenter, new Vector2(0, 55), new Vector2(420, 56), color: Ui.GoldColor);
        Ui.Label(b, offlinePanel, "Text", "你不在的时候，收益建筑为你赚取了", 22, Ui.TopCenter, new Vector2(0, 108), new Vector2(440, 34));
        earn._earnOfflineDisplayText = Ui.Label(b, offlinePanel, "Amount", "+0", 52, Ui.TopCenter, new Vector2(0, 165), new Vector2(420, 64), color: Ui.GoldColor);
        // CloseWindow pays the offline amount once and then closes; Close sets the amount to 0, so
        // a second press pays nothing.
        Ui.Button(b, offlinePanel, "CollectButton", "领取", Ui.TopCenter, new Vector2(-110, 270), new Vector2(190, 60), earn.CloseWindow, Ui.GoButtonColor);
        // Content placements start at 1, so 0 stands for "no definition given".
        var placement = def?.DoublePlacement ?? 0;
        // The reward service is looked up at the press, not while building, so it may appear
        // later; if there is none, the press does nothing.
        Ui.Button(b, offlinePanel, "DoubleButton", "看视频 双倍领取", Ui.TopCenter, new Vector2(110, 270), new Vector2(200, 60),
            () => MAXReward.Instance?.AdsGetReward(placement), new Color(0.55f, 0.35f, 0.75f), 22);
        return earn;
    }

    /// <summary>
    /// Must run before the scene starts: EarnBuild's Start compares the time away with these
    /// limits, and its Update divides by the period, which EconomyChecks keeps above 0.
    /// </summary>
    private static void Earn(EarnBuild earn, EarnDef def)
    {
        earn._period = def.PeriodSeconds;
        earn._minimumAwayMinutes = def.MinimumAwayMinutes;
        earn._flatAfterHours = def.FlatAfterHours;
        earn._flatReward = def.FlatReward;
    }

    /// <summary>The earning building in the field, with its rate label and the bar of the current minute over it.</summary>
    private static void EarnBuilding(SceneBuilder b, EarnDef def, EarnBuild earn)
    {
        // This object is only the visible house; the logic stays in the EarnBuild on the canvas,
        // which receives the rate label and the bar made here.
        var go = b.Create(EarnBuildingName);
        go.Transform.Position = def.Position.ToVector3();
        var house = go.AddComponent<MeshRenderer>();
        house.Shape = Shape.Box;
        house.Size = new Vector3(3f, 2.2f, 3f);
        house.Offset = new Vector3(0f, 1.1f, 0f);
        house.Material = new Material("earn building", new Color(0.78f, 0.62f, 0.32f));
        house.Part = "earn building";
        var roof = b.Create("Roof", go.Transform).AddComponent<MeshRenderer>();
        roof.Shape = Shape.Cone;
        roof.Size = new Vector3(4f, 1.6f, 4f);
        // The house is 2.2 high and the roof 1.6, so an offset of 3 puts the roof's lower edge at
        // 2.2, right on the walls.
        roof.Offset = new Vector3(0f, 3f, 0f);
        roof.Material = new Material("earn roof", new Color(0.85f, 0.7f, 0.15f));

        var board = b.Create("Board", go.Transform);
        board.Transform.LocalPosition = new Vector3(0f, 5.3f, 0f);
        var canvas = board.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.WorldSpace;
        // At 32 pixels per unit the board of 170 by 66 pixels is about 5.3 by 2.1 units in the
        // world.
        canvas.PixelsPerUnit = 32f;
        board.AddComponent<RectTransform>().SizeDelta = new Vector2(170f, 66f);
        var back = Ui.Stretched(b, board.Transform, "Back").AddComponent<Image>();
        back.Color = new Color(0.1f, 0.1f, 0.1f, 0.8f);
        back.CornerRadius = 8f;
        // Left empty here; EarnBuild writes the rate in its Start and again after each upgrade.
        earn._earnDisplayText = Ui.Label(b, board.Transform, "Rate", "", 30, Ui.TopCenter, new Vector2(0, 22), new Vector2(160, 36), color: Ui.GoldColor);
        var bar = Ui.Panel(b, board.Transform, "Bar", Ui.BottomCenter, new Vector2(0, -12), new Vector2(150, 12), new Color(0.25f, 0.25f, 0.25f), 4f);
        var fill = Ui.Stretched(b, bar.Transform, "Fill", 1f).AddComponent<Image>();
        fill.Color = Ui.GoldColor;
        // The filled type makes the bar follow FillAmount, which EarnBuild sets to timer / period:
        // 15 seconds of a 60-second period fill a quarter.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        earn._progress = fill;
    }

    // ------------------------------------------------------------------ shop items

    private sealed record EffectItems(IncomeMoney Income, TapDamage Tap, BoostDamage Boost, GameObject Catapults, GameObject Rampage, GameObject OfflineEarn, EarnBuild Earn);

    /// <summary>
    /// One object per item: a finished timed upgrade calls every effect component on its target, so each item
    /// needs a target of its own. Items and effects stay active, so their values load at scene start and their
    /// countdowns run whether the shop window is open or not; the shop's cards only show them.
    /// </summary>
    private static EffectItems BuildEffectItems(SceneBuilder b, ShopContent shop, EarnBuild earn, Rampage? rampageEffect)
    {
        var root = b.Create(ShopItemsName).Transform;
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
        // Carries no effect yet: BuildShopPages adds UpgradeCatapults, and only if the shop lists
        // the catapult item.
        var catapults = b.Create("Catapults", root);
        // The rampage's duration is raised on the object that carries the rampage; a scene built without the
        // powers gives the item an object of its own, which counts and levels up with nothing to raise.
        var rampage = rampageEffect?.GameObject ?? b.Create("RampageDuration", root);
        // The building's own object is the battle screen's (the back key closes its window there).
        var offline = b.Create("OfflineEarn", root);
        // The offline object will hold only the countdown. Its upgrade targets the EarnBuild's
        // object, so the two are passed on separately.
        return new EffectItems(income, tap, boost, catapults, rampage, offline, earn);
    }

    // ------------------------------------------------------------------ windows

    private sealed record Windows(WindowsUI UI, AudioSource Click);

    /// <summary>
    /// Builds the shop window with its tabs and empty pages, then the two smaller windows.
    /// WindowsUI receives its lists in index order: a tab, its highlight and its page share one
    /// index.
    /// </summary>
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
        // The close control calls the same method as the shop button on the battle screen, so one
        // method serves both opening and closing.
        Ui.Button(b, panel, "CloseButton", "关闭", new Vector2(1f, 0f), new Vector2(-85, 42), new Vector2(130, 56), ui.UpgradeWindowsShow, Ui.DangerButtonColor, 24);
        Ui.Button(b, panel, "GemShopButton", "宝石", Ui.TopLeft, new Vector2(85, 42), new Vector2(130, 56), () => ui.GemShopOpen(1), new Color(0.25f, 0.55f, 0.85f), 24);
        for (var i = 0; i < TabNames.Length; i++)
        {
            // A for loop has a single variable for all its turns, so a handler capturing i itself
            // would see its final value, 3, at each press. The copy gives each tab its own index.
            var index = i;
            // Tabs are centred by their distance from the middle index: for three tabs, -220, 0
            // and 220.
            var tab = Ui.Button(b, panel, "Tab" + i.ToString(CultureInfo.InvariantCulture), TabNames[i], Ui.TopCenter,
                new Vector2((i - (TabNames.Length - 1) / 2f) * 220f, 112), new Vector2(200, 58), () => ui.WindowTabs(index), Ui.ButtonColor, 26);
            var highlight = Ui.Panel(b, tab.Transform, "Active", Ui.BottomCenter, new Vector2(0, -4), new Vector2(180, 6), Ui.GoldColor, 3f);
            highlight.RaycastTarget = false;
            // Only the first highlight starts visible, matching the only page that starts active,
            // so tab and page agree before the first press.
            highlight.GameObject.SetActive(i == 0);
            ui._buttonActive.Add(highlight.GameObject);
        }
        var pages = b.Create("Pages", panel);
        // A height of 390 centred at 345 covers 150 to 540 of the 570-high panel, just below the
        // tabs, which end at 141.
        Ui.Place(pages, Ui.TopCenter, new Vector2(0, 345), new Vector2(900, 390));
        for (var i = 0; i < TabNames.Length; i++)
        {
            var page = Ui.Stretched(b, pages.Transform, "Page" + i.ToString(CultureInfo.InvariantCulture));
            page.SetActive(i == 0);
            ui.UpgradeWindows.Add(page);
        }

        // Added in the order of ShopWindowNames. Each window's close control passes the window's
        // own index, the same one its opener uses.
        ui.ShopWindow.Add(GemShopWindow(b, go.Transform, popup, ShopWindowNames[0], "金币不足", "击败敌人可获得金币，升级每次击杀金币可获得更多", () => ui.GemShopOpen(0)));
        ui.ShopWindow.Add(GemShopWindow(b, go.Transform, popup, ShopWindowNames[1], "宝石商店", "宝石可让进行中的升级立即完成", () => ui.GemShopOpen(1)));
        return new Windows(ui, click);
    }

    /// <summary>
    /// The closing action comes from the caller because the two windows differ in the index they
    /// must pass.
    /// </summary>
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
        // Cards only show and control the items; the countdowns go on the effect objects, which
        // stay active while the pages are hidden.
        var pages = windows.UI.UpgradeWindows;
        var rampageItem = shop.Item(ShopContent.RampageDurationKind);
        // The rampage card counts only if the shop lists it, so the row stays centred either way.
        var warriorCards = cores.Count + (rampageItem is null ? 0 : 1);
        for (var i = 0; i < cores.Count; i++)
            LineCard(b, pages[0].Transform, CardX(i, warriorCards, CardWidth), lines[i], cores[i], windows.Click);
        if (rampageItem is not null)
        {
            // Its index follows the last line card, which makes it the rightmost of the row.
            var card = Card(b, pages[0].Transform, "RampageDurationCard", CardX(cores.Count, warriorCards, CardWidth), "狂暴时长", CardWidth);
            Ui.Label(b, card, "Value", "每级 +0.5s", 28, Ui.TopCenter, new Vector2(0, 110), new Vector2(CardWidth - 20, 56));
            TimedCard(b, card, CardWidth, Details(effects.Rampage, shop, rampageItem, effects.Rampage, "狂暴时长"), rampageItem.SpeedUpPlacement);
        }

        var strengthen = pages[1].Transform;
        var kinds = new[] { ShopContent.GoldPerKillKind, ShopContent.TapDamageKind, ShopContent.BoostDamageKind, ShopContent.OfflineEarnKind };
        // Only listed kinds take a place, so a missing item leaves no gap: three of the four stand
        // at -230, 0 and 230.
        var present = kinds.Where(k => shop.Item(k) is not null).ToList();
        float X(string kind) => CardX(present.IndexOf(kind), present.Count, NarrowCardWidth);
        const float w = NarrowCardWidth;
        if (shop.Item(ShopContent.GoldPerKillKind) is { } gold) GoldPerKillCard(b, strengthen, X(gold.Kind), shop, gold, effects.Income);
        if (shop.Item(ShopContent.TapDamageKind) is { } tap)
        {
            var card = Card(b, strengthen, "TapDamageCard", X(tap.Kind), "点击伤害", w);
            // The effect writes its own value into this label; the timed upgrade only looks after
            // the level, price and countdown.
            effects.Tap.TapDamageValueDisplayText = ValueLabel(b, card, w);
            TimedCard(b, card, w, Details(effects.Tap.GameObject, shop, tap, effects.Tap.GameObject, "点击伤害"), tap.SpeedUpPlacement);
        }
        if (shop.Item(ShopContent.BoostDamageKind) is { } boost)
        {
            var card = Card(b, strengthen, "BoostDamageCard", X(boost.Kind), "伤害加成", w);
            effects.Boost._DamageDisplayText = ValueLabel(b, card, w);
            TimedCard(b, card, w, Details(effects.Boost.GameObject, shop, boost, effects.Boost.GameObject, "伤害加成"), boost.SpeedUpPlacement);
        }
        if (shop.Item(ShopContent.OfflineEarnKind) is { } offline)
        {
            var card = Card(b, strengthen, "OfflineEarnCard", X(offline.Kind), "收益建筑", w);
            effects.Earn._earnDisplayTextWindow = ValueLabel(b, card, w);
            // Host and target differ here: the countdown runs on the item's object, while the
            // finished upgrade raises the EarnBuild on the canvas.
            TimedCard(b, card, w, Details(effects.OfflineEarn, shop, offline, effects.Earn.GameObject, "收益建筑"), offline.SpeedUpPlacement);
        }
        if (shop.Item(ShopContent.CatapultsKind) is { } catapults)
        {
            var card = Card(b, pages[2].Transform, "CatapultCard", CardX(0, 1, CardWidth), "投石机攻击", CardWidth);
            var details = Details(effects.Catapults, shop, catapults, effects.Catapults, "投石机攻击");
            // Host and target are the same object, so the effect added here is the one a finished
            // upgrade finds.
            var upgrade = effects.Catapults.AddComponent<UpgradeCatapults>();
            // Copied into a list of the component's own; EconomyChecks makes sure it has an attack
            // for each price level.
            upgrade._attack = shop.CatapultAttack.ToList();
            upgrade._attackDisplayText = ValueLabel(b, card, CardWidth);
            TimedCard(b, card, CardWidth, details, catapults.SpeedUpPlacement);
        }
    }

    /// <summary>The gold item shows its own price and blocked state; its buy control is its timed upgrade's.</summary>
    private static void GoldPerKillCard(SceneBuilder b, Transform page, float x, ShopContent shop, ShopItemDef item, IncomeMoney income)
    {
        const float w = NarrowCardWidth;
        var card = Card(b, page, "GoldPerKillCard", x, "每次击杀金币", w);
        income._moneyForKillDisplayText = ValueLabel(b, card, w);
        // The price label of these details is left unset, unlike in TimedCard, because IncomeMoney
        // holds both price labels itself.
        var details = Details(income.GameObject, shop, item, income.GameObject, "每次击杀金币");
        var buy = BuyButton(b, card, w, details.Upgrade);
        income.button = buy.GetComponent<Image>();
        // The affordable sprite comes first and the blocked one second, the same order LineCard
        // uses.
        income.buttonSprite = new List<string> { AffordableSprite, BlockedSprite };
        var (wrapper, price) = PriceWrapper(b, buy.Transform);
        var (block, blockPrice) = BlockImage(b, buy.Transform, w);
        income.priceWrapper = wrapper;
        income.adsBlockImage = block;
        // Two labels show one price: the first beside the coin, the second on the cover for
        // missing money.
        income.priceDisplayText = new List<Text> { price, blockPrice };
        RunningPanel(b, card, w, details, buy, item.SpeedUpPlacement);
    }

    /// <summary>
    /// Gives a card's centre so that the row is centred on the page. Wide cards step by 270 + 30 =
    /// 300, so three stand at -300, 0 and 300. Narrow ones step by 212 + 18 = 230, so four stand at
    /// -345, -115, 115 and 345 and end at 451, inside the window's half width of 480.
    /// </summary>
    private static float CardX(int index, int count, float width) => (index - (count - 1) / 2f) * (width + (width < CardWidth ? 18f : 30f));

    private static Transform Card(SceneBuilder b, Transform page, string name, float x, string title, float width)
    {
        var card = Ui.Panel(b, page, name, Ui.Center, new Vector2(x, 0), new Vector2(width, CardHeight), new Color(1f, 1f, 1f, 0.07f), 14f);
        // The card is background only and must not take the pointer.
        card.RaycastTarget = false;
        Ui.Label(b, card.Transform, "Title", title, width < CardWidth ? 26 : 28, Ui.TopCenter, new Vector2(0, 35), new Vector2(width - 20, 44), color: Ui.GoldColor);
        return card.Transform;
    }

    /// <summary>
    /// Starts empty; the effect that receives the label fills it with its current value.
    /// </summary>
    private static Text ValueLabel(SceneBuilder b, Transform card, float width) =>
        Ui.Label(b, card, "Value", "", 34, Ui.TopCenter, new Vector2(0, 110), new Vector2(width - 20, 56));

    /// <summary>The item's timed upgrade, on <paramref name="host"/> (an object that stays active).</summary>
    private static UpgradeDetails Details(GameObject host, ShopContent shop, ShopItemDef item, GameObject target, string title)
    {
        // The host must stay active for the countdown to run, so it is an effect object and not
        // the card, whose page can be hidden.
        var details = host.AddComponent<UpgradeDetails>();
        details.Id = item.Id;
        details.TimeResearch = item.TimeResearch.ToList();
        // This table is what the label shows, while the formula in _price is what the purchase
        // charges. EconomyChecks refuses content where the two differ at any level.
        details.Price = item.Price.ToList();
        details.gemPrice = item.GemPrice.ToList();
        details.ActiveElemeny = target;
        details.Title = title;
        details._price = shop.Timed.Price;
        details._speedUp = shop.Timed.SpeedUpSeconds;
        details._gemFinish = shop.Timed.GemFinishSeconds;
        return details;
    }

    private static GameObject BuyButton(SceneBuilder b, Transform card, float width, Action onClick)
    {
        // The button is limited by its card: 220 wide on a 270 card, 188 on a 212 card.
        var button = Ui.Button(b, card, "BuyButton", "", Ui.BottomCenter, new Vector2(0, -55), new Vector2(MathF.Min(220f, width - 24f), 66), onClick, Ui.GoButtonColor);
        return button.GameObject;
    }

    /// <summary>A card's idle panel (the buy button with its price, and the top-level cover) and its running panel.</summary>
    private static void TimedCard(SceneBuilder b, Transform card, float width, UpgradeDetails details, int? placement)
    {
        // The card's own button starts the timed upgrade directly; money and level are the concern
        // of UpgradeDetails.
        var buy = BuyButton(b, card, width, details.Upgrade);
        details.priceDisplayText = PriceWrapper(b, buy.Transform).Price;
        RunningPanel(b, card, width, details, buy, placement);
    }

    /// <summary>
    /// Completes a card for an existing buy button, so TimedCard and GoldPerKillCard can share it
    /// though their buttons show the price differently. The details must already be filled, since
    /// the video caption reads their speed-up.
    /// </summary>
    private static void RunningPanel(SceneBuilder b, Transform card, float width, UpgradeDetails details, GameObject buy, int? placement)
    {
        var inner = width - 24f;
        Ui.Label(b, card, "LevelCaption", "等级", 18, new Vector2(1f, 0f), new Vector2(-46, 14), new Vector2(40, 22), color: new Color(0.75f, 0.75f, 0.7f));
        details.LevelDisplayText = Ui.Label(b, card, "Level", "1", 18, new Vector2(1f, 0f), new Vector2(-16, 14), new Vector2(30, 22), TextAnchor.MiddleLeft);

        // The cover is a child of the buy button, so it disappears with the button while a
        // countdown runs.
        var maxed = Ui.Stretched(b, buy.Transform, "Maxed");
        var cover = maxed.AddComponent<Image>();
        cover.Color = new Color(0.3f, 0.3f, 0.32f, 0.96f);
        cover.CornerRadius = 10f;
        Ui.Label(b, maxed.Transform, "Text", UpgradeDetails.MaxedText, 28, Ui.Center, Vector2.Zero, new Vector2(MathF.Min(220f, inner) - 10f, 50), color: Ui.GoldColor);
        maxed.SetActive(false);
        details.maxedObject = maxed;

        var running = Ui.Stretched(b, card, "Running");
        var t = running.Transform;
        details.timerDisplayText = Ui.Label(b, t, "Timer", "0:00:00", 34, Ui.TopCenter, new Vector2(0, 170), new Vector2(inner, 40));
        var bar = Ui.Panel(b, t, "Bar", Ui.TopCenter, new Vector2(0, 205), new Vector2(inner, 16), new Color(0.15f, 0.15f, 0.18f), 6f);
        bar.RaycastTarget = false;
        var fill = Ui.Stretched(b, bar.Transform, "Fill", 2f).AddComponent<Image>();
        fill.Color = new Color(0.3f, 0.75f, 0.95f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        details.researchProgressDisplay = fill;

        var gem = Ui.Button(b, t, "GemButton", "", Ui.TopCenter, new Vector2(0, 250), new Vector2(inner, 44), details.GemUpgradeProcess, new Color(0.25f, 0.5f, 0.85f), 22);
        // Places are shares of the inner width so that both card sizes fit. At 188 the caption
        // ends near 126, the gem covers 128 to 146 and the price begins about there.
        Ui.Label(b, gem.Transform, "Caption", GemFinishCaption, 22, Ui.MiddleLeft, new Vector2(inner * 0.36f, 0), new Vector2(inner * 0.62f, 36));
        var icon = Ui.Panel(b, gem.Transform, "Gem", Ui.MiddleRight, new Vector2(-inner * 0.27f, 0), new Vector2(18, 18), new Color(0.55f, 0.9f, 1f), 4f);
        icon.RaycastTarget = false;
        details.gemPriceDisplayText = Ui.Label(b, gem.Transform, "GemPrice", "", 22, Ui.MiddleRight, new Vector2(-inner * 0.12f, 0), new Vector2(40, 36));
        // An item without a placement gets no video button; its countdown can still be finished
        // with gems.
        if (placement is { } id)
        {
            // The caption is worked out from the amount stored in the details, so the text and the
            // real speed-up cannot drift apart.
            Ui.Button(b, t, "VideoButton", "看视频 -" + SpeedUpText(details._speedUp), Ui.TopCenter, new Vector2(0, 302), new Vector2(inner, 44),
                () => MAXReward.Instance?.AdsGetReward(id), new Color(0.55f, 0.35f, 0.75f), 20);
        }
        running.SetActive(false);
        // The order is idle first, running second, as in LineCard. The running panel was hidden
        // just above, so the card starts out idle.
        details.activeObjects = new List<GameObject> { buy, running };
    }

    /// <summary>The speed-up's real amount, as the caption promises it: "5小时", "90分钟", "45秒".</summary>
    public static string SpeedUpText(float seconds)
    {
        // Rounds to whole seconds first, then takes the largest unit that divides evenly: 18000
        // gives 5 hours, 5400 is no whole hour and gives 90 minutes, and 3661 stays in seconds. A
        // value of 59.6 rounds to 60 and reads as 1 minute, while one below half a second reads as
        // 0 seconds.
        var whole = (long)MathF.Round(seconds);
        if (whole >= 3600 && whole % 3600 == 0) return (whole / 3600).ToString(CultureInfo.InvariantCulture) + "小时";
        if (whole >= 60 && whole % 60 == 0) return (whole / 60).ToString(CultureInfo.InvariantCulture) + "分钟";
        return whole.ToString(CultureInfo.InvariantCulture) + "秒";
    }

    /// <summary>
    /// Coin and price share one parent so that an owner can hide both at once; TimedCard needs only
    /// the price and ignores the wrapper.
    /// </summary>
    private static (GameObject Wrapper, Text Price) PriceWrapper(SceneBuilder b, Transform button)
    {
        var wrapper = Ui.Stretched(b, button, "PriceWrapper");
        var coin = Ui.Panel(b, wrapper.Transform, "Coin", Ui.MiddleLeft, new Vector2(45, 0), new Vector2(28, 28), Ui.GoldColor, 14f);
        coin.RaycastTarget = false;
        var price = Ui.Label(b, wrapper.Transform, "Price", "", 30, Ui.Center, new Vector2(18, 0), new Vector2(140, 50));
        return (wrapper, price);
    }

    private static (GameObject Block, Text Price) BlockImage(SceneBuilder b, Transform button, float width = CardWidth)
    {
        var block = Ui.Stretched(b, button, "AdsBlockImage");
        var image = block.AddComponent<Image>();
        image.Color = new Color(0.35f, 0.12f, 0.1f, 0.9f);
        image.CornerRadius = 10f;
        // The cover lets presses through to the buy button beneath it. The block on the battle
        // screen's line buttons differs: it has a button of its own.
        image.RaycastTarget = false;
        // Leaves a margin on narrow cards: 182 on a 212 card, 200 on a 270 one.
        var inner = MathF.Min(200f, width - 30f);
        Ui.Label(b, block.Transform, "Caption", "金币不足", 22, Ui.TopCenter, new Vector2(0, 17), new Vector2(inner, 28), color: new Color(1f, 0.6f, 0.55f));
        var price = Ui.Label(b, block.Transform, "Price", "", 24, Ui.BottomCenter, new Vector2(0, -17), new Vector2(inner, 30));
        // Hidden at first; the owner that receives it decides when the money is short.
        block.SetActive(false);
        return (block, price);
    }

    /// <summary>
    /// Unlike the timed cards, this one gives its references to the line's core, which has its own
    /// upgrade logic and shares it with the battle screen's button.
    /// </summary>
    private static void LineCard(SceneBuilder b, Transform page, float x, LineDef def, WarriorsCoreUpgrade core, AudioSource click)
    {
        var card = Card(b, page, "LineCard" + def.Id.ToString(CultureInfo.InvariantCulture), x, def.Name, CardWidth);
        Ui.Label(b, card, "Text", "升级整条战线：\n生命、攻击与攻速", 22, Ui.TopCenter, new Vector2(0, 82), new Vector2(CardWidth - 30, 60));
        Ui.Label(b, card, "Warriors", def.Warriors.Count.ToString(CultureInfo.InvariantCulture) + " 名战士", 24, Ui.TopCenter, new Vector2(0, 128), new Vector2(CardWidth - 20, 36));
        var idle = Ui.Stretched(b, card, "Idle");
        var running = Ui.Stretched(b, card, "Running");
        Ui.Label(b, running.Transform, "Text", "升级中", 28, Ui.BottomCenter, new Vector2(0, -55), new Vector2(220, 50));
        running.SetActive(false);
        // Idle comes first and running second. The buy button is placed under the idle object, so
        // it goes away as soon as the card shows the running one.
        core.progressObjects = new List<GameObject> { idle, running };
        var buy = BuyButton(b, idle.Transform, CardWidth, core.Upgrade);
        core.button = buy.GetComponent<Image>()!;
        core.buttonSprite = new List<string> { AffordableSprite, BlockedSprite };
        var (wrapper, price) = PriceWrapper(b, buy.Transform);
        var (block, blockPrice) = BlockImage(b, buy.Transform);
        core.priceWrapper = wrapper;
        core.adsBlockImage = block;
        core.priceDisplayText = new List<Text> { price, blockPrice };
        // All line cards use the single click source of the windows object.
        core._clickAudios = click;
    }

    // ------------------------------------------------------------------ battle screen buttons

    private static GameObject BuildBattleButtons(SceneBuilder b, Transform layer, Windows windows, List<WarriorsCoreUpgrade> cores, IReadOnlyList<LineDef> lines)
    {
        // Y grows downwards, so (0, 1) is the bottom left corner and negative y offsets move up
        // from it.
        var bottomLeft = new Vector2(0f, 1f);
        for (var i = 0; i < cores.Count; i++)
        {
            var core = cores[i];
            var name = LineButtonPrefix + lines[i].Id.ToString(CultureInfo.InvariantCulture);
            // Centres step by 225 for a width of 210: 120, 345, 570, with 15 between neighbours
            // and 15 before the first. The press calls the same Upgrade as the line's shop card.
            var button = Ui.Button(b, layer, name, "", bottomLeft, new Vector2(120 + i * 225, -62), new Vector2(210, 100), core.Upgrade, new Color(0.16f, 0.3f, 0.5f));
            var t = button.Transform;
            Ui.Label(b, t, "Title", lines[i].Name, 24, Ui.TopCenter, new Vector2(0, 18), new Vector2(200, 30), color: Ui.GoldColor);
            // The core's level label is here and not on its shop card.
            core.levelDisplayText = Ui.Label(b, t, "Level", WarriorsCoreUpgrade.LevelPrefix + "1", 24, Ui.Center, new Vector2(0, 0), new Vector2(200, 30));
            // The coin right before its price, the pair about the middle for the usual 3- and 4-digit prices.
            var coin = Ui.Panel(b, t, "Coin", Ui.BottomCenter, new Vector2(-24, -20), new Vector2(22, 22), Ui.GoldColor, 11f);
            coin.RaycastTarget = false;
            // Left-aligned, with its left edge at -6, the price begins 7 after the coin's right
            // edge at -13 whatever its number of digits.
            var price = Ui.Label(b, t, "Price", "", 24, Ui.BottomCenter, new Vector2(42, -20), new Vector2(96, 30), TextAnchor.MiddleLeft);

            var block = Ui.Stretched(b, t, "Block");
            var blockImage = block.AddComponent<Image>();
            blockImage.Color = new Color(0f, 0f, 0f, 0.55f);
            blockImage.CornerRadius = 10f;
            // While the block is shown its own button takes the press, so the player gets the
            // missing-gold window instead of an upgrade attempt. ButtonInfo.AdsButtonChecker
            // switches this button on and off.
            block.AddComponent<Button>().OnClick.AddListener(windows.UI.GemShopOpen, 0);
            block.SetActive(false);

            // ButtonInfo shows the block while the wallet holds less than the price, and checks
            // again whenever the money changes.
            var info = button.GameObject.AddComponent<ButtonInfo>();
            info._blockImage = block;
            info._priceDisplayText = price;
            // Gives the core access to the button's price display and block.
            core._buttonInfo = info;
        }
        return Ui.Button(b, layer, ShopButtonName, "商店", Vector2.One, new Vector2(-95, -62), new Vector2(150, 84), windows.UI.UpgradeWindowsShow, new Color(0.55f, 0.35f, 0.15f), 32).GameObject;
    }

    /// <summary>
    /// The badge of running and just-finished upgrades on the shop button, and the cue of a finished one. The
    /// badge's keeper sits on the battle canvas, which stays active in the menu too.
    /// </summary>
    private static void UpgradeNotice(SceneBuilder b, Transform canvas, GameObject shopButton)
    {
        var badge = Ui.Panel(b, shopButton.Transform, "Badge", new Vector2(1f, 0f), new Vector2(-21, 21), new Vector2(34, 34), new Color(0.85f, 0.15f, 0.15f), 17f);
        // Keeps the badge from swallowing presses on the corner of the shop button.
        badge.RaycastTarget = false;
        var count = Ui.Label(b, badge.Transform, "Count", "0", 22, Ui.Center, Vector2.Zero, new Vector2(34, 34));
        badge.GameObject.SetActive(false);

        // The keeper itself stays active and only its child, the cue, is hidden. Were the
        // component on the cue, hiding the cue would stop it as well.
        var keeper = Ui.Stretched(b, canvas, UpgradeCueName);
        keeper.AddComponent<AudioSource>().Clip = FinishClip;
        var cue = Ui.Panel(b, keeper.Transform, "Cue", Ui.TopCenter, new Vector2(0, 130), new Vector2(520, 64), new Color(0.12f, 0.4f, 0.2f, 0.92f), 14f);
        // The cue lies over the battle screen, so it must let the pointer through.
        cue.RaycastTarget = false;
        var text = Ui.Label(b, cue.Transform, "Text", "", 28, Ui.Center, Vector2.Zero, new Vector2(500, 56), color: Ui.GoldColor);
        cue.GameObject.SetActive(false);
        // Added last, once the badge, the cue and both labels exist to be assigned. Badge and cue
        // start hidden, so nothing is shown before there is an upgrade to report.
        var notice = keeper.AddComponent<ShopBadge>();
        notice.badge = badge.GameObject;
        notice._countDisplayText = count;
        notice.cue = cue.GameObject;
        notice._cueDisplayText = text;
    }
}
