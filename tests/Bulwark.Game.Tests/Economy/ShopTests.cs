/*
 * Covers the shop: the upgrade items and their labels, price buttons that block when gold is
 * short, and the windows and tabs. Tests build a DefenceGame, on a prepared MemoryStore where
 * saved progress matters, and act through component calls or clicks on scene paths. Upgrade values
 * such as IncomeMoney.MoneyForKill are static, so a load has to set them again from the store or
 * from defaults. Blocking follows the wallet's money event, which is why tests call SetMoney
 * before they look at a button's state.
 */
using Bulwark.Engine;
using Bulwark.Game.Economy;
using Bulwark.Game.Powers;
using Bulwark.Game.Tests.Units.Warriors;

namespace Bulwark.Game.Tests.Economy;

public class ShopTests
{
    private const string Window = "GameCanvas/WindowsUI/UpgradeWindow";

    /// <summary>
    /// Turns the active flags into a string in list order, so "010" means that only the second
    /// object is showing. One comparison then covers both the page that should be open and those
    /// that should not.
    /// </summary>
    private static string Shown(IEnumerable<GameObject> objects) => string.Concat(objects.Select(o => o.ActiveSelf ? '1' : '0'));

    [Fact]
    public void AFreshStoreShowsFourTenthsGoldPerKillAndWritesOnlyTheTapAndBoostDefaults()
    {
        using var d = new DefenceGame();
        var income = d.Game.Find<IncomeMoney>();
        Assert.Equal("0.4金/击杀", income._moneyForKillDisplayText!.Content);
        Assert.All(income.priceDisplayText, t => Assert.Equal("250", t.Content));
        // Gold per kill falls back to its default without saving it, whereas the two damage items
        // write theirs on the first load.
        Assert.False(d.Store.HasKey("MoneyForKill"));
        Assert.Equal(2, d.Store.GetInt("TapDamageValue"));
        Assert.Equal(1, d.Store.GetInt("boostDamage"));
        Assert.Equal("2", d.Game.Find<TapDamage>().TapDamageValueDisplayText!.Content);
        Assert.Equal("1", d.Game.Find<BoostDamage>()._DamageDisplayText!.Content);
    }

    [Fact]
    public void UpgradesStepTheStaticsWriteTheirKeysAndRefreshTheLabels()
    {
        using var d = new DefenceGame();
        var income = d.Game.Find<IncomeMoney>();
        // Each step adds 0.3, so three take 0.4 to 1.3. The price is 250 times one more than the
        // stored level: at level 3 that is 1000.
        for (var i = 0; i < 3; i++) income.Upgrade();
        Assert.Equal(1.3f, IncomeMoney.MoneyForKill, 4);
        Assert.Equal("1.3金/击杀", income._moneyForKillDisplayText!.Content);
        Assert.Equal(1.3f, d.Store.GetFloat("MoneyForKill"), 4);
        Assert.Equal(3, d.Store.GetInt("level_goldPerKill"));
        Assert.Equal(1000, income.GetCurrentPrice());
        Assert.All(income.priceDisplayText, t => Assert.Equal("1000", t.Content));

        var tap = d.Game.Find<TapDamage>();
        // One tap step adds 5, from 2 to 7. Each boost step adds 10, so two of them go from 1 to
        // 21.
        tap.Upgrade();
        Assert.Equal((7, 7, "7"), (TapDamage.TapDamageValue, d.Store.GetInt("TapDamageValue"), tap.TapDamageValueDisplayText!.Content));
        var boost = d.Game.Find<BoostDamage>();
        boost.Upgrade();
        boost.Upgrade();
        Assert.Equal((21, 21, "21"), (BoostDamage.damage, d.Store.GetInt("boostDamage"), boost._DamageDisplayText!.Content));
    }

    [Fact]
    public void StoredValuesWinOverTheDefaultsAtEveryLoad()
    {
        // The stored numbers differ from the defaults, so a load that ignored or overwrote them
        // would show at once. Level 6 also sets the price: 250 × 7 = 1750.
        var store = new MemoryStore();
        store.SetFloat("MoneyForKill", 2.2f);
        store.SetInt("level_goldPerKill", 6);
        store.SetInt("TapDamageValue", 17);
        store.SetInt("boostDamage", 31);
        using var d = new DefenceGame(store: store);
        Assert.Equal((2.2f, 17, 31), (IncomeMoney.MoneyForKill, TapDamage.TapDamageValue, BoostDamage.damage));
        Assert.Equal("2.2金/击杀", d.Game.Find<IncomeMoney>()._moneyForKillDisplayText!.Content);
        Assert.Equal(1750, d.Game.Find<IncomeMoney>().GetCurrentPrice());
    }

    [Fact]
    public void TheGoldPerKillItemIsBlockedBelowItsPriceUntilAKillLiftsTheMoney()
    {
        var store = new MemoryStore();
        // Level 3 makes the price 1000, so 999 gold is just short of it and a single kill can tip
        // the balance.
        store.SetInt("level_goldPerKill", 3);
        store.SetFloat("MoneyForKill", 1.3f);
        using var d = new DefenceGame(store: store);
        var income = d.Game.Find<IncomeMoney>();
        d.SetMoney(999f);
        Assert.True(income.adsBlockImage!.ActiveSelf);
        Assert.False(income.priceWrapper!.ActiveSelf);
        Assert.Equal(income.buttonSprite[1], income.button!.Sprite);

        // The money has to rise through a real kill here, not through SetMoney, to show that
        // battle income also reaches the shop item's state.
        d.HeldEnemy("plain").TakeDamage(1000, 0);
        Assert.True(d.Wallet.GetMoney() >= 1000);
        Assert.False(income.adsBlockImage.ActiveSelf);
        Assert.True(income.priceWrapper.ActiveSelf);
        Assert.Equal(income.buttonSprite[0], income.button.Sprite);

        // An upgrade refreshes the labels only; the next money change refreshes the state.
        income.Upgrade();
        Assert.False(income.adsBlockImage.ActiveSelf);
        // Setting 1000 gold raises that event, and 1000 is below 1250, so the block returns.
        d.SetMoney(1000f);
        Assert.True(income.adsBlockImage.ActiveSelf);
    }

    [Fact]
    public void CatapultUpgradesCountSixPerCycleUpToEightCyclesAndShowTheLevelsAttack()
    {
        using var d = new DefenceGame();
        // The window and its catapult page are opened and given a frame before the item's label
        // and counters are read.
        d.Windows.UpgradeWindowsShow();
        d.Windows.WindowTabs(2);
        d.Frames(1);
        var catapults = d.Game.Find<UpgradeCatapults>();
        var details = catapults.GetComponent<UpgradeDetails>()!;
        Assert.Equal("20", catapults._attackDisplayText!.Content);
        // The sixth upgrade wraps _currentLevel from 5 to 0 and adds one to _cycle, and both
        // counters are saved.
        for (var i = 0; i < 6; i++) catapults.Upgrade();
        Assert.Equal((0, 1), (catapults._currentLevel, catapults._cycle));
        Assert.Equal((0, 1), (d.Store.GetInt("_currentLevelCatapult"), d.Store.GetInt("catapultCycle")));
        // Forty-two more make 48 in all, which is eight full rounds of six.
        for (var i = 6; i < 48; i++) catapults.Upgrade();
        Assert.Equal((0, 8), (catapults._currentLevel, catapults._cycle));
        // Eight further upgrades still turn the level counter, 8 − 6 = 2, but the cycle stays at
        // its ceiling of 8.
        for (var i = 48; i < 56; i++) catapults.Upgrade();
        Assert.Equal((2, 8), (catapults._currentLevel, catapults._cycle));
        Assert.Equal(8, d.Store.GetInt("catapultCycle"));

        // The attack label follows the Level of the UpgradeDetails on the same object, not the two
        // counters above, so changing Level and calling UpdateText is enough.
        details.Level = 3;
        catapults.UpdateText();
        Assert.Equal("41", catapults._attackDisplayText.Content);
        // Level 40 lies far beyond the item's ten levels; the label must still show a value, 120,
        // instead of failing on the lookup.
        details.Level = 40;
        catapults.UpdateText();
        Assert.Equal("120", catapults._attackDisplayText.Content);
    }

    [Fact]
    public void ACatapultItemStartsFromItsStoredCounters()
    {
        var store = new MemoryStore();
        store.SetInt("catapultCycle", 3);
        store.SetInt("_currentLevelCatapult", 5);
        // Level4 is the timed level of the catapult item and decides the attack of 33; the other
        // two keys only fill the counters.
        store.SetInt("Level4", 2);
        using var d = new DefenceGame(store: store);
        d.Windows.UpgradeWindowsShow();
        d.Windows.WindowTabs(2);
        d.Frames(1);
        var catapults = d.Game.Find<UpgradeCatapults>();
        Assert.Equal((5, 3), (catapults._currentLevel, catapults._cycle));
        Assert.Equal("33", catapults._attackDisplayText!.Content);
        // Starting from 5, a single upgrade completes the round: the level returns to 0 and the
        // cycle goes from 3 to 4.
        catapults.Upgrade();
        Assert.Equal((0, 4), (catapults._currentLevel, catapults._cycle));
    }

    /// <summary>
    /// Builds a price button by hand, with a spell button on the same object and the block and
    /// label as children. The block gets its own Button because AdsButtonChecker switches that one
    /// on and off.
    /// </summary>
    private static (ButtonInfo Info, spellButton Spell, GameObject Block, Text Label) PriceButton(DefenceGame d, int price)
    {
        var go = d.Host.CreateObject("SpellButton");
        var spell = go.AddComponent<spellButton>();
        var block = d.Host.CreateObject("Block", go.Transform);
        block.AddComponent<Button>();
        var label = d.Host.CreateObject("Price", go.Transform).AddComponent<Text>();
        var info = go.AddComponent<ButtonInfo>();
        info.price = price;
        info._blockImage = block;
        info._priceDisplayText = label;
        info._spellButton = spell;
        // The fields are filled before this frame runs, so the component has its price, label and
        // block when it first updates; the caller then finds the label at 50.
        d.Frames(1);
        return (info, spell, block, label);
    }

    [Fact]
    public void APriceButtonBlocksBelowItsPriceThroughTheMoneyEventAndIsFreeWhileASpellIsInStock()
    {
        using var d = new DefenceGame();
        var (info, spell, block, label) = PriceButton(d, 50);
        Assert.Equal("50", label.Content);
        // The limit is inclusive: 49.9 is blocked and exactly 50 is enough.
        d.SetMoney(49.9f);
        Assert.True(block.ActiveSelf);
        d.SetMoney(50f);
        Assert.False(block.ActiveSelf);

        // With one spell in stock the button is free, so 10 gold against a price of 50 must not
        // block it. The money event is what refreshes the button after the stock is changed.
        spell._spellWrapper!.spellQty[spell.id] = 1;
        d.SetMoney(10f);
        Assert.Equal("免费", label.Content);
        Assert.False(block.ActiveSelf);
        spell._spellWrapper!.spellQty[spell.id] = 0;
        // This time CheckStatus is called directly, with no money change. The stock is empty and
        // the wallet still holds 10, so price and block both come back.
        info.CheckStatus();
        Assert.Equal("50", label.Content);
        Assert.True(block.ActiveSelf);

        info.AdsButtonChecker(false);
        Assert.False(block.GetComponent<Button>()!.Interactable);
        info.AdsButtonChecker(true);
        Assert.True(block.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void EachLinesBattleButtonShowsItsLevelAndPriceAndIsBlockedWhenGoldIsShort()
    {
        using var d = new DefenceGame();
        d.Game.StartBattle();
        var path = "GameCanvas/GameUIWrapper/LineUpgradeButton1";
        // The line's currentLevel starts at zero while the label counts from one, so one purchase
        // gives "等级 2" with currentLevel 1, and the price goes from 100 to 200.
        var info = d.Game.FindPath(path).GetComponent<ButtonInfo>()!;
        Assert.Equal("等级 1", d.Game.FindPath(path + "/Level").GetComponent<Text>()!.Content);
        Assert.Equal("100", info._priceDisplayText!.Content);
        Assert.False(info._blockImage.ActiveSelf);

        d.Game.Click(path);
        Assert.Equal("等级 2", d.Game.FindPath(path + "/Level").GetComponent<Text>()!.Content);
        Assert.Equal("200", info._priceDisplayText.Content);
        Assert.Equal(1, d.Line(1).currentLevel);

        d.SetMoney(150f);
        Assert.True(info._blockImage.ActiveSelf);
        // Clicking a blocked button buys nothing; it opens the first shop window instead, so the
        // player is offered more gold.
        d.Game.Click(path);
        Assert.Equal(1, d.Line(1).currentLevel);
        Assert.True(d.Windows.ShopWindow[0].ActiveSelf);
    }

    [Fact]
    public void TheShopOpensFromTheBattleScreenAndItsTabsShowOnePageEach()
    {
        using var d = new DefenceGame();
        d.Game.StartBattle();
        var windows = d.Windows;
        d.Game.Click("GameCanvas/GameUIWrapper/ShopButton");
        Assert.True(windows.globalWindow.ActiveSelf);
        Assert.Equal(1, windows._clickAudios!.PlayCount);
        Assert.Equal("100", Shown(windows.UpgradeWindows));

        // The tab number is a zero-based page index: Tab2 shows the third page and Tab1 the
        // second. The highlighted tab buttons have to move with the pages.
        d.Game.Click(Window + "/Panel/Tab2");
        Assert.Equal("001", Shown(windows.UpgradeWindows));
        Assert.Equal("001", Shown(windows._buttonActive));
        d.Game.Click(Window + "/Panel/Tab1");
        Assert.Equal("010", Shown(windows.UpgradeWindows));
        Assert.Equal("0.4金/击杀", d.Game.FindPath(Window + "/Panel/Pages/Page1/GoldPerKillCard/Value").GetComponent<Text>()!.Content);
        Assert.Equal("250", d.Game.FindPath(Window + "/Panel/Pages/Page1/TapDamageCard/BuyButton/PriceWrapper/Price").GetComponent<Text>()!.Content);
        Assert.Equal("2", d.Game.FindPath(Window + "/Panel/Pages/Page1/TapDamageCard/Value").GetComponent<Text>()!.Content);

        // Buying a timed item pays its price and starts its countdown (with a click); the value rises when it ends.
        var money = d.Wallet._money;
        d.Game.Click(Window + "/Panel/Pages/Page1/TapDamageCard/BuyButton");
        // The first level costs 250 and is paid on the click, while the damage stays at 2 because
        // the countdown has only begun.
        Assert.Equal(money - 250f, d.Wallet._money);
        Assert.Equal(2, TapDamage.TapDamageValue);
        Assert.True(d.Game.FindPath(Window + "/Panel/Pages/Page1/TapDamageCard/Running").ActiveSelf);
        Assert.False(d.Game.FindPath(Window + "/Panel/Pages/Page1/TapDamageCard/BuyButton").ActiveSelf);

        d.Game.Click(Window + "/Panel/CloseButton");
        Assert.False(windows.globalWindow.ActiveSelf);
        // Five clicks have sounded: opening the shop, two tabs, the purchase and the close button.
        Assert.Equal(5, windows._clickAudios.PlayCount);
    }

    [Fact]
    public void TheShopWindowAndTheGemShopWindowsToggleOnTheirFlags()
    {
        using var d = new DefenceGame();
        var windows = d.Windows;
        windows.UpgradeWindowsShow();
        // The second call closes what the first one opened, so the window and its flag both end up
        // off.
        windows.UpgradeWindowsShow();
        Assert.False(windows.globalWindow.ActiveSelf);
        Assert.False(windows._isopen);

        // Both gem shop windows share one flag. The first call opens window 0 and sets it; the
        // second finds it set, so window 1 stays hidden and the flag clears; the third then opens
        // window 1. Window 0 stays open throughout, which gives "10" and then "11".
        windows.GemShopOpen(0);
        windows.GemShopOpen(1);
        Assert.Equal("10", Shown(windows.ShopWindow));
        Assert.False(windows._isopengem);
        windows.GemShopOpen(1);
        Assert.Equal("11", Shown(windows.ShopWindow));
    }

    [Fact]
    public void AStoredTimedLevelShowsThatLevelsPrice()
    {
        var store = new MemoryStore();
        // Stored level 2 gives 250 × 3 = 750 on the label.
        store.SetInt("Level2", 2);
        using var d = new DefenceGame(store: store);
        d.Windows.UpgradeWindowsShow();
        d.Windows.WindowTabs(1);
        d.Frames(1);
        var tap = d.Game.Find<TapDamage>().GetComponent<UpgradeDetails>()!;
        Assert.Equal(2, tap.Level);
        // Same rather than Equal ties the item to the very label the player sees, so a price
        // written to some other text object would fail here.
        Assert.Same(tap.priceDisplayText, d.Game.FindPath(Window + "/Panel/Pages/Page1/TapDamageCard/BuyButton/PriceWrapper/Price").GetComponent<Text>());
        Assert.Equal("750", tap.priceDisplayText!.Content);
        Assert.Same(d.Game.Find<TapDamage>().GameObject, tap.ActiveElemeny);
    }
}
